/*
 * Runs a real nginx for the length of a test. Start writes a config into a new temporary folder,
 * launches the process and returns only once a TCP connection to the port succeeds. The pid file,
 * logs and scratch folders lie in that folder, which the instance owns together with the process,
 * so Dispose ends the process before it lets go of the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ResourcePackages.Http.Tests.Support;

/// <summary>
/// Debian's nginx in the foreground with a generated config: one loopback port, the publish root
/// aliased below the package prefix, no listing, no symbolic links, and an access log that records
/// method, path, range, status and body bytes for the tests to read.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    private readonly Process _process;
    private readonly TempFolder _dir;

    private NginxServer(Process process, TempFolder dir, int port)
    {
        _process = process;
        _dir = dir;
        BaseUri = new Uri($"http://127.0.0.1:{port}/");
    }

    public static bool IsInstalled => File.Exists(Binary);

    public Uri BaseUri { get; }

    public string PackageBaseUrl => BaseUri.ToString().TrimEnd('/') + "/game/app/update/uploads/package";

    public string AccessLogPath => System.IO.Path.Combine(_dir.Path, "access.log");

    /// <summary>Lines of the access log so far: "METHOD PATH RANGE STATUS BYTES".</summary>
    public IReadOnlyList<string> AccessLog =>
        File.Exists(AccessLogPath) ? File.ReadAllLines(AccessLogPath) : [];

    public static NginxServer Start(string publishRoot)
    {
        var dir = new TempFolder("qx-nginx-");
        try
        {
            int port = FreeLoopbackPort();
            // Made absolute because nginx would resolve a relative alias against its own prefix
            // folder; the slash is trimmed since the config adds one.
            string root = System.IO.Path.GetFullPath(publishRoot).TrimEnd('/');
            string config = System.IO.Path.Combine(dir.Path, "nginx.conf");
            // With daemon and master_process off, nginx stays in the one process that _process
            // refers to, so HasExited and Kill act on the server itself. The doubled dollar sign
            // keeps single braces literal for nginx.
            File.WriteAllText(config, $$"""
                daemon off;
                master_process off;
                {{(Environment.IsPrivilegedProcess ? "user root;" : "")}}
                pid {{dir.Path}}/nginx.pid;
                error_log {{dir.Path}}/error.log warn;
                events { worker_connections 512; }
                http {
                    log_format qx '$request_method $uri "$http_range" $status $body_bytes_sent';
                    access_log {{dir.Path}}/access.log qx;
                    client_body_temp_path {{dir.Path}}/body;
                    proxy_temp_path {{dir.Path}}/proxy;
                    fastcgi_temp_path {{dir.Path}}/fastcgi;
                    uwsgi_temp_path {{dir.Path}}/uwsgi;
                    scgi_temp_path {{dir.Path}}/scgi;
                    default_type application/octet-stream;
                    sendfile on;
                    server_tokens off;
                    server {
                        listen 127.0.0.1:{{port}};
                        location /game/app/update/uploads/package/ {
                            alias {{root}}/;
                            autoindex off;
                            disable_symlinks on;
                        }
                        location / { return 404; }
                    }
                }
                """);
            // The -e option names the error log before the config is read, so complaints about the
            // config also reach the file that ReadErrorLog reads.
            var process = Process.Start(new ProcessStartInfo(Binary, ["-c", config, "-p", dir.Path, "-e", System.IO.Path.Combine(dir.Path, "error.log")])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("nginx did not start");
            var server = new NginxServer(process, dir, port);
            server.WaitUntilListening(port);
            return server;
        }
        catch
        {
            // The caller gets no instance to dispose when the start fails, so the folder is
            // released here.
            dir.Dispose();
            throw;
        }
    }

    private void WaitUntilListening(int port)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            // An early exit, such as after a rejected config, is reported at once with its reason
            // instead of using up the 10 s.
            if (_process.HasExited)
                throw new InvalidOperationException($"nginx exited with {_process.ExitCode}: {_process.StandardError.ReadToEnd()} {ReadErrorLog()}");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                // Connecting is refused until nginx has bound the port, so this only means trying
                // again shortly.
                Thread.Sleep(20);
            }
        }
        Dispose();
        throw new TimeoutException("nginx did not listen within 10 s");
    }

    private string ReadErrorLog()
    {
        var path = System.IO.Path.Combine(_dir.Path, "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>A port that was free a moment ago; good enough on a test machine's loopback.</summary>
    public static int FreeLoopbackPort()
    {
        // Port 0 lets the system choose; the listener is closed on return, which frees the port
        // for nginx to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                // Gives the killed process up to 5 s to end, so it no longer writes into the
                // folder released below.
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _dir.Dispose();
    }
}
