using System.Security.Cryptography;
using ResourcePackages.Building;
using ResourcePackages.Format;
using ResourceServer;

namespace SampleHost;

/// <summary>
/// A signed sample package served on a free loopback port, so the launcher runs end to end on a
/// fresh machine with no resource host. The package is built once per content (its version is the
/// content's hash, so changed content is a new version); the signing key is made once and kept,
/// private, in the user's data folder, never in the repository.
/// </summary>
public sealed class SamplePackageHost : IAsyncDisposable
{
    private readonly ResourceServerHost _server;

    private SamplePackageHost(ResourceServerHost server, TrustedKey key, string version)
    {
        _server = server;
        TrustedKey = key;
        PackageVersion = version;
    }

    /// <summary>The host address to give the launcher as both its main and fallback host.</summary>
    public string HostUrl => _server.BaseUri.ToString().TrimEnd('/');

    public TrustedKey TrustedKey { get; }

    public string PackageVersion { get; }

    /// <param name="stateFolder">Where the key and the published package are kept (inside the user's data folder).</param>
    /// <param name="contentFolder">The sample content, one folder per bundle.</param>
    public static async Task<SamplePackageHost> StartAsync(string stateFolder, string contentFolder, string packageName,
        string platform, string build, string appVersion)
    {
        Directory.CreateDirectory(stateFolder);
        using var key = LoadOrCreateKey(Path.Combine(stateFolder, "signing-key.pem"));
        string publishRoot = Path.Combine(stateFolder, "publish");
        string version = "sample-" + ContentHash(contentFolder)[..12];
        string folder = PublishLayout.FolderUnder(publishRoot, platform, build, appVersion);
        if (!File.Exists(Path.Combine(folder, PublishLayout.ManifestFileName(packageName, version)))
            || !File.Exists(Path.Combine(folder, PublishLayout.VersionFileName(packageName))))
        {
            PackageBuilder.Publish(new PackageBuildRequest(contentFolder, packageName, version, platform, build, appVersion) { SigningKey = key }, publishRoot);
        }
        var server = await ResourceServerHost.StartAsync(new ResourceServerOptions
        {
            Root = publishRoot,
            Port = 0,
            LogToConsole = false,
        });
        return new SamplePackageHost(server, key.PublicKey, version);
    }

    private static SigningKey LoadOrCreateKey(string path)
    {
        if (File.Exists(path)) return SigningKey.Load(path);
        var key = SigningKey.Generate();
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(key.ExportPrivatePem());
        File.Move(temp, path, overwrite: false);
        return key;
    }

    /// <summary>SHA-256 over every file's relative path and bytes, in ordinal order.</summary>
    private static string ContentHash(string contentFolder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.GetFiles(contentFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(contentFolder, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(file + "\0"));
            hash.AppendData(File.ReadAllBytes(Path.Combine(contentFolder, file)));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();
}
