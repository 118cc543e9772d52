namespace Engine;

/// <summary>
/// Things a frame task can yield. Yield <c>null</c> to resume next frame; yield an
/// <see cref="Operations.IOperation"/> to resume in the first frame after it is done; yield another
/// <see cref="FrameTask"/> or an <see cref="System.Collections.IEnumerator"/> to wait for it to finish.
/// Wait objects hold no per-task state, so one instance can be shared by any number of tasks.
/// </summary>
public static class Waits
{
    /// <summary>Resumes at the end of the current frame, after drawing.</summary>
    public static EndOfFrameWait EndOfFrame { get; } = new();

    public static SecondsWait Seconds(float seconds) => new(seconds);
}

/// <summary>Resume at the end of the frame, after drawing. Use <see cref="Waits.EndOfFrame"/>.</summary>
public sealed class EndOfFrameWait
{
    internal EndOfFrameWait() { }
}

/// <summary>Resume once this many seconds of scaled frame time have passed; shareable.</summary>
public sealed class SecondsWait
{
    public SecondsWait(float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentException("A wait of NaN seconds never ends.", nameof(seconds));
        Seconds = seconds;
    }

    public float Seconds { get; }
}
