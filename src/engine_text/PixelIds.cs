namespace Engine.Text;

/// <summary>
/// The one id space for pixel blocks that painters upload as textures (text images, UI textures).
/// Painters key their uploads by these ids, so two kinds numbered from two counters would collide
/// and one would be drawn with the other's pixels.
/// </summary>
public static class PixelIds
{
    private static long _last;

    public static long Next() => Interlocked.Increment(ref _last);
}
