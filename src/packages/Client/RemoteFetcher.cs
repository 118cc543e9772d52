using System.Net;

namespace ResourcePackages.Client;

/// <summary>Fetches the small remote files (version file, manifest) whole, bounded in size, main host first.</summary>
internal sealed class RemoteFetcher(HttpClient http)
{
    public HttpClient Http => http;

    /// <summary>Tries the main host, then the fallback; the error names both failures.</summary>
    public async Task<byte[]> FetchAsync(IRemoteHosts hosts, string fileName, string query, int sizeLimit, TimeSpan idle, CancellationToken cancellation)
    {
        string main = hosts.GetRemoteMainURL(fileName) + query;
        try
        {
            return await GetAsync(main, sizeLimit, idle, cancellation).ConfigureAwait(false);
        }
        catch (Exception first) when (IsRemoteFault(first))
        {
            string fallback = hosts.GetRemoteFallbackURL(fileName) + query;
            try
            {
                return await GetAsync(fallback, sizeLimit, idle, cancellation).ConfigureAwait(false);
            }
            catch (Exception second) when (IsRemoteFault(second))
            {
                throw new HttpRequestException($"{fileName} could not be fetched: main host: {first.Message}; fallback host: {second.Message}", second);
            }
        }
    }

    public async Task<byte[]> GetAsync(string url, int sizeLimit, TimeSpan idle, CancellationToken cancellation)
    {
        using var timer = new IdleTimer(idle, cancellation);
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new HttpRequestException($"{url} answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            if (response.Content.Headers.ContentLength > sizeLimit)
                throw new InvalidDataException($"{url} is {response.Content.Headers.ContentLength} bytes, over the limit of {sizeLimit}");
            timer.Touch();
            await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            // Sized from the announced length when there is one, so a large manifest is not grown and copied.
            long announced = response.Content.Headers.ContentLength ?? 0;
            var buffer = new MemoryStream(announced is > 0 and <= int.MaxValue ? (int)announced : 0);
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await body.ReadAsync(chunk, timer.Token).ConfigureAwait(false)) > 0)
            {
                timer.Touch();
                if (buffer.Length + read > sizeLimit)
                    throw new InvalidDataException($"{url} is over the limit of {sizeLimit} bytes");
                buffer.Write(chunk, 0, read);
            }
            return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
        }
        catch (OperationCanceledException) when (timer.Expired)
        {
            throw new TimeoutException($"{url}: no data for {timer.Idle.TotalSeconds:0.#} s");
        }
    }

    internal static bool IsRemoteFault(Exception ex) =>
        ex is HttpRequestException or TimeoutException or InvalidDataException or (IOException and not CacheWriteException);
}
