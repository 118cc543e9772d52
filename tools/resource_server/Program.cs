/*
 * Turns the command line into fault settings and server options, then runs the server under the
 * token that the command's action receives. Option objects serve twice: they declare what the
 * parser accepts, and the action uses the same objects to look up the parsed values. Settings are
 * checked before the server is built, and an expected failure becomes one line on stderr and exit
 * code 2.
 */
using System.CommandLine;
using ResourcePackages.Serving;

var root = new Option<DirectoryInfo>("--root") { Description = "publish root to serve", Required = true };
var urls = new Option<string[]>("--urls") { Description = "addresses to listen on (default http://127.0.0.1:PORT)", AllowMultipleArgumentsPerToken = true };
var port = new Option<int>("--port") { Description = "loopback port when --urls is not given", DefaultValueFactory = _ => 5080 };
var quiet = new Option<bool>("--quiet") { Description = "do not log each request" };
var control = new Option<bool>("--fault-control") { Description = "map the loopback-only POST/GET/DELETE /_faults endpoint (implied by any fault option)" };
var pattern = new Option<string?>("--fault-files") { Description = "apply faults only to file names matching this glob" };
// Nullable, like the other fault values, so that an option left out gives null and stays distinct
// from an explicit 0.
var first = new Option<int?>("--fault-first") { Description = "apply faults only to the first K matching requests" };
var drop = new Option<long?>("--drop-after") { Description = "cut the connection after N body bytes" };
var corrupt = new Option<long?>("--corrupt-offset") { Description = "flip the byte at this file offset" };
var stall = new Option<double?>("--stall") { Description = "send nothing for S seconds" };
var stallAfter = new Option<long?>("--stall-after") { Description = "start the stall after N body bytes (default: before the status line)" };
var error = new Option<int?>("--error-status") { Description = "answer with this 5xx status" };
var throttle = new Option<long?>("--throttle") { Description = "pace each body to about N bytes per second" };
var trickle = new Option<double?>("--trickle-every") { Description = "send the body in small bursts with S seconds between them" };
var trickleBytes = new Option<int?>("--trickle-bytes") { Description = "bytes per burst of --trickle-every (default 1)" };
var replace = new Option<FileInfo?>("--replace-with") { Description = "serve this file's bytes in place of every matching file" };
var noLength = new Option<bool>("--no-content-length") { Description = "send bodies without Content-Length (chunked)" };

var command = new RootCommand("Serves a resource package publish root below /game/app/update/uploads/package/.")
{
    root, urls, port, quiet, control, pattern, first, drop, corrupt, stall, stallAfter, error, throttle, trickle, trickleBytes, replace, noLength,
};
command.SetAction(async (parse, cancel) =>
{
    // The absent switch is passed as null rather than false, so it reads as unset like the other
    // omitted options.
    var faults = new FaultSettings
    {
        FilePattern = parse.GetValue(pattern),
        FirstRequests = parse.GetValue(first),
        DropAfterBytes = parse.GetValue(drop),
        CorruptOffset = parse.GetValue(corrupt),
        StallSeconds = parse.GetValue(stall),
        StallAfterBytes = parse.GetValue(stallAfter),
        ErrorStatus = parse.GetValue(error),
        ThrottleBytesPerSecond = parse.GetValue(throttle),
        TrickleIntervalSeconds = parse.GetValue(trickle),
        TrickleBytes = parse.GetValue(trickleBytes),
        OmitContentLength = parse.GetValue(noLength) ? true : null,
    };
    try
    {
        // Read whole into memory once, before the server starts, so later edits to the file do not
        // change what is served. A missing file throws an IOException and ends in exit code 2.
        if (parse.GetValue(replace) is { } replacement)
            faults = faults with { ReplacementBody = File.ReadAllBytes(replacement.FullName) };
        // Runs after the replacement body is added, so the check sees the final settings.
        faults.Validate();
        var options = new ResourceServerOptions
        {
            Root = parse.GetValue(root)!.FullName,
            Urls = parse.GetValue(urls) ?? [],
            Port = parse.GetValue(port),
            InitialFaults = faults,
            FaultControl = parse.GetValue(control) || !faults.IsEmpty,
            LogToConsole = !parse.GetValue(quiet),
        };
        // Exceptions thrown while running, not just while starting, also reach the catch below.
        await new ResourceServerApp(options).RunAsync(cancel);
        return 0;
    }
    catch (Exception e) when (e is ArgumentException or DirectoryNotFoundException or IOException)
    {
        Console.Error.WriteLine($"resource_server: {e.Message}");
        return 2;
    }
});
// A command line that fails to parse never reaches the action; otherwise the action's return value
// becomes the exit code.
return await command.Parse(args).InvokeAsync();
