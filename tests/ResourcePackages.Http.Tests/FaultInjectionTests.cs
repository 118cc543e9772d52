/*
 * Starts a resource server over a temporary folder and checks that the faults it is told to inject
 * show up in the HTTP answers as configured. xUnit creates a new instance per test, so
 * InitializeAsync gives each test its own files, server and request log. Faults are set through
 * the server's Faults object or by JSON posted to its control URL, and stay in force until
 * changed, cleared or used up. ReadAll serves the tests that need the bytes of a body that may be
 * cut short.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using ResourcePackages.Http.Tests.Support;
using ResourcePackages.Serving;

namespace ResourcePackages.Http.Tests;

/// <summary>The project server's fault modes do exactly what a client test expects of them.</summary>
public sealed class FaultInjectionTests : IAsyncLifetime
{
    /// <summary>
    /// Used both as the path on disk below root and as the URL path below the package base URL, so
    /// the two stay in step.
    /// </summary>
    private const string Folder = "qx/assetbundles/android/Release/qx/1.0.0";
    private readonly TempFolder _temp = new();
    private readonly byte[] _content = new byte[200_000];
    private ResourceServerHost _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        new Random(11).NextBytes(_content);
        var folder = _temp.Sub("root", Folder);
        File.WriteAllBytes(Path.Combine(folder, "a.bundle"), _content);
        File.WriteAllText(Path.Combine(folder, "DefaultPackage.version"), "v1");
        _server = await ResourceServerHost.StartAsync(Path.Combine(_temp.Path, "root"));
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    private string Url(string file) => $"{_server.PackageBaseUrl}/{Folder}/{file}";

    /// <summary>
    /// Reads the body until the connection ends, normally or not. A cut can reach the client before
    /// it has read the headers (the reset discards what the kernel had buffered), so a failure of the
    /// request itself counts as a cut with nothing received.
    /// </summary>
    private async Task<(byte[] Body, bool Cut)> ReadAll(HttpRequestMessage request)
    {
        var body = new MemoryStream();
        var buffer = new byte[8192];
        try
        {
            // Returning at the headers lets the loop below collect the body piece by piece. With
            // default buffering a cut would throw here and the bytes already received would be
            // lost.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            var stream = await response.Content.ReadAsStreamAsync();
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0) body.Write(buffer, 0, n);
            return (body.ToArray(), false);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            return (body.ToArray(), true);
        }
    }

    [Fact]
    public async Task A_drop_cuts_the_body_after_the_given_bytes_and_only_for_the_first_requests()
    {
        // The one allowed fault goes to the first request whose file matches *.bundle, so the
        // order of the requests below matters.
        _server.Faults.Apply(new FaultSettings { DropAfterBytes = 50_000, FirstRequests = 1, FilePattern = "*.bundle" });

        var version = await _http.GetStringAsync(Url("DefaultPackage.version"));
        Assert.Equal("v1", version); // not matched, and does not use up the one faulted request

        var (cut, wasCut) = await ReadAll(new HttpRequestMessage(HttpMethod.Get, Url("a.bundle")));
        Assert.True(wasCut);
        Assert.True(cut.Length <= 50_000);
        Assert.True(_content.AsSpan(0, cut.Length).SequenceEqual(cut));

        var (whole, secondCut) = await ReadAll(new HttpRequestMessage(HttpMethod.Get, Url("a.bundle")));
        Assert.False(secondCut);
        Assert.Equal(_content, whole);
    }

    [Fact]
    public async Task A_corrupt_byte_sits_at_its_file_offset_in_whole_and_ranged_answers()
    {
        _server.Faults.Apply(new FaultSettings { CorruptOffset = 150_000 });
        var expected = (byte[])_content.Clone();
        // Flipping all eight bits guarantees a different value whatever the random byte was, for
        // example 0x00 becomes 0xFF.
        expected[150_000] ^= 0xFF;

        Assert.Equal(expected, await _http.GetByteArrayAsync(Url("a.bundle")));

        var request = new HttpRequestMessage(HttpMethod.Get, Url("a.bundle"));
        // Both ends are inclusive, so this asks for 20 bytes with the corrupt one at index 10 of
        // the answer. A server counting the offset from the start of the answer would leave these
        // bytes unchanged and fail.
        request.Headers.Range = new RangeHeaderValue(149_990, 150_009);
        var (ranged, _) = await ReadAll(request);
        Assert.Equal(expected.AsSpan(149_990, 20).ToArray(), ranged);

        request = new HttpRequestMessage(HttpMethod.Get, Url("a.bundle"));
        request.Headers.Range = new RangeHeaderValue(150_001, null);
        var (after, _) = await ReadAll(request);
        Assert.Equal(_content.AsSpan(150_001).ToArray(), after);
    }

    [Fact]
    public async Task Error_and_stall_modes_switched_through_the_control_endpoint()
    {
        var posted = await _http.PostAsJsonAsync(_server.ControlUrl, new { errorStatus = 503, firstRequests = 2 });
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++)
        {
            using var response = await _http.GetAsync(Url("a.bundle"));
            statuses.Add(response.StatusCode);
        }
        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);

        // A stall before anything is sent: a client with a short time-out gives up.
        await _http.PostAsJsonAsync(_server.ControlUrl, new { stallSeconds = 3 });
        // A separate client is needed because HttpClient refuses a change of Timeout once it has
        // sent a request.
        using (var impatient = new HttpClient { Timeout = TimeSpan.FromSeconds(1) })
        {
            var clock = Stopwatch.StartNew();
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetByteArrayAsync(Url("a.bundle")));
            // The limit lies below the 3 s stall, which shows that the 1 s time-out ended the
            // wait.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5));
        }

        // A stall mid-body: the headers and the first bytes come, then nothing.
        await _http.PostAsJsonAsync(_server.ControlUrl, new { stallSeconds = 3, stallAfterBytes = 1000 });
        using (var response = await _http.GetAsync(Url("a.bundle"), HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var stream = await response.Content.ReadAsStreamAsync();
            var buffer = new byte[4096];
            int got = 0;
            // Cancels after 1 s, well inside the 3 s stall; the endless read loop below relies on
            // it to stop.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await Assert.ThrowsAnyAsync<OperationCanceledException>(async () =>
            {
                while (true) got += await stream.ReadAsync(buffer, wait.Token);
            });
            // At least one byte shows the body had begun, at most 1000 that the stall came where
            // it was set.
            Assert.InRange(got, 1, 1000);
        }

        var cleared = await _http.DeleteAsync(_server.ControlUrl);
        Assert.Equal(HttpStatusCode.OK, cleared.StatusCode);
        Assert.Equal(_content, await _http.GetByteArrayAsync(Url("a.bundle")));

        // 200 is not an error status and dropAfter is not an accepted setting name. The faults
        // were cleared just before, so IsEmpty shows that a refused post leaves nothing applied.
        foreach (object bad in new object[] { new { errorStatus = 200 }, new { dropAfter = 10 } })
        {
            var refused = await _http.PostAsJsonAsync(_server.ControlUrl, bad);
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.True(_server.Faults.Current.IsEmpty);
        }
    }

    [Fact]
    public async Task A_replacement_body_is_served_with_its_own_validator_and_ranges_chunked_and_trickled_when_asked()
    {
        byte[] replacement = "v0 is not a version\n"u8.ToArray();
        var posted = await _http.PostAsJsonAsync(_server.ControlUrl,
            new { filePattern = "*.version", replacementBody = Convert.ToBase64String(replacement), omitContentLength = true, trickleIntervalSeconds = 0.2, trickleBytes = 8 });
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);

        var clock = Stopwatch.StartNew();
        using (var response = await _http.GetAsync(Url("DefaultPackage.version"), HttpCompletionOption.ResponseHeadersRead))
        {
            // Must be checked before the body is read, because HttpContent reports a computed
            // length once it is buffered.
            Assert.Null(response.Content.Headers.ContentLength);
            Assert.True(response.Headers.TransferEncodingChunked);
            Assert.Equal(replacement, await response.Content.ReadAsByteArrayAsync());
            Assert.False(response.Headers.ETag!.IsWeak);
        }
        // The 20 bytes go out as 8, 8 and 4, so the pauses add up to 0.4 s; the bound sits a
        // little lower to allow for timer tolerance.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.35), "three bursts of 8 bytes have two pauses of 0.2 s between them");

        // Ranges and validators belong to the replacement, not to the file it stands in for.
        _server.Faults.Apply(new FaultSettings { FilePattern = "a.bundle", ReplacementBody = replacement });
        using var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("a.bundle")));
        Assert.Equal(replacement.Length, head.Content.Headers.ContentLength);
        var request = new HttpRequestMessage(HttpMethod.Get, Url("a.bundle"));
        // Bytes 3 and 4 of the replacement are "is". ReadAll drops the status, but an If-Range
        // mismatch would send all 20 bytes and fail the comparison.
        request.Headers.Range = new RangeHeaderValue(3, 4);
        request.Headers.IfRange = new RangeConditionHeaderValue(head.Headers.ETag!);
        var (ranged, _) = await ReadAll(request);
        Assert.Equal("is"u8.ToArray(), ranged);
        _server.Faults.Clear();
        // The file's own tag has to differ, or a client could resume a partial replacement with
        // bytes of the real file.
        Assert.NotEqual(head.Headers.ETag, (await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("a.bundle")))).Headers.ETag);
    }

    [Fact]
    public async Task The_request_log_records_method_range_status_and_bytes()
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Url("a.bundle"));
        request.Headers.Range = new RangeHeaderValue(10, 19);
        // The requests are awaited one after another, which fixes the order of the log entries;
        // their bodies do not matter here.
        await ReadAll(request);
        await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("a.bundle")));
        await _http.GetAsync(Url("missing.bundle"));

        var seen = _server.Requests.Select(r => (r.Method, r.FileName, r.Range, r.Status, r.Bytes)).ToList();
        Assert.Equal(
            [("GET", "a.bundle", "bytes=10-19", 206, 10L), ("HEAD", "a.bundle", null, 200, 0L), ("GET", "missing.bundle", null, 404, 0L)],
            seen);
    }
}
