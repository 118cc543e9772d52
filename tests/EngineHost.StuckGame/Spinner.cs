using Engine;

namespace StuckGame;

/// <summary>Spins for ever in one hook from its third frame on, as a game's endless loop would.</summary>
public sealed class Spinner : Component
{
    public static readonly TimeSpan Watchdog = TimeSpan.FromSeconds(1);
    public const string Spinning = "spinning from now on in ";
    public const string Running = "the stuck game runs";

    private int _frames;

    public string StuckIn { get; set; } = "none";

    protected override void FirstFrame() => Engine.Log.Info(Running);

    protected override void Tick() => SpinIf("Tick");

    protected override void LateTick() => SpinIf("LateTick");

    private void SpinIf(string hook)
    {
        if (hook != StuckIn || ++_frames < 3) return;
        Engine.Log.Info(Spinning + hook);
        while (true) { }
    }
}
