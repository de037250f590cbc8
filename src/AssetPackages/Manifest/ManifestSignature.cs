using System.Security.Cryptography;
using System.Text;

namespace AssetPackages;

/// <summary>
/// Detached signatures of manifests: ECDSA P-256 over the SHA-256 of the manifest file's UTF-8 bytes, stored as base64
/// text in "&lt;manifest file&gt;.sig" beside it. The package builder signs with a private key; the app folder carries the
/// public key that clients check downloaded manifests with.
/// </summary>
public static class ManifestSignature
{
    /// <summary>Where the app folder carries the public key, as PEM text.</summary>
    public const string AppFolderPublicKeyPath = "config/manifest_public_key.pem";

    private const string P256Oid = "1.2.840.10045.3.1.7";
    private const DSASignatureFormat SignatureFormat = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    public static string FileNameOf(string manifestFileName) => manifestFileName + ".sig";

    /// <summary>Reads an ECDSA P-256 key, private or public, from PEM text; any other key is refused.</summary>
    public static ECDsa ImportKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.ExportParameters(includePrivateParameters: false).Curve.Oid.Value != P256Oid)
                throw new CryptographicException("The key is not an ECDSA P-256 key.");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The signature text of a manifest file's text.</summary>
    public static string Sign(ECDsa privateKey, string manifestJson) =>
        Convert.ToBase64String(privateKey.SignData(Encoding.UTF8.GetBytes(manifestJson), HashAlgorithmName.SHA256, SignatureFormat));

    internal static bool Verifies(ECDsa publicKey, string manifestJson, string signatureText)
    {
        var signature = new byte[64];
        return Convert.TryFromBase64String(signatureText.Trim(), signature, out var length) && length == signature.Length
               && publicKey.VerifyData(Encoding.UTF8.GetBytes(manifestJson), signature, HashAlgorithmName.SHA256, SignatureFormat);
    }
}
