using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Net.Sockets;
using Engine;
using FluentFTP;
using ErrorCode = Boot.AsyncUploadLogOperation.ErrorCode;

namespace Boot;

public sealed partial class FileLogServices
{
    public const string kUploadLogKey = "UploadLogs";
    public const int kPort = 21;

    private const string kRemoteFolderFormat = "VELKClientLogs/{0}/";
    private const string kRemoteFileTimeFormat = "yyyy_MM_dd_HH_mm_ss_";
    private const string kZipExtension = ".zip";
    private const long kMaxUploadBytes = 52428800;
    private const int kCopyBufferSize = 4096;
    private const int kMaxTagLength = 64;

    private Routine? mUploadRoutine;
    private readonly object mUploadLock = new();

    /// <summary>The FTP log server; set by the game before it asks for an upload.</summary>
    public LogUploadSettings UploadSettings { get; set; } = new();

    /// <summary>Zips and uploads the logs; with retry, the tag stays in the preferences until an upload succeeds.</summary>
    /// <exception cref="ArgumentException">The tag is not a plain file-name part (see <see cref="IsPlainTag"/>).</exception>
    public void UploadLog(string tag, bool needRetry)
    {
        CheckTag(tag);
        var routine = StartRoutine(UploadLogs(tag, needRetry));
        // A routine that ended in its first step has already cleared the handle; keeping it would block every retry.
        if (needRetry && !routine.IsDone)
        {
            mUploadRoutine = routine;
        }
    }

    /// <summary>Uploads at most once per tag and device, whatever the outcome of that upload.</summary>
    /// <exception cref="ArgumentException">The tag is not a plain file-name part (see <see cref="IsPlainTag"/>).</exception>
    public void UploadLogOnce(string tag)
    {
        CheckTag(tag);
        if (Preferences.GetInt(tag) != 0)
        {
            return;
        }
        StartRoutine(UploadLogs(tag, false));
        Preferences.SetInt(tag, 1);
    }

    /// <summary>Restarts the upload whose tag a failed retry left in the preferences, unless one with retry is running.</summary>
    public void TryUploadLogAgain()
    {
        if (mUploadRoutine != null || !Preferences.HasKey(kUploadLogKey))
        {
            return;
        }
        var tag = Preferences.GetString(kUploadLogKey);
        if (!IsPlainTag(tag))
        {
            // Kept by an earlier build that took any tag: it would fail at every try.
            EngineLog.Warning($"Dropped the retry of an upload whose tag is not a plain file-name part: \"{tag}\"");
            Preferences.DeleteKey(kUploadLogKey);
            Preferences.Save();
            return;
        }
        UploadLog(tag, true);
    }

