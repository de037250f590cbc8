using System.Collections;
using System.Globalization;
using Engine;
using ErrorCode = Boot.AsyncUploadLogOperation.ErrorCode;

namespace Boot;

public sealed partial class FileLogServices
{
    public const string kUploadLogKey = "UploadLogs";
    public const int kPort = 21;

    private const string kRemoteFolderFormat = "VELKClientLogs/{0}/";
    private const string kRemoteFileTimeFormat = "yyyy_MM_dd_HH_mm_ss_";
    private const int kMaxTagLength = 64;

    private Routine? mUploadRoutine;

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

    public AsyncUploadLogOperation UploadLogsToFtp(string remoteDir, string remoteFile, string host, int port, string user, string pwd) =>
        mUploader.Start(remoteDir, remoteFile, new LogUploadSettings(host, port, user, pwd, UploadSettings.TimeoutMilliseconds));

    /// <summary>The log files to upload, at most 50 MiB of them newest first (the newest always); absent when listing fails.</summary>
    internal List<string>? GetFilesToUpload() => mUploader.GetFilesToUpload();

    /// <summary>Writes a flat zip of the files in list order; a failure deletes the target.</summary>
    public static void CompressFolder(List<string> files, string target) => LogUploader.CompressFolder(files, target);

    /// <summary>Uploads the file into the remote folder, creating it, overwriting a file of the same name.</summary>
    public static void UploadFileToFtp(string host, int port, string user, string pwd, string remoteDir, string file, AsyncUploadLogOperation operation,
        int timeoutMilliseconds = LogUploadSettings.kDefaultTimeoutMilliseconds) =>
        LogUploader.UploadFile(new LogUploadSettings(host, port, user, pwd, timeoutMilliseconds), remoteDir, file, operation);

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
        var info = BuildVersionInfoManager.Instance.InitializedInfo;
        return string.Format(kRemoteFolderFormat, string.Format(CultureInfo.InvariantCulture, "{0}_B{1}", info.AppVersion, info.BuildVersion));
    }
}
