namespace Engine;

/// <summary>The outcome of one GET: the status and body when a response came, an error text when it failed.</summary>
public sealed class HttpGetResult
{
    /// <summary>The HTTP status, 0 when no response arrived.</summary>
    public long StatusCode { get; init; }

    public string? Text { get; init; }
    public byte[]? Data { get; init; }

    /// <summary>Connection, protocol (error status) or body-reading error; null on success.</summary>
    public string? Error { get; init; }

    public bool IsSuccess => Error == null;
}
