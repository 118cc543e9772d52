using System.Net;
using System.Net.Sockets;
using System.Text;

namespace LauncherApp;

/// <summary>
/// HTTP exchanges run while the window opens. The first request of a process pays once for loading
/// and compiling the HTTP code, the client's and (for the embedded host) the server's, which would
/// otherwise land on the launch's version request while the player watches the first frame. Only
/// this process's own listeners are asked, and nothing depends on the outcome.
/// </summary>
internal static class HttpWarmup
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);
    private static readonly byte[] Answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");

    /// <summary>
    /// The client's side: one exchange with a listener of its own. True when it completed; false when
    /// anything failed or it took longer than a few seconds.
    /// </summary>
    public static Task<bool> ClientAsync() => Task.Run(async () =>
    {
        using var timeout = new CancellationTokenSource(Limit);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            listener.Start(1);
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var answering = AnswerOnceAsync(listener, timeout.Token);
            bool fetched = await FetchAsync($"http://127.0.0.1:{port}/", 2, timeout.Token);
            await answering;
            return fetched;
        }
        catch (Exception ex) when (ex is SocketException or IOException or HttpRequestException or OperationCanceledException)
        {
            return false;
        }
    });

    /// <summary>
    /// Both sides in this process: one request to the embedded host for a file it serves. True when it
    /// answered 200; false otherwise, or after a few seconds.
    /// </summary>
    public static Task<bool> EmbeddedHostAsync(string url) => Task.Run(async () =>
    {
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            return await FetchAsync(url, null, timeout.Token);
        }
        catch (Exception ex) when (ex is SocketException or IOException or HttpRequestException or OperationCanceledException)
        {
            return false;
        }
    });

    /// <summary>The package client's kind of handler, read the way it reads a small file: headers first, then the body.</summary>
    private static async Task<bool> FetchAsync(string url, int? expectedLength, CancellationToken cancellation)
    {
        using var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, UseProxy = false })
        { Timeout = Timeout.InfiniteTimeSpan };
        using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancellation);
        await using var body = await response.Content.ReadAsStreamAsync(cancellation);
        var buffer = new byte[4096];
        long total = 0;
        int read;
        while ((read = await body.ReadAsync(buffer, cancellation)) > 0) total += read;
        return response.StatusCode == HttpStatusCode.OK && (expectedLength is null || total == expectedLength);
    }

    private static async Task AnswerOnceAsync(TcpListener listener, CancellationToken cancellation)
    {
        using var peer = await listener.AcceptTcpClientAsync(cancellation);
        var stream = peer.GetStream();
        var request = new byte[4096];
        int filled = 0;
        // The request's head ends with an empty line; anything longer than the buffer is not this client's.
        while (filled < request.Length && !HeadEnded(request.AsSpan(0, filled)))
        {
            int read = await stream.ReadAsync(request.AsMemory(filled), cancellation);
            if (read == 0) return;
            filled += read;
        }
        await stream.WriteAsync(Answer, cancellation);
    }

    private static bool HeadEnded(ReadOnlySpan<byte> received) => received.IndexOf("\r\n\r\n"u8) >= 0;
}
