using BenchmarkDotNet.Attributes;
using Game.Battle;

namespace Game.Bench;

/// <summary>
/// One battle tick (one frame of the battle at 60 Hz) in the thick of the fight: each iteration
/// starts from a fresh battle advanced past deployment into the first clashes, then times 240
/// ticks of it.
/// </summary>
[MemoryDiagnoser]
public class BattleTickBench
{
    private const int WarmTicks = 150;
    private BattleSimulation _battle = null!;

    [Params(40, 250)]
    public int UnitsPerSide { get; set; }

    [IterationSetup]
    public void StartBattle()
    {
        _battle = new BattleSimulation(2026, UnitsPerSide);
        for (int i = 0; i < WarmTicks; i++) _battle.Step();
    }

    [Benchmark]
    [InvocationCount(240)]
    public int Tick()
    {
        _battle.Step();
        return _battle.Tick;
    }
}
