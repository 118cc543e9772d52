namespace PackageBuilderTool;

/// <summary>
/// Keeps the tool's young generation small. The runtime sizes its first budget from the processor's
/// cache, tens of MiB on a large server part, so a sync of thousands of files would hold that much
/// garbage before the first collection; the budget can only be set from the environment, not from
/// the tool's own settings. A collection of the young generation after every few MiB allocated costs
/// well under a millisecond here, because almost nothing of a download survives it.
/// </summary>
internal sealed class YoungHeapLimit
{
    private const long Budget = 4L << 20;
    private long _lastCollected = GC.GetTotalAllocatedBytes();

    public void Check()
    {
        long allocated = GC.GetTotalAllocatedBytes();
        if (allocated - _lastCollected < Budget)
            return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        _lastCollected = allocated;
    }
}
