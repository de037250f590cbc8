using System.Security.Cryptography;
using AssetPackages;

namespace PackageBuilder;

/// <summary>The PEM file of the private key manifests are signed with; it belongs outside the repository.</summary>
public static class SigningKeyFile
{
    /// <summary>
    /// Reads the key; with <paramref name="createIfMissing"/> a missing file is first made with a new key (a development
    /// key: builds that share the file sign with the same key).
    /// </summary>
    public static ECDsa Load(string path, bool createIfMissing = false)
    {
        if (!File.Exists(path))
        {
            if (!createIfMissing)
                throw new FileNotFoundException($"The signing key {path} does not exist.", path);
            Create(path);
        }
        var key = ManifestSignature.ImportKey(File.ReadAllText(path));
        try
        {
            key.ExportParameters(includePrivateParameters: true);
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new InvalidDataException($"The signing key {path} holds no private key.", e);
        }
        return key;
    }

    private static void Create(string path)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(temp, options))
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        try
        {
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another build made it first: everyone signs with that one.
            File.Delete(temp);
        }
    }
}
