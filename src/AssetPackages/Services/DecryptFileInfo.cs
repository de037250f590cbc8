namespace AssetPackages;

/// <summary>What the decryption hook gets to open one enciphered bundle.</summary>
public readonly record struct DecryptFileInfo(string BundleName, string LoadPath, uint ContentCrc);
