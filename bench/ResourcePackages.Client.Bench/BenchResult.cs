namespace ResourcePackages.Client.Bench;

/// <summary>What one client run measured, handed from the child process to the harness as one JSON line.</summary>
public sealed record ClientRunResult(
    bool Succeeded,
    string Error,
    long Bytes,
    int Files,
    double Seconds,
    long PeakRssBytes,
    long PeakGcHeapBytes,
    long LiveHeapAfterBytes,
    int GcCount,
    long AllocatedBytes,
    int Frames,
    double MaxFrameWorkMs,
    double P99FrameWorkMs,
    double MaxFrameIntervalMs,
    double DurableAfterSeconds = 0);
