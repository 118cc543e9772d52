/*
 * Plays whole battles tick by tick, without an engine host, and checks them from outside through
 * phases, unit states, counts and state hashes. A test builds a simulation from a seed and an army
 * size or a BattleSetup, hands inputs to Submit before the Step that should act on them, and reads
 * the result afterwards. Equal seeds with equal inputs have to give equal hashes, whether the
 * battle is played live, stepped from its recorded commands or run through BattleReplay. The tests
 * share no simulation, so they can run in any order.
 */
using FixedMath;
using Game.Battle;

namespace Game.Tests;

public sealed class BattleSimulationTests
{
    /// <summary>
    /// Steps a new battle to its end. When a list is passed, it receives the phase before the first
    /// step and then the later changes, so a full battle leaves a handful of entries and not one
    /// per tick.
    /// </summary>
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
        // The exclusive or passes when exactly one side is beaten; it fails both when neither is
        // and when both are.
        Assert.True(battle.Beaten(BattleSide.Red) ^ battle.Beaten(BattleSide.Blue), $"red {battle.RedAlive}, blue {battle.BlueAlive}");
        // Ending below the limit shows that the battle was decided on the field and did not run
        // out of time.
        Assert.True(battle.Tick < FightPhase.MaxTicks);

        var fallen = battle.Units.ToArray().Where(u => !u.IsAlive).ToArray();
        Assert.All(fallen, u => Assert.Equal(UnitState.Die, u.State));
        // A death must be credited to exactly one killer: 25 fallen units need 25 kills in total,
        // so a double credit or a death without a killer breaks the equality.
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
            // Comparing after each tick, and not just at the end, makes a divergence fail at the
            // tick where it first shows.
            Assert.Equal(first.StateHash(), second.StateHash());
        }
        Assert.NotEqual(first.StateHash(), other.StateHash());
    }

    /// <summary>
    /// Rows hold seed, army size, hero and inputs, then the expected tick, outcome and hash. The
    /// first and third rows share seed 2026 and 40 units a side; another hero and three inputs turn
    /// a loss at tick 1511 into a win at tick 1885. A deliberate change to the simulation's rules
    /// or arithmetic can move these values, which then have to be recorded again.
    /// </summary>
    [Theory]
    [InlineData(2026UL, 40, 0, "", 1511, BattleState.Lose, 0xC81E35B04CFAD84EUL)]
    [InlineData(1UL, 12, 0, "", 1265, BattleState.Lose, 0xF27A1DAE443538C2UL)]
    [InlineData(2026UL, 40, 1, "100:skill,120:deploy,600:skill", 1885, BattleState.Win, 0xC88FF936E242A5CCUL)]
    public void A_setup_and_its_inputs_end_in_the_recorded_tick_outcome_and_hash_the_arm64_replay_also_reaches(
        ulong seed, int perSide, int hero, string inputs, int ticks, BattleState outcome, ulong hash)
    {
        Assert.True(BattleCommandText.TryParse(inputs, out var commands, out _));
        var battle = BattleReplay.Play(new BattleSetup(seed, perSide, hero), commands);
        Assert.Equal((ticks, outcome, hash), (battle.Tick, battle.Phase, battle.StateHash()));
    }

    [Fact]
    public void A_battle_played_with_inputs_replays_from_its_recording_to_the_same_hash_and_other_inputs_do_not()
    {
        var live = new BattleSimulation(new BattleSetup(5, 60, 2));
        var hashes = new List<ulong>();
        while (!live.IsOver)
        {
            // A player who deploys early and casts whenever the skill is ready.
            if (live.Tick == 200) live.Submit(BattleInput.Deploy);
            // The remainder test holds a ready skill back to the next multiple of seven: if it
            // becomes ready at tick 100, it is cast at tick 105.
            if (live.SkillReady(BattleSide.Red) && live.Tick % 7 == 0) live.Submit(BattleInput.Skill);
            live.Step();
            hashes.Add(live.StateHash());
        }
        var recorded = live.Commands.ToArray();
        Assert.Contains(recorded, c => c.Input == BattleInput.Deploy);
        Assert.True(live.StatsOf(BattleSide.Red).SkillsCast >= 2, "the player's skill was never cast");

        var replay = new BattleSimulation(live.Setup);
        int next = 0;
        for (int i = 0; !replay.IsOver; i++)
        {
            // Step takes the position of the next unused command and returns the updated one.
            // Carrying it over keeps a command from being played twice.
            next = replay.Step(recorded, next);
            // Entry i is the live hash after step i + 1. A replay that outlasts the live battle
            // runs past the end of the list and fails here too.
            Assert.Equal(hashes[i], replay.StateHash());
        }
        Assert.Equal(recorded, replay.Commands.ToArray());
        // Dropping the first recorded command must change the final hash, which shows that inputs
        // really steer the battle and that the equality above is not trivial.
        Assert.NotEqual(live.StateHash(), BattleReplay.Play(live.Setup, recorded[1..]).StateHash());
    }

    [Theory]
    [InlineData(2026UL, 40)]
    [InlineData(99UL, 250)]
    public void Units_keep_apart_and_the_counts_are_what_stands_on_the_field(ulong seed, int perSide)
    {
        var battle = new BattleSimulation(new BattleSetup(seed, perSide, 1));
        while (!battle.IsOver)
        {
            // Asks for a squad at ticks 0, 97, 194 and so on, so spacing is also tested while
            // fresh units enter a running fight.
            if (battle.Tick % 97 == 0) battle.Submit(BattleInput.Deploy);
            battle.Step();
            // The check compares all pairs of fighting units, so it is done on every thirtieth
            // tick to keep the 250-a-side row affordable.
            if (battle.Tick % 30 != 0) continue;
            var fighting = battle.Units.ToArray().Where(u => u.IsFighting).ToArray();
            Assert.Equal(fighting.Count(u => u.Side == BattleSide.Red), battle.RedAlive);
            Assert.Equal(fighting.Count(u => u.Side == BattleSide.Blue), battle.BlueAlive);
            // Exact integer distance between centres: no two may sit closer than half their radii summed.
            for (int i = 0; i < fighting.Length; i++)
                for (int j = i + 1; j < fighting.Length; j++)
                {
                    long dx = fighting[i].Position.x.GetRawValue - fighting[j].Position.x.GetRawValue;
                    long dy = fighting[i].Position.y.GetRawValue - fighting[j].Position.y.GetRawValue;
                    // Raw positions count 65536 to one unit, so the radii are scaled alike: radii
                    // 10 and 12 give 22 * 65536 / 2 = 720896. Comparing squares avoids a square
                    // root and its rounding.
                    long reach = (fighting[i].Profile.Radius + fighting[j].Profile.Radius) * 65536L / 2;
                    Assert.True(dx * dx + dy * dy >= reach * reach, $"tick {battle.Tick}: units {fighting[i].Id} and {fighting[j].Id} overlap");
                }
        }
    }

    [Fact]
    public void A_skill_cools_down_stuns_what_it_covers_and_a_deploy_brings_in_one_squad()
    {
        var battle = new BattleSimulation(new BattleSetup(11, 40, 0));
        while (battle.Phase == BattleState.Init) battle.Step();
        var hero = battle.HeroOf(BattleSide.Red);
        var victim = battle.Units.ToArray().First(u => u.Side == BattleSide.Blue && u.IsFighting && !u.IsHero);
        // Puts the victim 20 units from the hero, a distance the skill has to cover for the stun
        // and damage checks below to hold.
        victim.Position = hero.Position + new Vector2F(20, 0);
        int reserve = battle.ReserveOf(BattleSide.Red), alive = battle.RedAlive;

        battle.Submit(BattleInput.Skill);
        battle.Submit(BattleInput.Deploy);
        battle.Step();
        Assert.True(victim.IsStunned);
        Assert.True(victim.Hp < victim.Profile.MaxHp);
        // The cooldown starts in the step that casts the skill and that same step already takes
        // one tick off, hence the minus one.
        Assert.Equal(HeroSkill.All[0].CooldownTicks - 1, battle.SkillCooldownOf(BattleSide.Red));
        Assert.Equal((reserve - battle.SquadSize, alive + battle.SquadSize), (battle.ReserveOf(BattleSide.Red), battle.RedAlive));

        var hp = victim.Hp;
        // The same two inputs again, one tick later: the skill is still cooling and the deploy
        // must be refused as well, leaving the reserve where the first one put it.
        battle.Submit(BattleInput.Skill);
        battle.Submit(BattleInput.Deploy);
        battle.Step();
        Assert.Equal(reserve - battle.SquadSize, battle.ReserveOf(BattleSide.Red));
        // Other units may hit the victim in this tick, so its health may drop, but by no more than
        // half its maximum.
        Assert.True(victim.Hp >= hp - victim.Profile.MaxHp / Fix32.Two, "the skill struck again before it cooled down");
        // One cast plus one squad makes two; a refused input that still counted would make it
        // three.
        Assert.Equal(2, battle.StatsOf(BattleSide.Red).SkillsCast + battle.StatsOf(BattleSide.Red).SquadsDeployed);
    }

    /// <summary>
    /// In order, the rows hold a tick that goes backwards (12, then 9), tick zero, an unknown input
    /// word and text without a tick and colon.
    /// </summary>
    [Theory]
    [InlineData("12:skill,9:deploy")]
    [InlineData("0:skill")]
    [InlineData("4:jump")]
    [InlineData("x")]
    public void Recorded_inputs_out_of_order_or_unknown_are_refused(string text)
        => Assert.False(BattleCommandText.TryParse(text, out _, out _));

    [Theory]
    [InlineData(0)]
    [InlineData(1001)]
    public void An_army_size_outside_what_the_field_holds_is_refused(int perSide)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new BattleSimulation(1, perSide));

    [Fact]
    public void A_unit_in_range_fights_and_one_struck_down_dies_before_its_next_move()
    {
        var battle = new BattleSimulation(11, 1);
        // With one unit a side, the test relies on red standing first and blue second.
        var (red, blue) = (battle.Units[0], battle.Units[1]);
        red.Position = new Vector2F(100, 100);
        // Blue stands exactly at red's range, so a target at the very limit must count as
        // reachable.
        blue.Position = new Vector2F(100, 100) + new Vector2F(red.Profile.Range, Fix32.Zero);
        while (battle.Phase == BattleState.Init) battle.Step();
        // After the start red needs two steps: the first sets Chase and only the second sets
        // Fight, although blue was placed within range beforehand.
        battle.Step();
        Assert.Equal(UnitState.Chase, red.State);
        battle.Step();
        Assert.Equal(UnitState.Fight, red.State);

        // Health is emptied by hand, so no blow is needed. The next step must mark blue dead
        // before it moves and, as it was blue's last unit, end the battle as a win.
        blue.Hp = Fix32.Zero;
        var before = blue.Position;
        battle.Step();
        Assert.Equal(UnitState.Die, blue.State);
        Assert.Equal(before, blue.Position);
        Assert.Equal(BattleState.Win, battle.Phase);
    }
}
