/*
 * Answers HTTP requests from byte arrays in memory, so that client code can be driven through
 * downloads, retries and resumes without a network. A test fills the table through ServeFolder,
 * Serve or ServeOn and may set Faults. SendAsync then records each request, asks Faults what to
 * do, picks the bytes for that host, works out the range and builds the reply. Faults of status,
 * content and headers are applied there, while cuts, stalls and trickling happen later in
 * FaultyStream, as the client reads the body.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using ResourcePackages.Client;

namespace ResourcePackages.Tests.Support;

/// <summary>
/// A main and a fallback host in memory, serving a publish folder the way a static server does
/// (strong ETag from the content, byte ranges honoured only while If-Range matches), with faults a
/// test can switch on per file and attempt. Every request is recorded.
/// </summary>
public sealed class FakeHosts : HttpMessageHandler, IRemoteHosts
{
    public const string Main = "main.test";
    public const string Fallback = "fallback.test";

    /// <summary>
    /// Keys come in two forms: a bare file name, served by both hosts, and "host/file", served by
    /// that host alone. They can't collide, since SendAsync takes the file name from after the last
    /// slash.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _files = new();

    public sealed record Seen(string Host, string File, string Query, long? RangeFrom, string? IfRange, long? RangeTo = null);

    /// <summary>What to do to one reply.</summary>
    public sealed record Fault
    {
        public int? Status { get; init; }
        /// <summary>
        /// Counted from the start of this reply's body, not of the file: a reply resumed at byte
        /// 100 with a value of 50 breaks off at file offset 150. StallAfter counts the same way.
        /// </summary>
        public long? CutAfter { get; init; }
        public long? StallAfter { get; init; }
        public byte[]? Append { get; init; }
        public bool FlipFirstByte { get; init; }
        public TimeSpan? TrickleEvery { get; init; }
        public bool WeakETag { get; init; }
    }

    public ConcurrentQueue<Seen> Requests { get; } = new();

    /// <summary>Decides a fault for a request; null serves it cleanly.</summary>
    public Func<Seen, int, Fault?> Faults { get; set; } = (_, _) => null;

    public string GetRemoteMainURL(string fileName) => $"http://{Main}/pkg/{fileName}";
    public string GetRemoteFallbackURL(string fileName) => $"http://{Fallback}/pkg/{fileName}";

    public void ServeFolder(string folder)
    {
        // Reads the bytes now and only from the top level of the folder, so a later change on disk
        // isn't served until this is called again.
        foreach (var file in Directory.EnumerateFiles(folder))
            _files[Path.GetFileName(file)] = File.ReadAllBytes(file);
    }

    public void Serve(string fileName, byte[] bytes) => _files[fileName] = bytes;

    /// <summary>Serves other bytes under <paramref name="fileName"/> on one host only, as a host with a damaged copy would.</summary>
    public void ServeOn(string host, string fileName, byte[] bytes) => _files[host + "/" + fileName] = bytes;

    public int CountFor(string fileName) => Requests.Count(r => r.File == fileName);

    /// <summary>
    /// The quotes belong to the value: EntityTagHeaderValue demands them, and the tag parsed from
    /// If-Range carries them too, so SendAsync can compare the two strings directly.
    /// </summary>
    public static string ETagOf(byte[] bytes) => "\"" + Convert.ToHexStringLower(SHA256.HashData(bytes))[..16] + "\"";

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri!;
        string file = uri.AbsolutePath[(uri.AbsolutePath.LastIndexOf('/') + 1)..];
        var range = request.Headers.Range?.Ranges.First();
        var seen = new Seen(uri.Host, file, uri.Query, range?.From, request.Headers.IfRange?.EntityTag?.Tag, range?.To);
        // Counted before this request is queued, so the first attempt is 0. Both hosts share the
        // count: a failure on the main host followed by a try on the fallback makes that try
        // attempt 1.
        int attempt = Requests.Count(r => r.File == file);
        Requests.Enqueue(seen);
        var fault = Faults(seen, attempt);
        // Comes before the lookup, so a status fault also works for a file that isn't served, and
        // none of the body faults apply to it.
        if (fault?.Status is int status)
            return Task.FromResult(new HttpResponseMessage((HttpStatusCode)status));
        // A host's own copy wins over the shared one.
        if (!_files.TryGetValue(uri.Host + "/" + file, out var bytes) && !_files.TryGetValue(file, out bytes))
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound));

        string etag = ETagOf(bytes);
        long from = 0;
        // Inclusive, as in HTTP ranges. An empty file gives -1, and the slice below becomes 0..0.
        long to = bytes.Length - 1;
        var response = new HttpResponseMessage(HttpStatusCode.OK);
        // A stale If-Range, or a start at or past the end, falls through to a 200 with the whole
        // file, so the client must not append that body to what it already has.
        if (seen.RangeFrom is long start && (seen.IfRange is null || seen.IfRange == etag) && start < bytes.Length)
        {
            from = start;
            // For a 10-byte file and a request for 4-99 this gives min(99, 9) = 9: six bytes, with
            // the Content-Range 4-9/10.
            to = Math.Min(seen.RangeTo ?? to, to);
            response.StatusCode = HttpStatusCode.PartialContent;
        }
        byte[] body = bytes[(int)from..(int)(to + 1)];
        if (fault?.FlipFirstByte == true)
        {
            body = (byte[])body.Clone();
            // Needs a body of at least one byte. Length and ETag still describe the intact file,
            // so only a check of the content can notice the damage.
            body[0] ^= 0xFF;
        }
        if (fault?.Append is { } extra)
            body = [.. body, .. extra];
        response.Content = new StreamContent(new FaultyStream(body, fault));
        response.Headers.ETag = new EntityTagHeaderValue(etag, isWeak: fault?.WeakETag == true);
        // With appended bytes no length is announced, so the headers don't give the excess away. A
        // cut reply keeps its full length and ends short of it.
        if (fault?.Append is null)
            response.Content.Headers.ContentLength = body.Length;
        if (response.StatusCode == HttpStatusCode.PartialContent)
            response.Content.Headers.ContentRange = new ContentRangeHeaderValue(from, to, bytes.Length);
        return Task.FromResult(response);
    }

    /// <summary>A body that can break off, stall or trickle, honouring the reader's cancellation like a socket does.</summary>
    private sealed class FaultyStream(byte[] body, Fault? fault) : Stream
    {
        private int _position;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Works with the limit below, which stops a read exactly at the cut. With CutAfter 30
            // and a 64-byte buffer, the first read returns 30 bytes and the second throws.
            if (fault?.CutAfter is long cut && _position >= cut)
                throw new IOException("connection reset by the test");
            // Ends only when the reader's token is cancelled, which makes the delay throw; a
            // client without a timeout would wait here for good.
            if (fault?.StallAfter is long stall && _position >= stall)
                await Task.Delay(Timeout.Infinite, cancellationToken);
            if (fault?.TrickleEvery is { } pause)
                await Task.Delay(pause, cancellationToken);
            int limit = body.Length - _position;
            if (fault?.CutAfter is long c) limit = (int)Math.Min(limit, c - _position);
            if (fault?.StallAfter is long s) limit = (int)Math.Min(limit, s - _position);
            // At most 4096 bytes follow each pause, so the pause sets the transfer rate while data
            // keeps arriving.
            if (fault?.TrickleEvery is not null) limit = Math.Min(limit, 4096);
            int n = Math.Min(buffer.Length, limit);
            body.AsMemory(_position, n).CopyTo(buffer);
            _position += n;
            // Becomes 0 once the body is used up, which readers take as the end of the stream.
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
