using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace GameProtocol;

/// <summary>
/// A development authority and a server certificate it signed, made at run time and written as PEM files to a temporary
/// folder (removed when the process exits).
/// </summary>
public sealed class DevCertificates
{
    private static readonly Lazy<DevCertificates> SharedCertificates = new(() => Make("127.0.0.1", "localhost"));

    private DevCertificates(string folder)
    {
        Folder = folder;
    }

    /// <summary>One set for the whole process: a server on 127.0.0.1 or "localhost".</summary>
    public static DevCertificates Shared => SharedCertificates.Value;

    public string Folder { get; }

    /// <summary>The authority's certificate, for the client to trust.</summary>
    public string CaFile => Path.Combine(Folder, "ca.pem");

    /// <summary>The server's certificate, for the server.</summary>
    public string CertificateFile => Path.Combine(Folder, "server.pem");

    /// <summary>The server certificate's private key (PKCS #8), for the server.</summary>
    public string KeyFile => Path.Combine(Folder, "server.key");

    /// <param name="names">What the server certificate names: addresses and host names; the first is also its subject.</param>
    public static DevCertificates Make(params string[] names) => Make(names, DateTimeOffset.UtcNow);

    /// <summary>A set whose server certificate ran out yesterday; the authority is still valid.</summary>
    public static DevCertificates MakeExpired(params string[] names) => Make(names, DateTimeOffset.UtcNow.AddDays(-2));

    /// <param name="issued">When the server certificate starts to hold; it holds for a day.</param>
    private static DevCertificates Make(string[] names, DateTimeOffset issued)
    {
        var certificates = new DevCertificates(Directory.CreateTempSubdirectory("qframe-tls-").FullName);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(certificates.Folder, recursive: true);
        DateTimeOffset now = DateTimeOffset.UtcNow;

        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=QFrame Development Authority", caKey, HashAlgorithmName.SHA256);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        caRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caRequest.PublicKey, false));
        using X509Certificate2 ca = caRequest.CreateSelfSigned(issued.AddMinutes(-5), now.AddDays(2));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + names[0], serverKey, HashAlgorithmName.SHA256);
        var alternativeNames = new SubjectAlternativeNameBuilder();
        foreach (string name in names)
        {
            if (IPAddress.TryParse(name, out IPAddress? address))
            {
                alternativeNames.AddIpAddress(address);
            }
            else
            {
                alternativeNames.AddDnsName(name);
            }
        }

        request.CertificateExtensions.Add(alternativeNames.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new System.Security.Cryptography.Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(ca, true, false));
        byte[] serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        using X509Certificate2 server = request.Create(ca, issued.AddMinutes(-5), issued.AddDays(1), serial);

        File.WriteAllText(certificates.CaFile, ca.ExportCertificatePem());
        File.WriteAllText(certificates.CertificateFile, server.ExportCertificatePem());
        File.WriteAllText(certificates.KeyFile, serverKey.ExportPkcs8PrivateKeyPem());
        return certificates;
    }
}
