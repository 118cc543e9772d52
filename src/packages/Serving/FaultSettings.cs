namespace ResourcePackages.Serving;

/// <summary>
/// What the server does wrong on purpose, so a client's recovery can be tested against real HTTP.
/// Every fault is optional; a request is faulted only when its file name matches
/// <see cref="FilePattern"/> and it is among the first <see cref="FirstRequests"/> such requests.
/// </summary>
public sealed record FaultSettings
{
    /// <summary>Glob on the requested file name ("*" and "?"), e.g. "*.bundle"; absent = every file.</summary>
    public string? FilePattern { get; init; }

    /// <summary>Fault only the first K matching requests (counted from when these settings were applied); absent = all.</summary>
    public int? FirstRequests { get; init; }

    /// <summary>Cut the connection after this many body bytes of the response.</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>Flip the byte at this offset of the file (an absolute file offset, so ranged responses carry it too).</summary>
    public long? CorruptOffset { get; init; }

    /// <summary>Send nothing for this many seconds.</summary>
    public double? StallSeconds { get; init; }

    /// <summary>Where the stall starts: after this many body bytes; absent = before the status line.</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>Answer with this status (500–599) instead of the file.</summary>
    public int? ErrorStatus { get; init; }

    /// <summary>Pace the body to about this many bytes per second.</summary>
    public long? ThrottleBytesPerSecond { get; init; }

    /// <summary>Send the body in bursts of <see cref="TrickleBytes"/> (default 1) with this many seconds between them: a host that never stalls long enough to time out.</summary>
    public double? TrickleIntervalSeconds { get; init; }

    public int? TrickleBytes { get; init; }

    /// <summary>Serve these bytes instead of the file's (with their own strong ETag, ranges honoured); base64 in JSON.</summary>
    public byte[]? ReplacementBody { get; init; }

    /// <summary>Send no Content-Length, so the body arrives chunked and its length is known only at its end.</summary>
    public bool? OmitContentLength { get; init; }

    public static FaultSettings None { get; } = new();

    public bool IsEmpty =>
        DropAfterBytes is null && CorruptOffset is null && StallSeconds is null &&
        ErrorStatus is null && ThrottleBytesPerSecond is null && TrickleIntervalSeconds is null &&
        ReplacementBody is null && OmitContentLength is not true;

    /// <summary>The largest replacement body accepted, so a control request cannot make the server hold unbounded memory.</summary>
    public const int ReplacementLimit = 64 * 1024 * 1024;

    /// <summary>Throws <see cref="ArgumentException"/> with a readable message when a value makes no sense.</summary>
    public void Validate()
    {
        if (FirstRequests is < 0) throw new ArgumentException("firstRequests must be 0 or more");
        if (DropAfterBytes is < 0) throw new ArgumentException("dropAfterBytes must be 0 or more");
        if (CorruptOffset is < 0) throw new ArgumentException("corruptOffset must be 0 or more");
        if (StallSeconds is < 0 or > 3600) throw new ArgumentException("stallSeconds must be between 0 and 3600");
        if (StallAfterBytes is < 0) throw new ArgumentException("stallAfterBytes must be 0 or more");
        if (ErrorStatus is not null and (< 500 or > 599)) throw new ArgumentException("errorStatus must be a 5xx status");
        if (ThrottleBytesPerSecond is <= 0) throw new ArgumentException("throttleBytesPerSecond must be positive");
        if (FilePattern is { Length: 0 }) throw new ArgumentException("filePattern must not be empty");
        if (TrickleIntervalSeconds is <= 0 or > 3600) throw new ArgumentException("trickleIntervalSeconds must be above 0 and at most 3600");
        if (TrickleBytes is <= 0) throw new ArgumentException("trickleBytes must be positive");
        if (TrickleBytes is not null && TrickleIntervalSeconds is null) throw new ArgumentException("trickleBytes needs trickleIntervalSeconds");
        if (ReplacementBody is { Length: > ReplacementLimit }) throw new ArgumentException($"replacementBody must be at most {ReplacementLimit} bytes");
    }
}
