using System.IO.Compression;
using System.Net.Sockets;
using Engine;
using FluentFTP;
using ErrorCode = Boot.AsyncUploadLogOperation.ErrorCode;

namespace Boot;

/// <summary>
/// Zips the log files and uploads them to the FTP log server on a pool thread, one upload at a time, then deletes
/// every uploaded file but the live log.
/// </summary>
internal sealed class LogUploader(LogFileWriter writer, Func<string> persistentDataPath, Func<string> logFolder)
{
    private const string kZipExtension = ".zip";
    private const long kMaxUploadBytes = 52428800;
    private const int kCopyBufferSize = 4096;

    private readonly object mUploadLock = new();

    /// <summary>Starts an upload to the server the settings name; the worker reads them later, so each upload gets a record of its own.</summary>
    public AsyncUploadLogOperation Start(string remoteDir, string remoteFile, LogUploadSettings settings)
    {
        var operation = new AsyncUploadLogOperation();
        ThreadPool.QueueUserWorkItem(_ => UploadInThread(remoteDir, remoteFile, settings, operation));
        return operation;
    }

    /// <summary>The log files to upload, at most 50 MiB of them newest first (the newest always); absent when listing fails.</summary>
    public List<string>? GetFilesToUpload()
    {
        try
        {
            var files = Directory.GetFiles(logFolder(), FileLogServices.kSearchPattern).Select(path => (Path: path, Info: new FileInfo(path))).ToList();
            if (files.Count == 0 || files.Sum(file => file.Info.Length) <= kMaxUploadBytes)
            {
                return files.ConvertAll(file => file.Path);
            }
            files.Sort((a, b) => b.Info.LastWriteTimeUtc.CompareTo(a.Info.LastWriteTimeUtc));
            var taken = new List<string> { files[0].Path };
            var total = files[0].Info.Length;
            foreach (var file in files.Skip(1))
            {
                if (total + file.Info.Length > kMaxUploadBytes)
                {
                    break;
                }
                total += file.Info.Length;
                taken.Add(file.Path);
            }
            return taken;
        }
        catch (Exception ex)
        {
            EngineLog.Warning("获取要上传的日志文件失败: " + ex);
            return null;
        }
    }

    /// <summary>Writes a flat zip of the files in list order; a failure deletes the target.</summary>
    public static void CompressFolder(List<string> files, string target)
    {
        try
        {
            // Create, not update: a leftover zip of the same name is replaced instead of getting the entries twice,
            // and entries stream to the file instead of being held in memory.
            using var stream = new FileStream(target, FileMode.Create, FileAccess.Write);
            using var archive = new ZipArchive(stream, ZipArchiveMode.Create);
            var buffer = new byte[kCopyBufferSize];
            foreach (var file in files)
            {
                var entry = archive.CreateEntry(Path.GetFileName(file), CompressionLevel.Optimal);
                using var entryStream = entry.Open();
                using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    entryStream.Write(buffer, 0, read);
                }
            }
        }
        catch
        {
            DeletePartialZip(target);
            throw;
        }
    }

    /// <summary>Uploads the file into the remote folder, creating it, overwriting a file of the same name.</summary>
    public static void UploadFile(LogUploadSettings settings, string remoteDir, string file, AsyncUploadLogOperation operation)
    {
        var timeoutMilliseconds = settings.TimeoutMilliseconds;
        var config = new FtpConfig
        {
            ConnectTimeout = timeoutMilliseconds,
            ReadTimeout = timeoutMilliseconds,
            DataConnectionConnectTimeout = timeoutMilliseconds,
            DataConnectionReadTimeout = timeoutMilliseconds,
        };
        using var client = new FtpClient(settings.Host, settings.UserName, settings.Password, settings.Port, config);
        client.Connect();
        var fileName = Path.GetFileName(file);
        var status = client.UploadFile(file, remoteDir + fileName, FtpRemoteExists.Overwrite, createRemoteDir: true, FtpVerify.None,
            progress => operation.SetProgress((float)(progress.Progress / 100)));
        if (status != FtpStatus.Success)
        {
            throw new InvalidOperationException("上传日志失败: " + status);
        }
        EngineLog.Log("文件上传成功：" + fileName);
    }

    // Best effort: a zip that could not even be created must not hide why behind a failed delete.
    private static void DeletePartialZip(string target)
    {
        try
        {
            File.Delete(target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void UploadInThread(string remoteDir, string remoteFile, LogUploadSettings settings, AsyncUploadLogOperation operation)
    {
        lock (mUploadLock)
        {
            UploadInThreadLocked(remoteDir, remoteFile, settings, operation);
        }
    }

    private void UploadInThreadLocked(string remoteDir, string remoteFile, LogUploadSettings settings, AsyncUploadLogOperation operation)
    {
        var code = ErrorCode.None;
        try
        {
            var files = GetFilesToUpload();
            if (files == null)
            {
                code = ErrorCode.GetFileError;
                return;
            }
            if (files.Count == 0)
            {
                code = ErrorCode.NoFile;
                return;
            }
            if (string.IsNullOrEmpty(settings.Host))
            {
                throw new InvalidOperationException(
                    "No FTP log server is set: build with -p:LogUploadHost, -p:LogUploadUserName and -p:LogUploadPassword, or set UploadSettings.");
            }
            var zip = Path.Combine(persistentDataPath(), remoteFile + kZipExtension);
            writer.WhileClosed(() => CompressFolder(files, zip));
            UploadFile(settings, remoteDir, zip, operation);
            var liveLog = writer.FileName.Replace('\\', '/');
            foreach (var file in files)
            {
                if (file.Replace('\\', '/') != liveLog)
                {
                    File.Delete(file);
                }
            }
            File.Delete(zip);
            EngineLog.Log("删除日志文件完成");
        }
        catch (Exception ex) when (IsTimeout(ex))
        {
            EngineLog.Warning("上传日志文件超时: " + ex);
            code = ErrorCode.Timeout;
        }
        catch (Exception ex)
        {
            EngineLog.Warning(ex.ToString());
            code = ErrorCode.Unkown;
        }
        finally
        {
            operation.Finish(code);
        }
    }

    /// <summary>The FTP client reports a server that stops answering as a socket read that timed out, not always as a TimeoutException.</summary>
    private static bool IsTimeout(Exception ex)
    {
        for (Exception? current = ex; current != null; current = current.InnerException)
        {
            if (current is TimeoutException or SocketException { SocketErrorCode: SocketError.TimedOut })
            {
                return true;
            }
        }
        return false;
    }
}
