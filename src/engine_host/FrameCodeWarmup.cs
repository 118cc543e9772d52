using Engine.Ui;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>
/// Runs the host's frame code that needs no window (the cover search, the comparison with what is
/// shown, the painter's texture table) once over a small throwaway frame, on a worker, while the
/// window opens. That code is generic over the UI's types, which the ahead-of-time images cannot
/// hold across libraries, so its first use compiles some forty methods; on the main thread that was
/// some 3 ms of the first frame, before anything showed.
/// </summary>
internal static class FrameCodeWarmup
{
    private static int _started;

    /// <summary>Starts it on the thread pool; only the first call of a process does anything.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);
    }

    internal static void Run()
    {
        var list = new DrawList();
        list.Clear(64, 64);
        var picture = new UiTexture(4, 4, Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray());
        var white = ColorRgba.Parse("#FFFFFF");
        list.Add(DrawCommand.Disc(8, 8, 4, white));
        list.Add(DrawCommand.Image(picture, new SourceRect(0, 0, 4, 4), 0, 0, 32, 32, white));
        list.Add(DrawCommand.Fill(32, 32, 16, 16, white));
        var uncovered = new UncoveredCommands();
        var shown = new ShownFrame();
        for (int frame = 0; frame < 2; frame++)
        {
            var commands = uncovered.Of(list);
            if (!shown.Matches(commands, 64, 64, ColorRgba.Black)) _ = shown.Damage(commands, 64, 64, ColorRgba.Black);
            shown.Remember(commands, 64, 64, ColorRgba.Black);
        }
        uncovered.Forget(picture.Id);
        var textures = new Dictionary<long, Texture2D>();
        if (!textures.TryGetValue(picture.Id, out _)) textures[picture.Id] = default;
        textures.Remove(picture.Id, out _);
        list.Clear();
    }
}
