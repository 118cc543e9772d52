using System.Numerics;
using Engine;
using Engine.Ui;
using FixedMath;
using Game.Battle;

namespace Game.View;

/// <summary>
/// The game's first scene: runs the seeded battle at a fixed tick rate on the engine's frame clock
/// and shows it, one square per unit, with the armies' strength, the tick and the state hash a
/// replay must reproduce. The simulation never reads the frame clock's float time: it only counts
/// whole ticks, so what a frame rate does to the picture cannot change the battle.
/// </summary>
public sealed class BattleDirector : Component
{
    // The HUD lines change every tick; re-shaping them twice a second keeps them readable and keeps
    // the frames between free of text work and allocations.
    private const int HudRefreshFrames = 30;

    [Configured] private ulong seed = 2026;
    [Configured] private int unitsPerSide = 40;
    [Configured] private float ticksPerSecond = 60;
    [Configured] private int maxTicksPerFrame = 4;

    private BattleSimulation? _battle;
    private BattleField? _field;
    private double _tickDebt;
    private long _frames;

    /// <summary>Raised once the scene has drawn its first frame; the launcher's hand-over listens for it.</summary>
    public static event Action<BattleDirector>? FirstFrameShown;

    public ulong Seed => seed;
    public int BattleTick => _battle?.Tick ?? 0;
    public string Outcome => _battle is null ? "" : BattleHud.OutcomeText(_battle);

    /// <summary>The battle's state hash, as a replay on another device must print it.</summary>
    public ulong StateHash => _battle?.StateHash() ?? 0;

    protected override void Created()
    {
        if (unitsPerSide is < 1 or > 1000) throw new InvalidOperationException($"unitsPerSide must be 1 to 1000, not {unitsPerSide}");
        if (!(ticksPerSecond is > 0 and <= 1000)) throw new InvalidOperationException($"ticksPerSecond must be above 0 and at most 1000, not {ticksPerSecond}");
        _battle = new BattleSimulation(seed, unitsPerSide);
        _field = new BattleField(SceneObject, _battle);
    }

    protected override void Tick()
    {
        if (_battle is null || _field is null) return;
        _frames++;
        if (_frames == 2) FirstFrameShown?.Invoke(this);

        _tickDebt = Math.Min(_tickDebt + Engine.Time.Delta * ticksPerSecond, maxTicksPerFrame);
        while (_tickDebt >= 1 && !_battle.IsOver)
        {
            _battle.Step();
            _tickDebt -= 1;
        }
        _field.Show(_battle, refreshHud: _frames % HudRefreshFrames == 1 || _battle.IsOver);
    }
}
