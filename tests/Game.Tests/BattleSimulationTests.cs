using FixedMath;
using Game.Battle;

namespace Game.Tests;

public sealed class BattleSimulationTests
{
    private static BattleSimulation Fight(ulong seed, int perSide, List<BattleState>? phases = null)
    {
        var battle = new BattleSimulation(seed, perSide);
        phases?.Add(battle.Phase);
        while (!battle.IsOver)
        {
            battle.Step();
            if (phases is not null && phases[^1] != battle.Phase) phases.Add(battle.Phase);
        }
        return battle;
    }

    [Fact]
    public void A_battle_deploys_fights_and_ends_with_one_side_holding_the_field()
    {
        var phases = new List<BattleState>();
        var battle = Fight(2026, 40, phases);

        Assert.Equal(BattleState.Init, phases[0]);
        Assert.Equal(BattleState.Started, phases[1]);
        Assert.Contains(phases[2], new[] { BattleState.Win, BattleState.Lose });
        Assert.Equal(3, phases.Count);
        Assert.True(battle.RedAlive == 0 ^ battle.BlueAlive == 0, $"red {battle.RedAlive}, blue {battle.BlueAlive}");
        Assert.True(battle.Tick < FightPhase.MaxTicks);

        var fallen = battle.Units.ToArray().Where(u => !u.IsAlive).ToArray();
        Assert.All(fallen, u => Assert.Equal(UnitState.Die, u.State));
        Assert.Equal(fallen.Length, battle.Units.ToArray().Sum(u => u.Kills));
        var kinds = battle.Units.ToArray().Select(u => (u.Profile.Kind, u.Profile.Career)).Distinct().Count();
        Assert.True(kinds >= 4, $"only {kinds} kinds of unit took the field");
    }

    [Fact]
    public void The_same_seed_replays_the_same_battle_and_another_seed_does_not()
    {
        var first = new BattleSimulation(7, 30);
        var second = new BattleSimulation(7, 30);
        var other = new BattleSimulation(8, 30);
        for (int tick = 0; tick < 900; tick++)
        {
            first.Step();
            second.Step();
            other.Step();
            Assert.Equal(first.StateHash(), second.StateHash());
        }
        Assert.NotEqual(first.StateHash(), other.StateHash());
    }

    [Theory]
    [InlineData(2026UL, 40, 879, BattleState.Lose, 0xAB132F017C115FC7UL)]
    [InlineData(1UL, 40, 1015, BattleState.Win, 0xEAD5E1F0DCE2C905UL)]
    public void A_seed_ends_in_the_recorded_tick_outcome_and_hash_the_arm64_replay_also_reaches(
        ulong seed, int perSide, int ticks, BattleState outcome, ulong hash)
    {
        var battle = Fight(seed, perSide);
        Assert.Equal((ticks, outcome, hash), (battle.Tick, battle.Phase, battle.StateHash()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1001)]
    public void An_army_size_outside_what_the_field_holds_is_refused(int perSide)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new BattleSimulation(1, perSide));

    [Fact]
    public void A_unit_in_range_fights_and_one_struck_down_dies_before_its_next_move()
    {
        var battle = new BattleSimulation(11, 1);
        var (red, blue) = (battle.Units[0], battle.Units[1]);
        red.Position = new Vector2F(100, 100);
        blue.Position = new Vector2F(100, 100) + new Vector2F(red.Profile.Range, Fix32.Zero);
        while (battle.Phase == BattleState.Init) battle.Step();
        battle.Step();
        Assert.Equal(UnitState.Chase, red.State);
        battle.Step();
        Assert.Equal(UnitState.Fight, red.State);

        blue.Hp = Fix32.Zero;
        var before = blue.Position;
        battle.Step();
        Assert.Equal(UnitState.Die, blue.State);
        Assert.Equal(before, blue.Position);
        Assert.Equal(BattleState.Win, battle.Phase);
    }
}
