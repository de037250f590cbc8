using System.Security.Cryptography;

namespace AssetPackages;

/// <summary>The public key downloaded manifests are checked with (<see cref="ManifestSignature"/>); safe to share between threads.</summary>
public sealed class ManifestPublicKey
{
    private readonly byte[] _subjectPublicKeyInfo;

    private ManifestPublicKey(byte[] subjectPublicKeyInfo) => _subjectPublicKeyInfo = subjectPublicKeyInfo;

    /// <summary>Reads the key from PEM text (a private key's public half serves too); any key but ECDSA P-256 is refused.</summary>
    public static ManifestPublicKey FromPem(string pem)
    {
        using var key = ManifestSignature.ImportKey(pem);
        return new ManifestPublicKey(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Whether <paramref name="signatureText"/> is this key's signature of <paramref name="manifestJson"/>.</summary>
    public bool Verifies(string manifestJson, string signatureText)
    {
        // One key object per check: manifests of several packages are checked at once on the thread pool.
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(_subjectPublicKeyInfo, out _);
        return ManifestSignature.Verifies(key, manifestJson, signatureText);
    }
}
