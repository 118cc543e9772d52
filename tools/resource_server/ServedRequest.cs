namespace ResourceServer;

/// <summary>One answered request as the request log saw it; tests read these to see what a client fetched.</summary>
public sealed record ServedRequest(string Method, string Path, string? Range, int Status, long Bytes, TimeSpan Duration)
{
    public string FileName => Path[(Path.LastIndexOf('/') + 1)..];

    public override string ToString() =>
        $"{Method} {Path} range={Range ?? "-"} {Status} {Bytes}B {Duration.TotalMilliseconds:0.0}ms";
}
