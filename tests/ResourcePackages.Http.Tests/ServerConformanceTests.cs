/*
 * Runs one set of HTTP checks against two kinds of server over the same files on disk.
 * InitializeAsync writes a random 10,000-byte bundle, an empty subfolder, a secret file outside
 * the served root and a link to it from inside. Each test receives a ServerKind, starts that
 * server over the root itself and disposes it before DisposeAsync deletes the files. One test
 * compares statuses, bodies and range headers with expected slices of the content; the other sends
 * paths that try to leave the root or list a folder.
 */
using System.Net;
using System.Net.Http.Headers;
using ResourcePackages.Http.Tests.Support;

namespace ResourcePackages.Http.Tests;

/// <summary>
/// What the client relies on from any server it may meet: validators, single ranges and refusals.
/// Each case runs against the project's server and against nginx, so the client is never tuned to
/// one server's quirks.
/// </summary>
public sealed class ServerConformanceTests : IAsyncLifetime
{
    private const string Folder = "qx/assetbundles/android/Release/qx/1.0.0";
    private readonly TempFolder _temp = new();
    /// <summary>
    /// The offsets and lengths in the range cases are worked out from this size and must change
    /// with it.
    /// </summary>
    private readonly byte[] _content = new byte[10_000];
    private string _root = "";

    public Task InitializeAsync()
    {
        new Random(7).NextBytes(_content);
        _root = _temp.Sub("root");
        var folder = _temp.Sub("root", Folder);
        File.WriteAllBytes(Path.Combine(folder, "a.bundle"), _content);
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        // The outside folder is a sibling of root, so a path that escapes the root would reach a
        // real file rather than a natural 404.
        File.WriteAllText(_temp.Sub("outside") + "/secret.txt", "secret");
        File.CreateSymbolicLink(Path.Combine(folder, "link.bundle"), Path.Combine(_temp.Path, "outside", "secret.txt"));
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        _temp.Dispose();
        return Task.CompletedTask;
    }

    public static TheoryData<ServerKind> Servers => [ServerKind.Own, ServerKind.Nginx];

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task Validators_and_single_ranges_behave_as_the_client_expects(ServerKind kind)
    {
        await using var server = await ServedRoot.StartAsync(kind, _root);
        using var http = new HttpClient();
        var url = $"{server.PackageBaseUrl}/{Folder}/a.bundle";

        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(_content.Length, head.Content.Headers.ContentLength);
        var etag = head.Headers.ETag;
        Assert.NotNull(etag);
        // If-Range needs a strong tag; with a weak one a resume would get the whole file again.
        Assert.False(etag.IsWeak);
        Assert.NotNull(head.Content.Headers.LastModified);

        // A query (the version file's cache breaker) changes nothing.
        Assert.Equal(_content, await http.GetByteArrayAsync(url + "?t=638712345678901234"));

        // From and Length give the slice of the content expected back: the last 16 bytes start at
        // 10_000 - 16 = 9_984, and 9_000 to 20_000 is clipped at byte 9_999, leaving 1_000. For
        // 304 and 416 they are not used.
        var cases = new (string Name, Action<HttpRequestHeaders> Headers, HttpStatusCode Status, int From, int Length)[]
        {
            ("middle range", h => h.Range = new RangeHeaderValue(100, 199), HttpStatusCode.PartialContent, 100, 100),
            ("open range", h => h.Range = new RangeHeaderValue(9_990, null), HttpStatusCode.PartialContent, 9_990, 10),
            ("suffix range", h => h.Range = new RangeHeaderValue(null, 16), HttpStatusCode.PartialContent, 9_984, 16),
            ("range past the end is clipped", h => h.Range = new RangeHeaderValue(9_000, 20_000), HttpStatusCode.PartialContent, 9_000, 1_000),
            ("range beyond the file", h => h.Range = new RangeHeaderValue(10_000, 10_010), HttpStatusCode.RequestedRangeNotSatisfiable, 0, 0),
            ("If-Range with the current tag resumes", h => { h.Range = new RangeHeaderValue(500, null); h.IfRange = new RangeConditionHeaderValue(etag); },
                HttpStatusCode.PartialContent, 500, 9_500),
            ("If-Range with a stale tag sends everything", h => { h.Range = new RangeHeaderValue(500, null); h.IfRange = new RangeConditionHeaderValue("\"stale\""); },
                HttpStatusCode.OK, 0, 10_000),
            ("If-None-Match with the current tag", h => h.IfNoneMatch.Add(etag), HttpStatusCode.NotModified, 0, 0),
            ("If-None-Match with another tag", h => h.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\"")), HttpStatusCode.OK, 0, 10_000),
        };
        foreach (var c in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            c.Headers(request.Headers);
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal((c.Name, c.Status), (c.Name, response.StatusCode));
            if (c.Status is HttpStatusCode.OK or HttpStatusCode.PartialContent)
            {
                Assert.True(_content.AsSpan(c.From, c.Length).SequenceEqual(body), c.Name);
                Assert.Equal(c.Length, response.Content.Headers.ContentLength);
            }
            if (c.Status == HttpStatusCode.PartialContent)
                Assert.Equal(c.From, response.Content.Headers.ContentRange?.From);
            if (c.Status == HttpStatusCode.RequestedRangeNotSatisfiable)
                Assert.Equal(_content.Length, response.Content.Headers.ContentRange?.Length);
        }
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task Nothing_outside_the_root_and_no_folder_listing_is_served(ServerKind kind)
    {
        await using var server = await ServedRoot.StartAsync(kind, _root);
        // Folder has six segments, so six steps up from it reach the root and the seventh leaves
        // it.
        const string prefix = "/game/app/update/uploads/package";
        string[] targets =
        [
            $"{prefix}/{Folder}/../../../../../../../outside/secret.txt",
            $"{prefix}/{Folder}/%2e%2e/%2e%2e/%2e%2e/%2e%2e/%2e%2e/%2e%2e/%2e%2e/outside/secret.txt",
            $"{prefix}/..%2f..%2f..%2foutside%2fsecret.txt",
            $"{prefix}/{Folder}/link.bundle",
            $"{prefix}/{Folder}/",
            $"{prefix}/{Folder}/sub/",
            $"{prefix}/",
            "/outside/secret.txt",
        ];
        foreach (var target in targets)
        {
            // The target is passed as a plain string because Uri would fold the dot segments
            // before HttpClient sent them.
            var (status, response) = await RawHttp.GetAsync(server.BaseUri, target);
            // The search covers just the part after the blank line, since headers such as a
            // redirect's Location may repeat the requested path, which can contain the word.
            Assert.DoesNotContain("secret", response.Split("\r\n\r\n", 2).ElementAtOrDefault(1) ?? "");
            Assert.DoesNotContain("a.bundle", response);
            // The project's server must answer exactly 404; nginx may refuse or redirect, so a
            // status from 300 up other than 304 passes.
            if (kind == ServerKind.Own)
                Assert.Equal((target, 404), (target, status));
            else
                Assert.True(status is >= 300 and not 304, $"{target}: {status}");
        }
    }
}
