/*
 * Exercises loading a signing key from a PEM file, creating it on request, and using it to sign
 * manifest text that the matching public key verifies. Key files go into a temporary folder owned
 * by the test instance and deleted in Dispose. Keys come from the loader, the openssl command and
 * .NET, so both accepted and refused kinds are covered.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using PackageBuilder;

namespace AssetPackages.Tests;

public sealed class SigningKeyTests : IDisposable
{
    /// <summary>
    /// Only a path is made here; xUnit builds a new instance for each test, so tests never share a
    /// folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "signing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private string KeyFile(string pem)
    {
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".pem");
        File.WriteAllText(file, pem);
        return file;
    }

    [Fact]
    public void A_missing_key_is_made_only_when_asked_readable_by_its_owner_alone_and_then_reused()
    {
        var file = Path.Combine(_folder, "dev", "key.pem");
        // The failed load must come first, since the next call creates the file.
        Assert.Throws<FileNotFoundException>(() => SigningKeyFile.Load(file));

        using var made = SigningKeyFile.Load(file, createIfMissing: true);
        using var again = SigningKeyFile.Load(file, createIfMissing: true);

        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(made.ExportSubjectPublicKeyInfoPem(), again.ExportSubjectPublicKeyInfoPem());
        // One file in the folder means creation left no temporary file beside the key.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));
    }

    [Fact]
    public void A_key_made_by_openssl_signs_what_its_public_key_verifies()
    {
        var file = Path.Combine(_folder, "openssl.pem");
        Directory.CreateDirectory(_folder);
        // Needs openssl on the PATH; the exit code is read only after the wait has succeeded.
        using (var openssl = Process.Start("openssl", ["genpkey", "-algorithm", "EC", "-pkeyopt", "ec_paramgen_curve:P-256", "-out", file]))
        {
            Assert.True(openssl.WaitForExit(TimeSpan.FromSeconds(20)));
            Assert.Equal(0, openssl.ExitCode);
        }
        using var key = SigningKeyFile.Load(file);
        var publicKey = ManifestPublicKey.FromPem(key.ExportSubjectPublicKeyInfoPem());

        var signature = ManifestSignature.Sign(key, "{ \"PackageName\": \"Launch\" }");

        Assert.True(publicKey.Verifies("{ \"PackageName\": \"Launch\" }", signature));
        // One trailing space changes the signed text, and a malformed signature gives false
        // instead of an exception.
        Assert.False(publicKey.Verifies("{ \"PackageName\": \"Launch\" } ", signature));
        Assert.False(publicKey.Verifies("{ \"PackageName\": \"Launch\" }", "not base64"));
    }

    [Fact]
    public void Only_a_private_ECDSA_P256_key_signs()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var rsa = RSA.Create(2048);

        Assert.Throws<CryptographicException>(() => SigningKeyFile.Load(KeyFile(p384.ExportPkcs8PrivateKeyPem())));
        Assert.Throws<CryptographicException>(() => ManifestPublicKey.FromPem(p384.ExportSubjectPublicKeyInfoPem()));
        // ThrowsAny accepts any exception type here, whereas Throws demands the exact type.
        Assert.ThrowsAny<Exception>(() => SigningKeyFile.Load(KeyFile(rsa.ExportPkcs8PrivateKeyPem())));
        var publicOnly = Assert.Throws<InvalidDataException>(() => SigningKeyFile.Load(KeyFile(p256.ExportSubjectPublicKeyInfoPem())));
        Assert.Contains("no private key", publicOnly.Message);
    }
}
