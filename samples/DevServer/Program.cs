using System.Net;
using AssetPackages;
using DevServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using PackageBuilder;

const string AppRelease = "1.0.0";
const string CdnRelease = "1.0.1";
const string DirectoryPath = "/servers.json";
const string CdnPath = "/cdn";

var (options, error) = DevServerOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine($"DevServer: {error}");
    Console.Error.WriteLine(DevServerOptions.Usage);
    return 2;
}

// The app folder at the older version in host mode; the CDN at the newer one, from the newer content on top,
// both signed with one key. Each version ends in its content's fingerprint: clients cache a version's files for
// good, so a rebuilt sample must publish new versions, never other bytes under one they have seen.
var appFolder = Path.Combine(options.OutFolder, "app");
var cdnFolder = Path.Combine(options.OutFolder, "cdn");
var scratch = Path.Combine(options.OutFolder, "scratch");
IReadOnlyList<string> cdnContent = [.. options.Content, .. options.UpdateContent];
var appVersion = ContentVersion(AppRelease, options.Content);
var cdnVersion = ContentVersion(CdnRelease, cdnContent);
using var signingKey = SigningKeyFile.Load(options.SigningKeyFile, createIfMissing: options.IsDevelopmentKey);
AppFolderBuild.Build(new AppBuildOptions
{
    ContentRoots = options.Content, AppFolder = appFolder, Version = appVersion, DesktopPlayMode = PlayMode.Host, SigningKey = signingKey,
});
AppFolderBuild.Build(new AppBuildOptions
{
    ContentRoots = cdnContent, AppFolder = scratch, CdnFolder = cdnFolder, Version = cdnVersion, DesktopPlayMode = PlayMode.Host,
    SigningKey = signingKey,
});
Directory.Delete(scratch, recursive: true);
if (options.QuicCaFile != null)
    File.Copy(options.QuicCaFile, Path.Combine(appFolder, "config", "quic_ca.pem"), overwrite: true);

var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
builder.WebHost.UseKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
builder.Logging.ClearProviders();
var app = builder.Build();
string? directory = null;
app.MapGet(DirectoryPath, () => Microsoft.AspNetCore.Http.Results.Text(directory!, "application/json"));
app.UseStaticFiles(new StaticFileOptions
{
    RequestPath = CdnPath,
    FileProvider = new PhysicalFileProvider(cdnFolder),
    ServeUnknownFileTypes = true,
    ContentTypeProvider = new FileExtensionContentTypeProvider(),
});
await app.StartAsync();
var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');

// The server directory names the game server and the CDN; the app folder names the server directory.
var server = new Dictionary<string, object>
{
    ["Name"] = "sample",
    ["Ip"] = options.GameServerHost,
    ["Port"] = options.GameServerPort,
    ["CdnUrl"] = address + CdnPath,
    ["CdnFallbackUrl"] = address + CdnPath,
    ["PackageUpdaterOptions"] = new Dictionary<string, object> { ["Enable"] = true, ["LimitDownloadSizeMB"] = 64 },
};
directory = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["default"] = server });
File.WriteAllText(Path.Combine(appFolder, "config", "client_config.json"),
    System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string[]> { ["ServerListUrls"] = [address + DirectoryPath] }));

Console.WriteLine($"DevServer listening on {address}: server directory {DirectoryPath}, CDN {CdnPath} at {cdnVersion}; app folder {appFolder} at {appVersion}");
await app.WaitForShutdownAsync();
Console.WriteLine("DevServer: stopping");
return 0;

// The release followed by the fingerprint of what a build of these content folders holds, from a trial build.
string ContentVersion(string release, IReadOnlyList<string> contentRoots)
{
    var manifests = AppFolderBuild.Build(new AppBuildOptions { ContentRoots = contentRoots, AppFolder = scratch, Version = release });
    Directory.Delete(scratch, recursive: true);
    return release + "-" + PublishedContent.Fingerprint(manifests);
}
