/*
 * Checks that building and publishing a content folder gives predictable files. Tests write a
 * small content tree into a temporary folder, publish it with a freshly made signing key, then
 * compare the output folder and the returned manifest with the content. Most go through a helper
 * that publishes into one flat folder. One calls the publisher that lays out the platform path
 * itself, and one builds without a key to look at hashes alone. Several tests publish more than
 * once into the same folder, where the order of the calls matters, because a later publish depends
 * on the versions already there.
 */
using System.Security.Cryptography;
using ResourcePackages.Building;
using ResourcePackages.Format;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests;

public sealed class BuilderTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a key and a folder are never
    /// shared between cases.
    /// </summary>
    private readonly SigningKey _key = SigningKey.Generate();

    public void Dispose()
    {
        _key.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Publishing_files_the_package_where_the_launcher_looks_and_every_asset_reads_back_from_its_bundle()
    {
        var files = ContentFolder.LauncherLike();
        string content = ContentFolder.Write(_temp.Sub("content"), files);
        string root = _temp.Sub("root");

        // Publish is given the root alone and derives the rest of the path from the request:
        // android, Debug and 2.1.0 each become a folder level.
        var result = PackageBuilder.Publish(new PackageBuildRequest(content, "DefaultPackage", "v7", "android", "Debug", "2.1.0") { SigningKey = _key }, root);

        string folder = Path.Combine(root, "qx", "assetbundles", "android", "Debug", "qx", "2.1.0");
        Assert.Equal(folder, result.OutputFolder);
        Assert.Equal("v7\n", File.ReadAllText(Path.Combine(folder, "DefaultPackage.version")));
        // Opening the envelope with the public key reads the manifest from disk as a client would,
        // instead of relying on the one in the result.
        var manifest = ManifestEnvelope.Open(File.ReadAllBytes(Path.Combine(folder, "DefaultPackage_v7.manifest")), [_key.PublicKey]);
        // One bundle per top-level folder or file: code, icon.png, scenes, ui.
        Assert.Equal(4, manifest.Bundles.Count);
        foreach (var bundle in manifest.Bundles)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(folder, bundle.Name));
            Assert.Equal(bundle.Length, bytes.Length);
            // A bundle's name is the lowercase SHA-256 of its bytes plus ".bundle", so changed
            // bytes can't hide under an old name.
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)) + ".bundle", bundle.Name);
        }
        foreach (var (path, expected) in files)
        {
            // An asset is a range of its bundle: Offset and Length cut its exact bytes out of the
            // file. Single also fails if a path is listed twice.
            var asset = manifest.Assets.Single(a => a.Path == path);
            byte[] bundle = File.ReadAllBytes(Path.Combine(folder, asset.Bundle));
            Assert.Equal(expected, bundle.AsSpan((int)asset.Offset, (int)asset.Length).ToArray());
        }
        // Two files of one top-level folder must land in the same bundle.
        Assert.Equal(manifest.FindAsset("assembly-csharp.dll.bytes")!.Bundle, manifest.FindAsset("mscorlib.dll.bytes")!.Bundle);
    }

    // Bundles are hashed whole and per entry beside their writing, block by block: files that cross
    // blocks, end on a block's edge, are empty or tiny, in several bundles built at once, must each
    // still get the hash of their own bytes.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_asset_and_bundle_hash_is_the_hash_of_its_own_bytes_whatever_the_files_sizes(bool inChunks)
    {
        // The sizes are 0 bytes, 1 byte, exactly 1 MiB (1,048,576) and 3.5 MiB plus 3 bytes
        // (3,670,019). Empty files stand before, between and after the others by name, so a hash
        // that isn't closed and restarted at each entry would show up in a neighbour.
        var files = new Dictionary<string, byte[]>
        {
            ["a/empty-first"] = [],
            ["a/large.bin"] = ContentFolder.Bytes((7 << 19) + 3, seed: 1),
            ["a/one-block.bin"] = ContentFolder.Bytes(1 << 20, seed: 2),
            ["a/empty-between"] = [],
            ["a/tiny.txt"] = [42],
            ["a/z-empty-last"] = [],
        };
        // Six more top-level folders give six more bundles, from 300,000 to 1,800,000 bytes. Each
        // has its own seed, so a hash mixed up between bundles can't match by chance.
        for (int i = 0; i < 6; i++)
            files[$"b{i}/part{i}.bin"] = ContentFolder.Bytes((i + 1) * 300_000, seed: 10 + i);
        string content = ContentFolder.Write(_temp.Sub("content"), files);

        var result = PackageBuilder.BuildInto(new PackageBuildRequest(content, "DefaultPackage", "v1") { InChunks = inChunks }, _temp.Sub("out"));

        foreach (var (path, bytes) in files)
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), result.Manifest.Assets.Single(a => a.Path == path).Sha256);
        // A chunked build stores packs of chunks instead of files under the bundles' names, so
        // whole bundle files can be read back and hashed only when inChunks is false.
        if (!inChunks)
            foreach (var bundle in result.Manifest.Bundles)
                Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(result.OutputFolder, bundle.Name)))), bundle.Sha256);
    }

    [Fact]
    public void The_same_content_gives_the_same_bytes_and_a_rebuild_leaves_published_files_alone()
    {
        var files = ContentFolder.LauncherLike();
        // Written in a different order and with other timestamps: neither may show in the output.
        string first = ContentFolder.Write(_temp.Sub("a"), files);
        string second = ContentFolder.Write(_temp.Sub("b"), files.Reverse().ToDictionary());
        File.SetLastWriteTimeUtc(Path.Combine(second, "icon.png"), new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // A file whose name starts with a dot must be left out. If it were packed, the second
        // manifest would list an asset that the first lacks.
        File.WriteAllBytes(Path.Combine(second, ".hidden"), [9]);

        var one = ContentFolder.Publish(first, _temp.Sub("out1"), "v1", _key);
        var two = ContentFolder.Publish(second, _temp.Sub("out2"), "v1", _key);

        Assert.Equal(one.Manifest.ToJsonBytes(), two.Manifest.ToJsonBytes());
        foreach (var bundle in one.Manifest.Bundles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(one.OutputFolder, bundle.Name)), File.ReadAllBytes(Path.Combine(two.OutputFolder, bundle.Name)));

        // The third publish repeats version v1 with the same content in the same folder. It must
        // succeed, leave the manifest file byte for byte as it was and report no new bundles.
        byte[] manifestBefore = File.ReadAllBytes(one.ManifestFilePath);
        var again = ContentFolder.Publish(first, one.OutputFolder, "v1", _key);
        Assert.Equal(manifestBefore, File.ReadAllBytes(again.ManifestFilePath));
        Assert.Empty(again.NewBundles);
    }

    [Fact]
    public void Changing_one_file_renames_only_its_bundle_and_reusing_a_published_version_for_it_is_refused()
    {
        var files = ContentFolder.LauncherLike();
        string content = ContentFolder.Write(_temp.Sub("content"), files);
        string output = _temp.Sub("out");
        var v1 = ContentFolder.Publish(content, output, "v1", _key);
        File.WriteAllBytes(Path.Combine(content, "ui", "createapp.template.json"), "{\"name\":\"app2\"}"u8.ToArray());

        // The manifest is read before the refused attempt, so the checks after it can show that
        // neither the manifest nor the version file was touched.
        byte[] published = File.ReadAllBytes(v1.ManifestFilePath);
        var error = Assert.Throws<PackageFormatException>(() => ContentFolder.Publish(content, output, "v1", _key));
        Assert.Contains("new version", error.Message);
        Assert.Equal(published, File.ReadAllBytes(v1.ManifestFilePath));
        Assert.Equal("v1\n", File.ReadAllText(v1.VersionFilePath));

        var v2 = ContentFolder.Publish(content, output, "v2", _key);
        // Names follow content, so the set difference finds the bundles that were rebuilt. With
        // one file edited under ui, exactly one new name may appear; the other folders keep
        // theirs, and clients needn't fetch those again.
        var changed = v2.Manifest.Bundles.Select(b => b.Name).Except(v1.Manifest.Bundles.Select(b => b.Name)).ToList();
        Assert.Single(changed);
        Assert.Equal(changed[0], v2.Manifest.FindAsset("createapp")!.Bundle);
        Assert.Equal("v2\n", File.ReadAllText(v2.VersionFilePath));
        Assert.True(File.Exists(v1.ManifestFilePath), "the old version stays for clients in the middle of an update");
    }

    [Fact]
    public void Each_new_version_takes_the_next_publish_sequence_of_its_folder_and_a_rebuild_keeps_its_own()
    {
        var files = ContentFolder.LauncherLike();
        string content = ContentFolder.Write(_temp.Sub("content"), files);
        string output = _temp.Sub("out");

        // A version published before the numbers existed: no sequence in its payload.
        var old = ContentFolder.Publish(content, output, "v0", _key);
        // This constructor call passes no sequence. The manifest then reads as sequence 0 and its
        // JSON leaves the field out.
        var unnumbered = new PackageManifest(old.Manifest.Package, "v0", old.Manifest.Platform, old.Manifest.Build, old.Manifest.AppVersion,
            old.Manifest.Bundles, old.Manifest.Assets);
        // The file on disk is replaced with a properly sealed one, because the following publishes
        // take their numbers from the manifests they find in the folder.
        File.WriteAllBytes(old.ManifestFilePath, ManifestSealing.Seal(unnumbered, _key));
        Assert.DoesNotContain("sequence", System.Text.Encoding.UTF8.GetString(unnumbered.ToJsonBytes()));

        var v1 = ContentFolder.Publish(content, output, "v1", _key);
        File.WriteAllBytes(Path.Combine(content, "icon.png"), [1, 2, 3]);
        var v2 = ContentFolder.Publish(content, output, "v2", _key);
        // This puts back the icon that v1 was published with. Otherwise the content would differ
        // and publishing v1 again would be refused, as a version can't be reused for other
        // content.
        File.WriteAllBytes(Path.Combine(content, "icon.png"), ContentFolder.Bytes(500, seed: 3));
        byte[] v1Bytes = File.ReadAllBytes(v1.ManifestFilePath);
        var v1Again = ContentFolder.Publish(content, output, "v1", _key);
        var v0Again = ContentFolder.Publish(content, output, "v0", _key);

        // In order: v0 has no number and counts as 0, v1 takes 1, v2 takes 2, and the rebuilds of
        // v1 and v0 keep 1 and 0.
        Assert.Equal([0L, 1L, 2L, 1L, 0L], new[] { unnumbered, v1.Manifest, v2.Manifest, v1Again.Manifest, v0Again.Manifest }.Select(m => m.Sequence));
        Assert.Equal(v1Bytes, File.ReadAllBytes(v1.ManifestFilePath));
        // The next number is one above the highest in the folder, 2 + 1 = 3, although the last
        // publish was a rebuild of v0 with sequence 0.
        Assert.Equal(3, ManifestEnvelope.Open(File.ReadAllBytes(ContentFolder.Publish(content, output, "v3", _key).ManifestFilePath), [_key.PublicKey]).Sequence);
    }

    [Fact]
    public void Empty_or_missing_content_folders_are_build_errors()
    {
        Assert.Throws<PackageFormatException>(() => ContentFolder.Publish(_temp.Sub("empty"), _temp.Sub("out"), "v1", _key));
        // The path is joined by hand because the folder must not exist. A missing folder and an
        // empty one fail with different exception types.
        Assert.Throws<DirectoryNotFoundException>(() => ContentFolder.Publish(Path.Combine(_temp.Path, "nope"), _temp.Sub("out"), "v1", _key));
    }

    [Fact]
    public void Signing_keys_survive_their_pem_round_trip_and_a_public_key_cannot_sign()
    {
        using var loaded = SigningKey.FromPrivatePem(_key.ExportPrivatePem());
        Assert.Equal(_key.KeyId, loaded.KeyId);
        Assert.Equal(_key.KeyId, TrustedKey.FromPem(_key.ExportPublicPem()).KeyId);
        // A public key in valid PEM form is refused where a private key is needed, with the same
        // exception type as text that is no PEM at all.
        Assert.Throws<PackageFormatException>(() => SigningKey.FromPrivatePem(_key.ExportPublicPem()));
        Assert.Throws<PackageFormatException>(() => TrustedKey.FromPem("not a key"));
    }
}
