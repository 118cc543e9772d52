/*
 * Runs the built server as a separate process and judges it from outside, by its HTTP answers, its
 * output and its exit code. Server prepares the command line for both tests. One test keeps the
 * process running, polls until it answers and kills it at the end; the other expects it to stop by
 * itself with an error message.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using ResourcePackages.Http.Tests.Support;

namespace ResourcePackages.Http.Tests;

/// <summary>The server as an operator starts it: options, loopback binding, request log, start-up errors.</summary>
public sealed class ServerCommandLineTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static ProcessStartInfo Server(params string[] args)
    {
        // Redirecting the output streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The server's assembly has to lie in the test's own output folder.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "resource_server.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    [Fact]
    public async Task Serves_the_root_on_loopback_with_the_faults_given_and_logs_each_request()
    {
        var folder = _temp.Sub("root", "qx/assetbundles/android/Release/qx/1.0.0");
        File.WriteAllText(Path.Combine(folder, "DefaultPackage.version"), "v1");
        int port = NginxServer.FreeLoopbackPort();
        // Output events are raised on other threads while the test reads the lines, hence a
        // concurrent collection.
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var server = Process.Start(Server("--root", Path.Combine(_temp.Path, "root"), "--port", port.ToString(),
            "--error-status", "503", "--fault-first", "1"))!;
        // Null data marks the end of the stream and is not a line.
        server.OutputDataReceived += (_, e) => { if (e.Data is not null) log.Enqueue(e.Data); };
        server.BeginOutputReadLine();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var url = $"http://127.0.0.1:{port}/game/app/update/uploads/package/qx/assetbundles/android/Release/qx/1.0.0/DefaultPackage.version";
            HttpResponseMessage? first = null;
            // A refused connection only means the server is not listening yet, so it is retried
            // every 50 ms. GetAsync does not throw for a 503, so the first real answer ends the
            // loop, and it is the one request that --fault-first covers.
            for (var clock = Stopwatch.StartNew(); first is null; await Task.Delay(50))
            {
                if (server.HasExited) Assert.Fail("the server exited: " + server.StandardError.ReadToEnd());
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the server did not answer within 20 s");
                try { first = await http.GetAsync(url); } catch (HttpRequestException) { }
            }
            Assert.Equal(HttpStatusCode.ServiceUnavailable, first.StatusCode);
            Assert.Equal("v1", await http.GetStringAsync(url + "?t=1"));

            var control = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/_faults"))!;
            // The setting is still reported after its one faulted request is used up, and the
            // matched count includes the request served normally.
            Assert.Equal(503, (int)control["faults"]!["errorStatus"]!);
            Assert.Equal(2, (int)control["matchedRequests"]!);

            // Log lines come through a pipe and may trail the responses, so wait up to 5 s for
            // both; on expiry the assertions below report what is missing.
            for (var clock = Stopwatch.StartNew(); log.Count(l => l.Contains("DefaultPackage.version")) < 2 && clock.Elapsed < TimeSpan.FromSeconds(5);)
                await Task.Delay(20);
            var lines = log.Where(l => l.Contains("DefaultPackage.version")).ToList();
            Assert.Contains(lines, l => l.Contains("GET") && l.Contains(" 503 "));
            // The two bytes are the body "v1".
            Assert.Contains(lines, l => l.Contains("GET") && l.Contains(" 200 2B"));
        }
        finally
        {
            // Disposing a Process does not end it, so without the kill the server would outlive
            // the test.
            server.Kill();
            server.WaitForExit(5000);
        }
    }

    [Theory]
    [InlineData("--root", "/nonexistent/publish-root")]
    [InlineData("--root", ".", "--error-status", "404")]
    [InlineData("--root", ".", "--drop-after", "-1")]
    public void Refuses_bad_options_with_a_message_and_a_failing_exit_code(params string[] args)
    {
        using var server = Process.Start(Server(args))!;
        // A server that accepted the options would keep running and fail here.
        Assert.True(server.WaitForExit(20_000), "the server did not exit");
        var error = server.StandardError.ReadToEnd();
        Assert.NotEqual(0, server.ExitCode);
        Assert.StartsWith("resource_server: ", error);
    }
}
