using ResourcePackages.Building;
using ResourcePackages.Format;
using ResourcePackages.Serving;

namespace Launcher.Tests.Pipeline;

/// <summary>A signed package published into a temporary root and served on loopback by the project's resource server.</summary>
internal sealed class PublishedPackage : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "launcher-publish-" + Guid.NewGuid().ToString("N"));

    public PublishedPackage(string appVersion = "1.0.0", int bundles = 3, int bundleSize = 40_000, string? content = null)
    {
        Key = SigningKey.Generate();
        AppVersion = appVersion;
        if (content is null) Publish("v1", bundles, bundleSize);
        else PublishContent("v1", content);
        Server = ResourceServerHost.StartAsync(Root).GetAwaiter().GetResult();
    }

    /// <summary>Publishes a content folder as it stands, one bundle per top-level folder.</summary>
    public void PublishContent(string version, string content)
    {
        var result = PackageBuilder.Publish(new PackageBuildRequest(content, "DefaultPackage", version, "android", "Release", AppVersion) { SigningKey = Key }, Root);
        Manifest = result.Manifest;
        BundleNames = result.Manifest.Bundles.Select(b => b.Name).ToList();
    }

    public SigningKey Key { get; }
    public string AppVersion { get; }
    public string Root => Path.Combine(_folder, "publish");
    public ResourceServerHost Server { get; }

    /// <summary>The host address the launcher takes (it appends the package path itself).</summary>
    public string Host => Server.BaseUri.ToString().TrimEnd('/');

    public IReadOnlyList<string> BundleNames { get; private set; } = [];

    /// <summary>The manifest of the version published last.</summary>
    public PackageManifest? Manifest { get; private set; }

    /// <summary>The published bytes of a bundle.</summary>
    public byte[] BundleBytes(string name) => File.ReadAllBytes(Directory.GetFiles(Root, name, SearchOption.AllDirectories).Single());

    /// <summary>Another server on the same root, with a journal of its own.</summary>
    public ResourceServerHost StartServer(FaultSettings? faults = null) => ResourceServerHost.StartAsync(Root, faults).GetAwaiter().GetResult();

    /// <summary>Stops a server made by <see cref="StartServer"/>; its journal stays readable and complete.</summary>
    public static void Stop(ResourceServerHost server) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    public int BundleRequests => Server.Requests.Count(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));

    /// <summary>Publishes a version whose bundles hold seeded bytes, one top-level folder per bundle.</summary>
    public void Publish(string version, int bundles, int bundleSize, int seed = 1)
    {
        string content = Path.Combine(_folder, "content-" + version);
        var random = new Random(seed);
        for (int i = 0; i < bundles; i++)
        {
            Directory.CreateDirectory(Path.Combine(content, $"part{i}"));
            var bytes = new byte[bundleSize];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(content, $"part{i}", $"data{i}.bytes"), bytes);
        }
        var result = PackageBuilder.Publish(new PackageBuildRequest(content, "DefaultPackage", version, "android", "Release", AppVersion) { SigningKey = Key }, Root);
        Manifest = result.Manifest;
        BundleNames = result.Manifest.Bundles.Select(b => b.Name).ToList();
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Key.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
