namespace Boot;

/// <summary>
/// Where zipped logs go. The deployment supplies the server, account and password; the password is never logged,
/// and this type prints none of its values.
/// </summary>
public sealed class LogUploadSettings
{
    public const int kDefaultTimeoutMilliseconds = 15000;

    /// <summary>IPv4 address of the FTP log server.</summary>
    public string Host { get; set; } = "127.0.0.1";

    public int Port { get; set; } = FileLogServices.kPort;

    public string UserName { get; set; } = "velklog";

    public string Password { get; set; } = "";

    /// <summary>How long connecting and every read or write may take before the upload counts as timed out.</summary>
    public int TimeoutMilliseconds { get; set; } = kDefaultTimeoutMilliseconds;
}