    /// <summary>
    /// Whether a tag may name an upload: it becomes part of the local zip's and the remote file's names, so it is empty
    /// or at most 64 letters, digits, '-', '_' and '.', without "..".
    /// </summary>
    public static bool IsPlainTag(string? tag) =>
        string.IsNullOrEmpty(tag)
        || (tag.Length <= kMaxTagLength && !tag.Contains("..", StringComparison.Ordinal)
            && tag.All(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.'));

    public IEnumerator UploadLogs(string tag, bool needRetry)
    {
        CheckTag(tag);
        if (needRetry)
        {
            Preferences.SetString(kUploadLogKey, tag);
            Preferences.Save();
        }
        var remoteFile = FormRemoteFileStem(tag);
        var remoteDir = FormRemoteFolder();
        var operation = GetUploadOperation(remoteDir, remoteFile);
        while (!operation.IsDone)
        {
            yield return null;
        }
        EngineLog.Log(string.Format("上传结束: {0}", operation.ErrCode));
        mUploadRoutine = null;
        if (operation.ErrCode == ErrorCode.None)
        {
            Preferences.DeleteKey(kUploadLogKey);
            Preferences.Save();
        }
    }

    public AsyncUploadLogOperation GetUploadOperation(string remoteDir, string remoteFile)
    {
        var settings = UploadSettings;
        return UploadLogsToFtp(remoteDir, remoteFile, settings.Host, settings.Port, settings.UserName, settings.Password);
    }

    public AsyncUploadLogOperation UploadLogsToFtp(string remoteDir, string remoteFile, string host, int port, string user, string pwd)
    {
        var operation = new AsyncUploadLogOperation();
        var timeoutMilliseconds = UploadSettings.TimeoutMilliseconds;
        ThreadPool.QueueUserWorkItem(_ => UploadLogsToFtpInThread(remoteDir, remoteFile, host, port, user, pwd, timeoutMilliseconds, operation));
        return operation;
    }

    /// <summary>The log files to upload, at most 50 MiB of them newest first (the newest always); absent when listing fails.</summary>
    internal List<string>? GetFilesToUpload()
    {
        try
        {
            var files = Directory.GetFiles(LogFolder, kSearchPattern).Select(path => (Path: path, Info: new FileInfo(path))).ToList();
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

    /// <summary>Uploads the file into the remote folder, creating it, overwriting a file of the same name.</summary>
    public static void UploadFileToFtp(string host, int port, string user, string pwd, string remoteDir, string file, AsyncUploadLogOperation operation,
        int timeoutMilliseconds = LogUploadSettings.kDefaultTimeoutMilliseconds)
    {
        var config = new FtpConfig
        {
            ConnectTimeout = timeoutMilliseconds,
            ReadTimeout = timeoutMilliseconds,
            DataConnectionConnectTimeout = timeoutMilliseconds,
            DataConnectionReadTimeout = timeoutMilliseconds,
        };
        using var client = new FtpClient(host, user, pwd, port, config);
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

    private void UploadLogsToFtpInThread(string remoteDir, string remoteFile, string host, int port, string user, string pwd, int timeoutMilliseconds,
        AsyncUploadLogOperation operation)
    {
        lock (mUploadLock)
        {
            UploadLogsToFtpInThreadLocked(remoteDir, remoteFile, host, port, user, pwd, timeoutMilliseconds, operation);
        }
    }

    private void UploadLogsToFtpInThreadLocked(string remoteDir, string remoteFile, string host, int port, string user, string pwd, int timeoutMilliseconds,
        AsyncUploadLogOperation operation)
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
            if (string.IsNullOrEmpty(host))
            {
                throw new InvalidOperationException(
                    "No FTP log server is set: build with -p:LogUploadHost, -p:LogUploadUserName and -p:LogUploadPassword, or set UploadSettings.");
            }
            var zip = Path.Combine(PersistentDataPath, remoteFile + kZipExtension);
            CompressFolderIncludingLog(files, zip);
            UploadFileToFtp(host, port, user, pwd, remoteDir, zip, operation, timeoutMilliseconds);
            var liveLog = mFileName.Replace('\\', '/');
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

    /// <summary>Zips with the live log closed, so its buffered lines are in; the writer waits on the file lock meanwhile.</summary>
    private void CompressFolderIncludingLog(List<string> files, string target)
    {
        lock (mFileLock)
        {
            var wasOpen = mLogFile != null;
            if (wasOpen)
            {
                try
                {
                    mLogFile!.Dispose();
                }
                catch
                {
                    mLogFile = null;
                    mLogInfoQueue = null;
                    throw;
                }
                mLogFile = null;
            }
            try
            {
                CompressFolder(files, target);
            }
            finally
            {
                if (wasOpen)
                {
                    mLogFile = OpenLogFile(mFileName, append: true);
                }
            }
        }
    }

    private static void CheckTag(string tag)
    {
        if (!IsPlainTag(tag))
        {
            throw new ArgumentException(
                $"The upload tag \"{tag}\" is not a plain file-name part: use at most {kMaxTagLength} letters, digits, '-', '_' and '.', without \"..\".",
                nameof(tag));
        }
    }

    private string FormRemoteFileStem(string tag)
    {
        var id = mPlayerId is { } playerId
            ? playerId.ToString(CultureInfo.InvariantCulture)
            : "x" + Random.Shared.Next(0, int.MaxValue).ToString(CultureInfo.InvariantCulture);
        var suffix = string.IsNullOrEmpty(tag) ? "" : "_" + tag;
        return DateTime.Now.ToString(kRemoteFileTimeFormat, CultureInfo.InvariantCulture) + id + suffix;
    }

    private static string FormRemoteFolder()
    {
        var info = BuildVersionInfoManager.Instance.Info ?? throw new InvalidOperationException("BuildVersionInfoManager.Init has not run.");
        return string.Format(kRemoteFolderFormat, string.Format(CultureInfo.InvariantCulture, "{0}_B{1}", info.AppVersion, info.BuildVersion));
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
