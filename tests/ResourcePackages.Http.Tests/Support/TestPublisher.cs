using ResourcePackages.Building;
using ResourcePackages.Format;

namespace ResourcePackages.Http.Tests.Support;

/// <summary>
/// Builds small real packages into a publish root with a key generated for this test only: a
/// content folder of four top-level folders (so four bundles), and later versions that change one.
/// The audio bundle is the one over the size from which a cut download is resumed; the rest restart.
/// </summary>
public sealed class TestPublisher : IDisposable
{
    public const string Package = "DefaultPackage";
    public const string Platform = "android";
    public const string Build = "Release";
    public const string AppVersion = "1.0.0";

    private readonly TempFolder _temp;

    public TestPublisher(TempFolder temp)
    {
        _temp = temp;
        Key = SigningKey.Generate();
        PublishRoot = temp.Sub("publish");
        Content = temp.Sub("content");
        WriteFile("code/assembly-csharp.dll.bytes", 180_000, seed: 1);
        WriteFile("ui/createapp.template.json", 40_000, seed: 2);
        WriteFile("ui/loading.png", 90_000, seed: 3);
        WriteFile("art/hero.png", 300_000, seed: 4);
        WriteFile("art/army.png", 260_000, seed: 5);
        WriteFile("audio/theme.bytes", 1_500_000, seed: 6);
    }

    public SigningKey Key { get; }

    public string PublishRoot { get; }

    public string Content { get; }

    /// <summary>The folder the launcher's URLs point into.</summary>
    public string PackageFolder => PublishLayout.FolderUnder(PublishRoot, Platform, Build, AppVersion);

    /// <summary>"qx/assetbundles/…/qx/{appVersion}" below a server's package base.</summary>
    public static string RelativeFolder => PublishLayout.RelativeFolder(Platform, Build, AppVersion);

    public void WriteFile(string path, int length, int seed)
    {
        var full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(full, bytes);
    }

    public PackageBuildResult Publish(string version) => Publish(version, Key);

    /// <summary>Publishes with every bundle as a pack of chunks.</summary>
    public PackageBuildResult Publish(string version, bool inChunks) => Publish(version, Key, inChunks);

    /// <summary>Publishes signed by <paramref name="key"/>; null publishes an unsigned manifest.</summary>
    public PackageBuildResult Publish(string version, SigningKey? key, bool inChunks = false) =>
        PackageBuilder.Publish(new PackageBuildRequest(Content, Package, version, Platform, Build, AppVersion)
        {
            SigningKey = key,
            InChunks = inChunks,
        }, PublishRoot);

    public string BundlePath(PackageBuildResult build, string assetPath) =>
        Path.Combine(PackageFolder, build.Manifest.Assets.Single(a => a.Path == assetPath).Bundle);

    public void Dispose() => Key.Dispose();
}
