namespace ResourcePackages.Format;

/// <summary>How far a device's clock may be off before a root or timestamp counts as expired or not yet issued.</summary>
public static class Skew
{
    /// <summary>Ten minutes: more than a synchronised clock drifts, far less than a timestamp's life of hours to days.</summary>
    public static readonly TimeSpan Default = TimeSpan.FromMinutes(10);

    public static string Describe(TimeSpan skew) =>
        skew.TotalMinutes >= 1 && skew.Seconds == 0 ? $"{(long)skew.TotalMinutes} minutes" : $"{(long)skew.TotalSeconds} seconds";
}
