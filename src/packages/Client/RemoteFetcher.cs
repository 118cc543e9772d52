using System.Net;

namespace ResourcePackages.Client;

/// <summary>
/// Fetches the small remote files (version file, manifest) whole and bounded in size. Every refusal
/// of one host's answer (no answer, an error status, too large, malformed, unsigned, mismatched,
/// older than what was accepted) asks the other host before the fetch fails, and the error names
/// both reasons.
/// </summary>
internal sealed class RemoteFetcher(HttpClient http, Action<string> log)
{
    private const int ChunkSize = 64 * 1024;

    /// <summary>
    /// The first answer that <paramref name="accept"/> takes, from the hosts in <paramref name="order"/>'s
    /// order; <paramref name="accept"/> throws to refuse an answer.
    /// </summary>
    public async Task<T> FetchAsync<T>(IRemoteHosts hosts, HostOrder order, string fileName, string query, int sizeLimit,
        TransferLimits limits, Func<byte[], T> accept, CancellationToken cancellation)
    {
        var failures = new List<HostFailure>(2);
        foreach (var host in order.Current)
        {
            string url = (host == RemoteHost.Main ? hosts.GetRemoteMainURL(fileName) : hosts.GetRemoteFallbackURL(fileName)) + query;
            try
            {
                byte[] bytes = await GetAsync(url, sizeLimit, limits, cancellation).ConfigureAwait(false);
                order.Record(host, null);
                return accept(bytes);
            }
            catch (Exception ex) when (RemoteFailure.IsRemote(ex))
            {
                order.Record(host, ex);
                var failure = RemoteFailure.Of(host, url, ex);
                log($"{fileName} from {url} refused: {failure.Reason}");
                failures.Add(failure);
            }
        }
        throw new HttpRequestException(RemoteFailure.Fetch(fileName, failures));
    }

    /// <summary>
    /// The body of <paramref name="url"/>, at most <paramref name="sizeLimit"/> bytes. Reading stops at
    /// the limit: an over-long body costs the limit in memory, never more.
    /// </summary>
    public async Task<byte[]> GetAsync(string url, int sizeLimit, TransferLimits limits, CancellationToken cancellation)
    {
        using var timer = new IdleTimer(limits, cancellation);
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new HttpRequestException($"answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            long? announced = response.Content.Headers.ContentLength;
            if (announced > sizeLimit)
                throw new InvalidDataException($"is {announced} bytes, over the limit of {sizeLimit}");
            timer.Touch();
            timer.MeasureRate(announced ?? sizeLimit);
            await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            return announced is long exact
                ? await ReadExactAsync(body, (int)exact, timer).ConfigureAwait(false)
                : await ReadChunkedAsync(body, sizeLimit, timer).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timer.Expired)
        {
            throw timer.Failure();
        }
    }

    /// <summary>An announced length: one array of that size (the HTTP stack reads no further than announced).</summary>
    private static async Task<byte[]> ReadExactAsync(Stream body, int length, IdleTimer timer)
    {
        var bytes = new byte[length];
        int filled = 0;
        while (filled < length)
        {
            int read = await body.ReadAsync(bytes.AsMemory(filled), timer.Token).ConfigureAwait(false);
            if (read == 0)
                throw new IOException($"ended after {filled} of the {length} bytes it announced");
            timer.Received(read);
            filled += read;
        }
        return bytes;
    }

    /// <summary>No announced length: fixed chunks up to the limit, joined once at the end, so nothing is grown and copied on the way.</summary>
    private static async Task<byte[]> ReadChunkedAsync(Stream body, int sizeLimit, IdleTimer timer)
    {
        var chunks = new List<(byte[] Bytes, int Filled)>();
        long total = 0;
        while (true)
        {
            var chunk = new byte[ChunkSize];
            int filled = 0;
            int read;
            while (filled < chunk.Length && (read = await body.ReadAsync(chunk.AsMemory(filled), timer.Token).ConfigureAwait(false)) > 0)
            {
                timer.Received(read);
                filled += read;
                if (total + filled > sizeLimit)
                    throw new InvalidDataException($"is over the limit of {sizeLimit} bytes");
            }
            if (filled > 0)
                chunks.Add((chunk, filled));
            total += filled;
            if (filled < chunk.Length)
                break;
        }
        var bytes = new byte[total];
        long at = 0;
        foreach (var (chunk, filled) in chunks)
        {
            Array.Copy(chunk, 0, bytes, at, filled);
            at += filled;
        }
        return bytes;
    }
}
