using System.Globalization;
using System.Reflection;

namespace Boot;

/// <summary>
/// Where zipped logs go. The build supplies the server, account and password (dotnet build -p:LogUploadHost=...
/// -p:LogUploadUserName=... -p:LogUploadPassword=... [-p:LogUploadPort=21]); the game may set others before an upload.
/// The password is never logged, and this type prints none of its values.
/// </summary>
public sealed class LogUploadSettings
{
    public const int kDefaultTimeoutMilliseconds = 15000;
    public const string kHostBuildMetadataKey = "LogUploadHost";
    public const string kPortBuildMetadataKey = "LogUploadPort";
    public const string kUserNameBuildMetadataKey = "LogUploadUserName";
    public const string kPasswordBuildMetadataKey = "LogUploadPassword";

    /// <summary>The values the build gave; without them there is no log server and an upload ends at once.</summary>
    public LogUploadSettings()
        : this(typeof(LogUploadSettings).Assembly)
    {
    }

    internal LogUploadSettings(Assembly build)
    {
        Host = BuildMetadata.Read(build, kHostBuildMetadataKey) ?? "";
        Port = int.TryParse(BuildMetadata.Read(build, kPortBuildMetadataKey), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            ? port
            : FileLogServices.kPort;
        UserName = BuildMetadata.Read(build, kUserNameBuildMetadataKey) ?? "";
        Password = BuildMetadata.Read(build, kPasswordBuildMetadataKey) ?? "";
    }

    internal LogUploadSettings(string host, int port, string userName, string password, int timeoutMilliseconds)
    {
        Host = host;
        Port = port;
        UserName = userName;
        Password = password;
        TimeoutMilliseconds = timeoutMilliseconds;
    }

    /// <summary>IPv4 address of the FTP log server; empty when none is set.</summary>
    public string Host { get; set; }

    public int Port { get; set; }

    public string UserName { get; set; }

    public string Password { get; set; }

    /// <summary>How long connecting and every read or write may take before the upload counts as timed out.</summary>
    public int TimeoutMilliseconds { get; set; } = kDefaultTimeoutMilliseconds;
}
