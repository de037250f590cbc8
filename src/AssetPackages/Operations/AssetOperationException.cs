namespace AssetPackages;

/// <summary>Raised when an awaited operation failed; the message is the operation's error text.</summary>
public sealed class AssetOperationException(string message) : Exception(message);
