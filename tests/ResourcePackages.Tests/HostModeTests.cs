/*
 * Runs the client in host mode against a published package on fake hosts: launch, download, load,
 * restart, damage on disk and cache clearing. The constructor publishes a signed v1 package and
 * serves its folder; a test then builds a HostHarness through NewLaunch, calls Launch and usually
 * Download, and builds another harness over the same cache to act as the next start. What passes
 * from one launch to the next is the cache folder: bundles, the active manifest and a stamp file
 * that lets a later launch skip hashing. Stamps are written in the background, so tests that rely
 * on them call WaitForStamps first.
 */
using ResourcePackages.Client;
using ResourcePackages.Format;
using ResourcePackages.Tests.Support;
using ResourcePackages.Building;

namespace ResourcePackages.Tests;

/// <summary>The launcher's whole path in host mode, over two launches sharing one cache.</summary>
public sealed class HostModeTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly SigningKey _key = SigningKey.Generate();
    /// <summary>
    /// Source content by relative path, kept so that loaded bytes can be compared with what was
    /// published.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = ContentFolder.LauncherLike();
    private readonly FakeHosts _hosts = new();
    private readonly Building.PackageBuildResult _published;
    /// <summary>
    /// Shared by the launches of one test; xUnit builds a new instance for each test case, so no
    /// cache carries over between cases.
    /// </summary>
    private readonly string _cache;

    /// <summary>
    /// The order matters: content must be on disk before it is published, and published before the
    /// hosts can serve its output folder.
    /// </summary>
    public HostModeTests()
    {
        string content = ContentFolder.Write(_temp.Sub("content"), _files);
        _published = ContentFolder.Publish(content, _temp.Sub("server"), "v1", _key);
        _hosts.ServeFolder(_published.OutputFolder);
        _cache = _temp.Sub("cache");
    }

    public void Dispose()
    {
        _key.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Hosts, cache and trusted key stay the same while the harness is new, so anything a second
    /// launch knows without asking the hosts came from the disk.
    /// </summary>
    private HostHarness NewLaunch(string? builtIn = null) => new(_hosts, _cache, [_key.PublicKey], builtIn);

    [Fact]
    public void A_first_launch_downloads_everything_with_notifications_and_the_next_launch_needs_nothing()
    {
        var run = NewLaunch();
        Assert.Equal("v1", run.Launch());
        // The version file is requested with a query, unlike a plain file name, and FakeHosts
        // records the two separately.
        Assert.StartsWith("?t=", _hosts.Requests.First(r => r.File == "DefaultPackage.version").Query);
        Assert.True(run.Package.IsValid);
        Assert.Equal("v1", run.Package.ActiveVersion);

        var downloader = run.Package.CreateDownloader(18, 3, 5);
        // Creating the downloader only works out what is missing; nothing runs until Begin, which
        // leaves time to attach the handlers below.
        Assert.Equal(AsyncOperationStatus.None, downloader.Status);
        Assert.Equal(4, downloader.FilesToFetch);
        Assert.Equal(_published.Manifest.Bundles.Sum(b => b.Length), downloader.BytesToFetch);
        var begun = new List<(string, long)>();
        var progress = new List<(float Fraction, int Count, long Bytes)>();
        bool? finished = null;
        downloader.FileBegun += (package, file, size) => begun.Add((file, size));
        downloader.ProgressChanged += (_, fraction, total, current, totalBytes, currentBytes) => progress.Add((fraction, current, currentBytes));
        downloader.Finished += (package, ok) => finished = ok;
        downloader.FileFailed += (_, file, error) => Assert.Fail($"{file}: {error}");
        downloader.Begin();
        run.Wait(downloader);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.True(finished);
        // Both sides are sorted by name, so the test does not depend on the order in which the
        // downloads start.
        Assert.Equal(_published.Manifest.Bundles.Select(b => (b.Name, b.Length)).OrderBy(b => b.Name), begun.OrderBy(b => b.Item1));
        // The last report must be complete: fraction 1, four files and the full byte count.
        Assert.Equal((1f, 4, downloader.BytesToFetch), progress[^1]);
        // The reported counts equal their own sorted copy, so the number of finished files may
        // repeat but must not go down.
        Assert.Equal(progress.Select(p => p.Count).Order(), progress.Select(p => p.Count));

        using (var code = run.Package.LoadAsset("assembly-csharp.dll.bytes", AssetKind.Text))
            Assert.Equal(_files["code/assembly-csharp.dll.bytes"], code.AssetAs<AssetBytes>().Bytes);

        int requestsBefore = _hosts.Requests.Count;
        var next = NewLaunch();
        // Initialise alone, before Launch, must make the package valid at v1 from what the first
        // launch left in the cache.
        var init = next.Wait(next.Package.Initialise(next.Settings));
        Assert.True(next.Package.IsValid, init.Error);
        Assert.Equal("v1", next.Package.ActiveVersion);
        next.Launch();
        Assert.Equal(0, next.Package.CreateDownloader(18, 3, 5).FilesToFetch);
        Assert.Equal(requestsBefore + 1, _hosts.Requests.Count); // only the version file
    }

    [Fact]
    public void Loads_check_kind_location_and_bytes_and_hand_templates_to_the_registered_decoder()
    {
        var run = NewLaunch();
        run.Launch();
        run.Download();
        // The decoder is registered for one kind only. Its result type, DecodedTemplate, differs
        // from AssetBytes, so the cast below proves that the decoder ran.
        run.System.Decoders.Register(AssetKind.ObjectTemplate, bytes => new DecodedTemplate(bytes.Text));

        var template = run.System.LoadAsset("createapp", AssetKind.ObjectTemplate);
        Assert.Equal("{\"name\":\"app\"}", template.AssetAs<DecodedTemplate>().Json);
        template.Release();
        // A released handle must refuse access instead of handing out an asset that it no longer
        // holds.
        Assert.Throws<ObjectDisposedException>(() => template.Asset);
        // No decoder is registered for scenes here, so the load yields the raw AssetBytes.
        Assert.IsType<AssetBytes>(run.System.LoadAsset("StartScene", AssetKind.Scene).Asset);

        // The location exists but is an object template; asking for it as text must fail on the
        // kind, not on the lookup.
        var wrongKind = Assert.Throws<AssetLoadException>(() => run.System.LoadAsset("createapp", AssetKind.Text));
        Assert.Contains("not a Text asset", wrongKind.Message);
        Assert.Throws<AssetLoadException>(() => run.System.LoadAsset("no-such-asset", AssetKind.Raw));

        // A bundle damaged on disk after it was verified: the load refuses it and the next downloader fetches it again.
        string bundle = _published.Manifest.FindAsset("mscorlib.dll.bytes")!.Bundle;
        string cached = Path.Combine(_cache, "DefaultPackage", "bundles", bundle);
        byte[] bytes = File.ReadAllBytes(cached);
        // Flipping bits in the last byte keeps the length, so a size check alone would not notice
        // the damage.
        bytes[^1] ^= 0x55;
        File.WriteAllBytes(cached, bytes);
        var damaged = Assert.Throws<AssetLoadException>(() => run.System.LoadAsset("mscorlib.dll.bytes", AssetKind.Text));
        Assert.Contains("does not match", damaged.Message);
        // The failed load also deletes the cached file, which is why a downloader created
        // afterwards lists that bundle and no other.
        Assert.False(File.Exists(cached));
        Assert.Equal([bundle], run.Package.CreateDownloader(1, 0, 5).FileNames);
    }

    [Fact]
    public void A_cached_bundle_that_no_longer_matches_is_fetched_again_on_the_next_launch()
    {
        var run = NewLaunch();
        run.Launch();
        run.Download();
        // One bit of the first bundle changes and its length stays the same. The other three
        // bundles are untouched, so the next launch must ask for exactly this one.
        string victim = _published.Manifest.Bundles[0].Name;
        string cached = Path.Combine(_cache, "DefaultPackage", "bundles", victim);
        byte[] bytes = File.ReadAllBytes(cached);
        bytes[0] ^= 1;
        File.WriteAllBytes(cached, bytes);

        var next = NewLaunch();
        next.Launch();
        var downloader = next.Package.CreateDownloader(18, 3, 5);
        Assert.Equal([victim], downloader.FileNames);
        downloader.Begin();
        Assert.Equal(AsyncOperationStatus.Succeed, next.Wait(downloader).Status);
        // Comparing with the server's copy shows that the damaged file was replaced on disk, not
        // merely reported as fetched.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_published.OutputFolder, victim)), File.ReadAllBytes(cached));
    }

    [Fact]
    public void A_launch_trusts_the_stamps_of_verified_files_but_a_load_still_catches_damage_that_kept_them()
    {
        var run = NewLaunch();
        run.Launch();
        run.Download();
        // The stamps must be on disk before the damage is done. Without them the next launch would
        // hash the files and find the changed byte at once.
        run.WaitForStamps();
        var asset = _published.Manifest.FindAsset("assembly-csharp.dll.bytes")!;
        string bundle = asset.Bundle;
        string cached = Path.Combine(_cache, "DefaultPackage", "bundles", bundle);
        var stamp = File.GetLastWriteTimeUtc(cached);
        byte[] bytes = File.ReadAllBytes(cached);
        // The changed byte lies inside this asset's range of the bundle, since loading this asset
        // is what has to reveal it. Length and, after the reset below, write time still match the
        // stamp.
        bytes[asset.Offset + 10] ^= 0x10;
        File.WriteAllBytes(cached, bytes);
        File.SetLastWriteTimeUtc(cached, stamp);

        var next = NewLaunch();
        next.Launch();
        Assert.Equal(0, next.Package.CreateDownloader(18, 3, 5).FilesToFetch);
        // Every bundle, the damaged one included, was accepted by its stamp, so the zero above
        // does not come from hashing.
        Assert.Equal(_published.Manifest.Bundles.Select(b => b.Name).Order(), next.Package.BundlesTrustedByStamp.Order());
        Assert.Throws<AssetLoadException>(() => next.System.LoadAsset("assembly-csharp.dll.bytes", AssetKind.Text));
        // The failed load has removed the trust in this bundle, so a new downloader in the same
        // launch lists it.
        Assert.Equal([bundle], next.Package.CreateDownloader(18, 3, 5).FileNames);
        Assert.Equal(AsyncOperationStatus.Succeed, next.Download().Status);
        Assert.Equal(_files["code/assembly-csharp.dll.bytes"], next.System.LoadAsset("assembly-csharp.dll.bytes", AssetKind.Text).Source.Bytes);

        // Not trusting stamps hashes every file, so the same damage is found before any load.
        next.WaitForStamps();
        // The download wrote a new file with its own time, so the time is read again. The array
        // still holds the damaged bytes from above, which are put back under the new stamp.
        stamp = File.GetLastWriteTimeUtc(cached);
        File.WriteAllBytes(cached, bytes);
        File.SetLastWriteTimeUtc(cached, stamp);
        var verifying = new HostHarness(_hosts, _cache, [_key.PublicKey], tune: o => o with { TrustStamps = false });
        verifying.Launch();
        Assert.Empty(verifying.Package.BundlesTrustedByStamp);
        Assert.Equal([bundle], verifying.Package.CreateDownloader(18, 3, 5).FileNames);
    }

    /// <summary>
    /// Runs with a flush that succeeds and one that reports failure. The download succeeds in both
    /// cases; only the first may leave stamps.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Downloaded_files_are_stamped_only_once_a_flush_has_put_them_on_the_device(bool flushWorks)
    {
        using var flushAllowed = new ManualResetEventSlim();
        var run = NewLaunch();
        // Replaces the flush before the launch starts. It blocks until the event is set and
        // returns false if 20 seconds pass or flushWorks is false, so a broken test ends instead
        // of hanging.
        run.System.Verifier.FlushFiles = _ => flushAllowed.Wait(TimeSpan.FromSeconds(20)) && flushWorks;
        run.Launch();
        Assert.Equal(AsyncOperationStatus.Succeed, run.Download().Status);
        Assert.Empty(StampedNames()); // success is reported without waiting for the device

        flushAllowed.Set();
        run.WaitForStamps();
        // The comparison is order-sensitive: the stamp file must list the bundles sorted by name.
        // After a failed flush the list must be empty.
        Assert.Equal(flushWorks ? _published.Manifest.Bundles.Select(b => b.Name).Order() : [], StampedNames());
    }

    [Fact]
    public void A_launch_before_the_flush_has_finished_hashes_the_new_files_again()
    {
        using var flushAllowed = new ManualResetEventSlim();
        var run = NewLaunch();
        // Holds back the flush, and with it the stamps, so the next launch meets complete files
        // without any stamp.
        run.System.Verifier.FlushFiles = _ => flushAllowed.Wait(TimeSpan.FromSeconds(20));
        run.Launch();
        Assert.Equal(AsyncOperationStatus.Succeed, run.Download().Status);

        // What a power cut can leave: the name, length and time of the file, but other bytes.
        var asset = _published.Manifest.FindAsset("assembly-csharp.dll.bytes")!;
        string cached = Path.Combine(_cache, "DefaultPackage", "bundles", asset.Bundle);
        var time = File.GetLastWriteTimeUtc(cached);
        byte[] bytes = File.ReadAllBytes(cached);
        bytes[asset.Offset] ^= 0x01;
        File.WriteAllBytes(cached, bytes);
        File.SetLastWriteTimeUtc(cached, time);

        var next = NewLaunch();
        next.Launch();
        // Length and time match the good file, so only hashing can have found the changed byte. A
        // stamp written before the flush would have hidden it.
        Assert.Equal([asset.Bundle], next.Package.CreateDownloader(18, 3, 5).FileNames);
        next.WaitForStamps();
        // The held flush is released and awaited before the method ends, because the event is
        // disposed on return and the temporary folder is deleted after that.
        flushAllowed.Set();
        run.WaitForStamps();
    }

    [Fact]
    public void A_stamp_file_that_cannot_be_read_or_written_costs_a_rehash_and_says_so_in_the_log()
    {
        var run = NewLaunch();
        run.Launch();
        run.Download();
        run.WaitForStamps();
        // The stamps have to be finished first; otherwise a late write could put the file back
        // after it is deleted.
        string stamps = Path.Combine(_cache, "DefaultPackage", BundleVerifier.StampFileName);
        File.Delete(stamps);
        Directory.CreateDirectory(stamps); // neither readable as a file nor replaceable by one

        var next = NewLaunch();
        next.Launch();
        next.WaitForStamps();

        // Losing the stamps costs time, not data: the bundles are hashed, found good and not
        // fetched again, and none of them is trusted by stamp.
        Assert.Equal(0, next.Package.CreateDownloader(18, 3, 5).FilesToFetch);
        Assert.Empty(next.Package.BundlesTrustedByStamp);
        Assert.Contains(next.Log, line => line.StartsWith($"the stamps in {stamps} could not be read", StringComparison.Ordinal));
        Assert.Contains(next.Log, line => line.StartsWith("the stamps of ", StringComparison.Ordinal) && line.Contains("could not be written"));
    }

    /// <summary>
    /// Takes the text before the first space of each stamp line, which is the bundle name. A
    /// missing file counts as no stamps, so callers can check before the first write.
    /// </summary>
    private string[] StampedNames()
    {
        string stamps = Path.Combine(_cache, "DefaultPackage", BundleVerifier.StampFileName);
        return File.Exists(stamps) ? File.ReadAllLines(stamps).Select(l => l.Split(' ')[0]).ToArray() : [];
    }

    [Fact]
    public void Bundles_shipped_with_the_application_are_not_downloaded()
    {
        string builtInRoot = _temp.Sub("app");
        // Asking for the subfolder here also creates it, so this copy comes before the loop. The
        // loop copies the version file a second time and therefore needs overwrite.
        File.Copy(Path.Combine(_published.OutputFolder, "DefaultPackage.version"), Path.Combine(_temp.Sub("app/DefaultPackage"), "DefaultPackage.version"));
        foreach (var file in Directory.EnumerateFiles(_published.OutputFolder))
            File.Copy(file, Path.Combine(builtInRoot, "DefaultPackage", Path.GetFileName(file)), overwrite: true);
        var code = _published.Manifest.FindAsset("assembly-csharp.dll.bytes")!.Bundle;
        // One bundle is left out of the shipped set, so the downloader must name exactly that one:
        // shipped files count as present, missing ones do not.
        File.Delete(Path.Combine(builtInRoot, "DefaultPackage", code));

        var run = NewLaunch(builtInRoot);
        var init = run.Wait(run.Package.Initialise(run.Settings));
        Assert.True(run.Package.IsValid, init.Error); // usable before any network, from the shipped manifest
        run.Launch();
        // The hosts offer the same v1 that was shipped, so the launch has no reason to request a
        // manifest.
        Assert.DoesNotContain(_hosts.Requests, r => r.File.EndsWith(".manifest"));
        Assert.Equal([code], run.Package.CreateDownloader(18, 3, 5).FileNames);
    }

    [Fact]
    public void Clearing_the_cache_removes_every_bundle_file_but_keeps_the_manifest()
    {
        var run = NewLaunch();
        run.Launch();
        run.Download();
        string bundles = Path.Combine(_cache, "DefaultPackage", "bundles");
        // Adds a leftover beside the finished bundles, to show that clearing empties the folder
        // and does not just remove the names in the manifest.
        File.WriteAllBytes(Path.Combine(bundles, _published.Manifest.Bundles[0].Name + ".part"), [1, 2]);

        var clear = run.Wait(run.Package.ClearCachedBundles());

        Assert.Equal(AsyncOperationStatus.Succeed, clear.Status);
        Assert.Empty(Directory.EnumerateFiles(bundles));
        Assert.True(File.Exists(Path.Combine(_cache, "DefaultPackage", "active.manifest")));
        // With the manifest kept, the package still knows its four bundles and can list them for
        // download. A load does not fetch them itself but throws.
        Assert.Equal(4, run.Package.CreateDownloader(18, 3, 5).FilesToFetch);
        Assert.Throws<AssetLoadException>(() => run.System.LoadAsset("createapp", AssetKind.ObjectTemplate));
    }

    /// <summary>
    /// Result of the test's own decoder; a type the client does not know, so it can only come from
    /// the registered function.
    /// </summary>
    private sealed record DecodedTemplate(string Json);
}
