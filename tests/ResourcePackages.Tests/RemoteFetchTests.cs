using ResourcePackages.Client;
using ResourcePackages.Format;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests;

/// <summary>The whole-file fetch of version files and manifests: bounded in what it reads and what it holds.</summary>
public sealed class RemoteFetchTests
{
    [Theory]
    [InlineData(false)] // length announced
    [InlineData(true)]  // streamed: the length shows only at the end
    public async Task An_oversized_body_is_refused_at_the_limit_without_holding_more_than_the_limit(bool streamed)
    {
        var hosts = new FakeHosts();
        const int limit = PackageNames.ManifestSizeLimit;
        hosts.Serve("big.manifest", new byte[limit + 4 * 1024 * 1024]);
        // An appended byte makes the fake host leave the length out.
        hosts.Faults = (_, _) => streamed ? new FakeHosts.Fault { Append = [0] } : null;
        var system = new PackageSystem();
        system.Setup(new PackageSystemOptions { HttpHandler = hosts });
        var limits = new TransferLimits(TimeSpan.FromSeconds(5), 0, TimeSpan.FromSeconds(30));

        // The fake host answers synchronously, so the whole fetch runs on this thread and its allocations
        // are counted exactly; what the fake host itself allocates for its reply is measured apart and taken off.
        string url = hosts.GetRemoteMainURL("big.manifest");
        using var plain = new HttpClient(hosts, disposeHandler: false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        using (await plain.GetAsync(url, HttpCompletionOption.ResponseHeadersRead)) { }
        long fakeHost = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        var fetch = system.Fetcher.GetAsync(url, limit, limits, CancellationToken.None);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before - fakeHost;

        Assert.True(fetch.IsCompleted, "the fetch did not complete on the calling thread; the allocation count would miss it");
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => fetch);
        Assert.Contains("over the limit", error.Message);
        // The limit's worth of chunks at most; growing a buffer by doubling would have cost twice that.
        Assert.True(allocated <= limit + limit / 8, $"the refused fetch allocated {allocated} bytes");
    }

    [Fact]
    public async Task A_streamed_body_within_the_limit_arrives_whole()
    {
        var hosts = new FakeHosts();
        byte[] body = ContentFolder.Bytes(200_000, seed: 7);
        hosts.Serve("some.manifest", body);
        hosts.Faults = (_, _) => new FakeHosts.Fault { Append = [42] };
        var system = new PackageSystem();
        system.Setup(new PackageSystemOptions { HttpHandler = hosts });

        byte[] fetched = await system.Fetcher.GetAsync(hosts.GetRemoteMainURL("some.manifest"), 1_000_000,
            new TransferLimits(TimeSpan.FromSeconds(5), 0, TimeSpan.FromSeconds(30)), CancellationToken.None);

        Assert.Equal([.. body, 42], fetched);
    }
}
