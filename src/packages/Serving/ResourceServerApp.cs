/*
 * Answers package requests from a publish root and can spoil chosen answers on purpose. Build sets
 * the order: LogRequest wraps each request and its body stream, then the path picks fault control,
 * ServeFile or a plain 404. ServeFile looks the file up, asks the fault injector about it by name,
 * and sends it directly or through a second stream that applies the faults. Concurrent requests
 * share the journal, the in-flight count and the injector; the logger exists only once Build has
 * run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Hosting;

namespace ResourcePackages.Serving;

/// <summary>
/// Puts the server together on a Kestrel web application: request log, fault layer, the publish
/// root below the package prefix and, when asked for, the fault control endpoint.
/// </summary>
public sealed class ResourceServerApp
{
    // A misspelt field must not be silently dropped: the caller would believe a fault is on.
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private readonly ResourceServerOptions _options;
    private readonly PublishRootFiles _files;
    private readonly ConcurrentQueue<ServedRequest> _journal = new();
    private ILogger _log = null!;
    private int _inFlight;

    public ResourceServerApp(ResourceServerOptions options)
    {
        _options = options;
        _files = new PublishRootFiles(options.Root);
        Faults = new FaultInjector(options.InitialFaults);
    }

    internal FaultInjector Faults { get; }

    internal IReadOnlyCollection<ServedRequest> Journal => _journal;

    /// <summary>
    /// A request still running now adds its entry afterwards, so wait for InFlight to reach zero
    /// when the journal must start empty.
    /// </summary>
    internal void ClearJournal() => _journal.Clear();

    /// <summary>Requests begun and not yet in the journal: a connection whose client died stays here until the server notices.</summary>
    internal int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Serves in the foreground until <paramref name="cancel"/> fires or the process is asked to stop.</summary>
    public Task RunAsync(CancellationToken cancel) => Build().RunAsync(cancel);

    internal WebApplication Build(string[]? args = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args ?? [] });
        builder.Logging.ClearProviders();
        if (_options.LogToConsole)
            builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Stalls and slow pacing are deliberate here; the server must not cut them short itself.
            kestrel.Limits.MinResponseDataRate = null;
            kestrel.AddServerHeader = false;
        });
        // Port is used only when Urls is empty. With port 0 the system picks one at start, so the
        // real address must be read from the running server.
        var urls = _options.Urls.Count > 0 ? _options.Urls : [$"http://127.0.0.1:{_options.Port}"];
        builder.WebHost.UseUrls([.. urls]);

        var app = builder.Build();
        _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("requests");
        // First in the pipeline, so refusals and 404s are logged and counted too.
        app.Use(LogRequest);
        if (_options.FaultControl)
            app.Map("/_faults", control => control.Run(HandleFaultControl));
        // Map moves the matched prefix from Path to PathBase, so ServeFile sees only the part
        // below it.
        app.Map(PublishRootFiles.PackagePrefix, files => files.Run(ServeFile));
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        return app;
    }

    private async Task LogRequest(HttpContext context, RequestDelegate next)
    {
        var clock = Stopwatch.StartNew();
        var bodyFeature = context.Features.Get<IHttpResponseBodyFeature>()!;
        var counter = new CountingBodyStream(bodyFeature.Stream);
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(counter, bodyFeature));
        Interlocked.Increment(ref _inFlight);
        try
        {
            await next(context);
        }
        finally
        {
            context.Features.Set(bodyFeature);
            var request = context.Request;
            // PathBase plus Path gives the full path whether or not Map has split it. The status
            // is the one held now: an exception passing through is recorded before the server
            // turns it into a 500.
            var served = new ServedRequest(request.Method, request.PathBase + request.Path,
                request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null,
                context.Response.StatusCode, counter.BytesWritten, clock.Elapsed) { Query = request.QueryString.Value ?? "" };
            // Queued before the count drops, so a waiter that sees InFlight at zero finds the
            // entry in the journal. Swapping the two would leave a moment when a finished request
            // is in neither.
            if (_options.KeepJournal) _journal.Enqueue(served);
            Interlocked.Decrement(ref _inFlight);
            _log.LogInformation("{Request}", served);
        }
    }

    private async Task ServeFile(HttpContext context)
    {
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "GET, HEAD";
            return;
        }
        var relative = context.Request.Path.Value?.TrimStart('/') ?? "";
        var file = _files.Resolve(relative);
        if (file is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var faults = Faults.Select(file.Name);
        if (faults is null)
        {
            await _files.Serve(file).ExecuteAsync(context);
            return;
        }
        try
        {
            // A stall without StallAfterBytes is waited out here, before any header is sent. With
            // StallSeconds 2 and ErrorStatus 503 the client gets the 503 after two seconds; if it
            // leaves earlier, the delay is cancelled and the catch below ends the request.
            if (faults.StallSeconds is double stall && faults.StallAfterBytes is null)
                await Task.Delay(TimeSpan.FromSeconds(stall), context.RequestAborted);
            if (faults.ErrorStatus is int status)
            {
                context.Response.StatusCode = status;
                return;
            }
            if (faults.OmitContentLength == true)
            {
                // Clearing the length right away would not last if executing the answer sets it
                // later. This callback runs just before the headers go out.
                context.Response.OnStarting(() =>
                {
                    context.Response.ContentLength = null;
                    return Task.CompletedTask;
                });
            }
            var bodyFeature = context.Features.Get<IHttpResponseBodyFeature>()!;
            var faulty = new FaultingBodyStream(bodyFeature.Stream, context, faults);
            // The stream wrapped here is already the counting one, so bytes pass the fault layer
            // first and the log counts what is left after it.
            context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(faulty, bodyFeature));
            try
            {
                // Any non-null replacement wins, even an empty one, but the requested file must
                // still exist to get this far.
                var answer = faults.ReplacementBody is { } body ? PublishRootFiles.ServeBytes(body) : _files.Serve(file);
                await answer.ExecuteAsync(context);
            }
            finally
            {
                context.Features.Set(bodyFeature);
            }
        }
        catch (Exception e) when (e is InjectedDropException or OperationCanceledException || context.RequestAborted.IsCancellationRequested)
        {
            // The fault did what it was asked to, or the client gave up first; neither is a server error.
            context.Abort();
        }
    }

    private async Task HandleFaultControl(HttpContext context)
    {
        var remote = context.Connection.RemoteIpAddress;
        if (remote is null || !IPAddress.IsLoopback(remote))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        var method = context.Request.Method;
        if (HttpMethods.IsPost(method) || HttpMethods.IsPut(method))
        {
            FaultSettings? settings;
            try
            {
                // An empty body, bad JSON or an unknown field throws here, before Apply, so the
                // faults in force stay as they were. The JSON literal null parses to null and
                // applies FaultSettings.None.
                settings = await JsonSerializer.DeserializeAsync<FaultSettings>(context.Request.Body, Json, context.RequestAborted);
                Faults.Apply(settings ?? FaultSettings.None);
            }
            catch (Exception e) when (e is JsonException or ArgumentException)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync(e.Message);
                return;
            }
        }
        else if (HttpMethods.IsDelete(method))
        {
            Faults.Clear();
        }
        else if (!HttpMethods.IsGet(method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        // POST, PUT, DELETE and GET all end here, so a change is answered with the state read
        // after it.
        await context.Response.WriteAsJsonAsync(new { faults = Faults.Current, matchedRequests = Faults.MatchedRequests }, Json);
    }
}
