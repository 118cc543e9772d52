namespace ResourcePackages.Serving;

/// <summary>One answered request as the request log saw it; tests read these to see what a client fetched.</summary>
public sealed record ServedRequest(string Method, string Path, string? Range, int Status, long Bytes, TimeSpan Duration)
{
    public string FileName => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The query as sent, with its "?" (empty without one): a client that defeats caches shows it here.</summary>
    public string Query { get; init; } = "";

    public override string ToString() =>
        $"{Method} {Path} range={Range ?? "-"} {Status} {Bytes}B {Duration.TotalMilliseconds:0.0}ms";
}
