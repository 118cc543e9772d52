/*
 * Checks how a published version is copied into an app's folder to ship with it. Each test builds
 * content into an output folder, whole or in chunks, has the version written under the app folder,
 * and inspects what arrived. Chunked packs must come out as whole bundles, and one test then loads
 * assets from them through an offline package. The failure tests damage one published file and
 * compare snapshots of the app folder from before and after, since a failed write must leave the
 * earlier package in place.
 */
using Operations;
using ResourcePackages.Building;
using ResourcePackages.Client;
using ResourcePackages.Format;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests;

public sealed class BuiltInPackageTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly SigningKey _key = SigningKey.Generate();

    public void Dispose()
    {
        _key.Dispose();
        _temp.Dispose();
    }

    // Random bytes are stored raw, text as zstd frames; the code folder crosses a few chunks.
    private static Dictionary<string, byte[]> Content() => new()
    {
        ["media/film.bin"] = ChunkerTests.Seeded(900_000, 21),
        ["code/assembly-csharp.dll.bytes"] = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 30_000).Select(i => $"unit {i} holds rank {i % 13};\n"))),
        ["ui/createapp.template.json"] = "{\"name\":\"app\"}"u8.ToArray(),
    };

    /// <summary>
    /// Builds straight into a named subfolder of the temporary folder, with no platform path. Using
    /// the same output name twice publishes a second version beside the first, which the
    /// replacement test needs.
    /// </summary>
    private PackageBuildResult Build(string content, string output, string version, bool inChunks) =>
        PackageBuilder.BuildInto(new PackageBuildRequest(content, "DefaultPackage", version) { SigningKey = _key, InChunks = inChunks }, _temp.Sub(output));

    [Fact]
    public void A_version_published_in_chunks_ships_as_the_whole_bundles_of_a_whole_build_and_plays_offline()
    {
        var files = Content();
        string content = ContentFolder.Write(_temp.Sub("content"), files);
        // The whole build is the reference: the bundles rebuilt from chunks are compared with its
        // files byte for byte.
        var whole = Build(content, "whole", "v1", inChunks: false);
        var chunked = Build(content, "chunked", "v1", inChunks: true);
        string app = _temp.Sub("app");

        var shipped = BuiltInPackage.Write(chunked.OutputFolder, "DefaultPackage", null, app);

        string folder = Path.Combine(app, "DefaultPackage");
        Assert.Equal(chunked.Manifest.ToJsonBytes(), shipped.ToJsonBytes());
        // The sealed manifest is copied unchanged, chunk lists included, so its signature still
        // opens with the publisher's key although the bundles beside it are now whole.
        Assert.Equal(File.ReadAllBytes(chunked.ManifestFilePath), File.ReadAllBytes(Path.Combine(folder, Path.GetFileName(chunked.ManifestFilePath))));
        Assert.Equal("v1\n", File.ReadAllText(Path.Combine(folder, "DefaultPackage.version")));
        foreach (var bundle in whole.Manifest.Bundles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(whole.OutputFolder, bundle.Name)), File.ReadAllBytes(Path.Combine(folder, bundle.Name)));
        // The two extra files are the manifest and the version file. Three content folders make
        // three bundles, so five files are expected, and a pack left in the folder would break the
        // count.
        Assert.Equal(whole.Manifest.Bundles.Count + 2, Directory.GetFiles(folder).Length);

        var queue = new MainThreadQueue();
        var system = new PackageSystem();
        system.Setup(new PackageSystemOptions { Queue = queue, TrustedKeys = [_key.PublicKey] });
        var package = system.AddPackage("DefaultPackage");
        var init = package.Initialise(PackageModeSettings.Offline(new BuiltInFolderSettings(app)));
        // Initialisation hands work to the queue, so the test has to pump that queue until the
        // operation ends before it looks at the package.
        Pump.Until(queue, init);
        Assert.True(package.IsValid, init.Error);
        Assert.Equal(files["code/assembly-csharp.dll.bytes"], package.LoadAsset("assembly-csharp.dll.bytes", AssetKind.Text).Source.Bytes);
        Assert.Equal(files["media/film.bin"], package.LoadAsset("film.bin", AssetKind.Raw).Source.Bytes);
    }

    [Fact]
    public void A_later_version_replaces_the_shipped_one_whole_and_a_whole_build_is_copied()
    {
        var files = Content();
        string content = ContentFolder.Write(_temp.Sub("content"), files);
        string app = _temp.Sub("app");
        BuiltInPackage.Write(Build(content, "out", "v1", inChunks: true).OutputFolder, "DefaultPackage", "v1", app);
        // One flipped bit in the film gives the media bundle a new hash and therefore a new name,
        // while the code and ui bundles keep theirs.
        files["media/film.bin"][1000] ^= 1;
        ContentFolder.Write(content, files);
        var v2 = Build(content, "out", "v2", inChunks: false);

        BuiltInPackage.Write(v2.OutputFolder, "DefaultPackage", "v2", app);

        string folder = Path.Combine(app, "DefaultPackage");
        // The exact list of files proves that v1's manifest and its old media bundle are gone, not
        // just that v2's files were added.
        Assert.Equal(v2.Manifest.Bundles.Select(b => b.Name).Append("DefaultPackage.version").Append("DefaultPackage_v2.manifest").Order(),
            Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        // Nothing but the package's folder may remain in the app folder, such as a working folder
        // used during the swap.
        Assert.Equal(["DefaultPackage"], Directory.GetFileSystemEntries(app).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each row names a kind of damage for Spoil and a part of the message it must lead to.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "raw chunk", "has SHA-256" },
        { "zstd chunk", "at byte" },
        { "pack cut short", "the manifest lays out" },
        { "pack missing", "neither whole nor as" },
        { "whole bundle", "it is damaged" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_missing_published_file_ships_nothing_and_leaves_the_shipped_package_as_it_was(string damage, string reason)
    {
        string content = ContentFolder.Write(_temp.Sub("content"), Content());
        string app = _temp.Sub("app");
        // A sound v0 is shipped first, so there is something that the failed write could destroy.
        BuiltInPackage.Write(Build(content, "good", "v0", inChunks: false).OutputFolder, "DefaultPackage", "v0", app);
        var before = Snapshot(app);
        var published = Build(content, "damaged", "v1", inChunks: damage != "whole bundle");
        string damagedFile = Spoil(published, damage);

        var error = Assert.ThrowsAny<Exception>(() => BuiltInPackage.Write(published.OutputFolder, "DefaultPackage", null, app));
        // ThrowsAny accepts derived and differing types because the cases fail with either of two
        // exceptions; this line narrows it to those.
        Assert.True(error is PackageFormatException or FileNotFoundException, error.ToString());

        Assert.Contains(reason, error.Message);
        Assert.Contains(damagedFile, error.Message);
        Assert.Equal(before, Snapshot(app));
    }

    /// <summary>
    /// Damages one file of a finished build and returns its name, which the error message must
    /// contain.
    /// </summary>
    private static string Spoil(PackageBuildResult published, string damage)
    {
        // Bundle names are hashes, so the bundle is found through an asset whose path lies in the
        // wanted folder.
        var media = published.Manifest.Bundles.Single(b => published.Manifest.Assets.Any(a => a.Bundle == b.Name && a.Path.StartsWith("media/", StringComparison.Ordinal)));
        var code = published.Manifest.Bundles.Single(b => published.Manifest.Assets.Any(a => a.Bundle == b.Name && a.Path.StartsWith("code/", StringComparison.Ordinal)));
        if (damage == "whole bundle")
        {
            Flip(Path.Combine(published.OutputFolder, media.Name), media.Length / 2);
            return media.Name;
        }
        // The film is random and stored raw, so a zstd chunk has to be sought in the code bundle.
        var bundle = damage == "zstd chunk" ? code : media;
        string pack = Path.Combine(published.OutputFolder, ChunkLayout.PackName(bundle));
        // The position in the chunk list is also the index into the located chunks, so the two
        // lists must keep the same order.
        int i = bundle.Chunks!.ToList().FindIndex(c => c.Compression == (damage == "zstd chunk" ? ChunkCompression.Zstd : ChunkCompression.None));
        var at = ChunkLayout.Locate(bundle)[i];
        switch (damage)
        {
            case "pack cut short":
                using (var stream = new FileStream(pack, FileMode.Open))
                    stream.SetLength(stream.Length - 1);
                break;
            case "pack missing":
                File.Delete(pack);
                break;
            default:
                // Both chunk cases end here. The byte hit is in the middle of the chosen chunk's
                // stored bytes, well away from its neighbours.
                Flip(pack, at.Offset + at.StoredLength / 2);
                break;
        }
        return Path.GetFileName(pack);
    }

    private static void Flip(string path, long offset)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // The XOR flips a single bit and keeps the file's length, so a check of sizes alone would
        // not notice it.
        bytes[offset] ^= 0x40;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Pairs of relative path and content hash are sorted, because the order in which a directory
    /// lists its files is not guaranteed.
    /// </summary>
    private static List<(string, string)> Snapshot(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories)
        .Select(f => (Path.GetRelativePath(root, f), Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))))
        .Order().ToList();
}
