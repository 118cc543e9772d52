namespace ResourcePackages.Client.Bench;

/// <summary>Peak resident memory of this process as the kernel counts it (VmHWM), and a way to restart that count.</summary>
public static class ProcessMemory
{
    public static long PeakResidentBytes() => ReadStatusKb("VmHWM:") * 1024;

    public static long ResidentBytes() => ReadStatusKb("VmRSS:") * 1024;

    /// <summary>Resets the peak to the current resident size, so set-up work does not count (Linux "clear_refs" 5).</summary>
    public static bool ResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static long ReadStatusKb(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0]);
        return 0;
    }
}
