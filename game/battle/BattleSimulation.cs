using System.Runtime.InteropServices;
using Assets.CustomAssets.Scripts.Model.BattleLogic.StateMachine;
using FixedMath;

namespace Game.Battle;

/// <summary>
/// A seeded battle between two armies on a field of <see cref="FieldWidth"/> × <see cref="FieldHeight"/>
/// units (y up, Red, the player's side, at the bottom). Each side is a hero with a skill, squads on
/// the field and squads in reserve that a deploy brings in. Every number that decides the outcome is
/// fixed point or an integer and every choice comes from the seed or from an input recorded at its
/// tick, so the same setup and inputs end in the same <see cref="StateHash"/> on every device.
/// A steady tick allocates nothing.
/// </summary>
internal sealed partial class BattleSimulation
{
    internal const int FieldWidth = 720;
    internal const int FieldHeight = 1040;

    /// <summary>How long a side waits after a deploy before it can send the next squad.</summary>
    internal const int DeployCooldownTicks = 240;

    private static readonly Fix32 Strong = Fx.Ratio(5, 4), Weak = Fx.Ratio(4, 5);

    private readonly BattleUnit[] _units;
    private readonly BattleSide[] _sides = [BattleSide.Red, BattleSide.Blue];
    private readonly HeroSkill[] _skills = new HeroSkill[2];
    private readonly int[] _skillCooldown = new int[2];
    private readonly int[] _deployCooldown = new int[2];
    private readonly int[] _reserveLeft = new int[2];
    private readonly int[] _alive = new int[2];
    private readonly SideStats[] _stats = new SideStats[2];
    private readonly List<BattleCommand> _commands = new(256);
    private readonly Cells _cells;
    private BattleRandom _random;
    private bool _skillAsked, _deployAsked;

    internal BattleSimulation(ulong seed, int unitsPerSide) : this(new BattleSetup(seed, unitsPerSide)) { }

    internal BattleSimulation(BattleSetup setup)
    {
        setup.Check();
        Setup = setup;
        _random = new BattleRandom(setup.Seed);
        _skills[0] = HeroSkill.All[setup.PlayerHero];
        _skills[1] = HeroSkill.All[_random.Next(HeroSkill.All.Length)];
        int perSide = setup.UnitsPerSide;
        SquadSize = perSide >= 7 ? (perSide - 1) / 6 : 0;
        _units = new BattleUnit[perSide * 2];
        for (int i = 0; i < _units.Length; i++) _units[i] = Spawn(i, (BattleSide)(i % 2), i / 2);
        foreach (var side in _sides)
        {
            _reserveLeft[(int)side] = 2 * SquadSize;
            _alive[(int)side] = perSide - 2 * SquadSize;
            _stats[(int)side] = new SideStats();
        }
        _cells = new Cells(_units.Length);
        for (int i = 0; i < 8; i++) KeepApart();

        Phases = new FsmManager();
        Phases.Register((int)BattleState.Init, new DeployPhase(this));
        Phases.Register((int)BattleState.Started, new FightPhase(this));
        foreach (var end in new[] { BattleState.Win, BattleState.Lose, BattleState.End })
            Phases.Register((int)end, new OverPhase(this));
        Phases.ChangeState((int)BattleState.Init);
    }

    internal BattleSetup Setup { get; }
    internal ulong Seed => Setup.Seed;
    internal FsmManager Phases { get; }
    internal int Tick { get; private set; }

    /// <summary>Units a squad sent in by a deploy holds; each side has two such squads in reserve (none in a battle of fewer than 7 a side).</summary>
    internal int SquadSize { get; }

    internal int RedAlive => _alive[0];
    internal int BlueAlive => _alive[1];
    internal int AliveOf(BattleSide side) => _alive[(int)side];
    internal int ReserveOf(BattleSide side) => _reserveLeft[(int)side];
    internal HeroSkill SkillOf(BattleSide side) => _skills[(int)side];
    internal BattleUnit HeroOf(BattleSide side) => _units[(int)side];
    internal int SkillCooldownOf(BattleSide side) => _skillCooldown[(int)side];
    internal int DeployCooldownOf(BattleSide side) => _deployCooldown[(int)side];
    internal SideStats StatsOf(BattleSide side) => _stats[(int)side];

    internal ReadOnlySpan<BattleUnit> Units => _units;

    /// <summary>The player's inputs as the battle took them, in tick order: with <see cref="Setup"/> they replay this battle.</summary>
    internal ReadOnlySpan<BattleCommand> Commands => CollectionsMarshal.AsSpan(_commands);

    /// <summary>The last skill each side cast: where it landed and on which tick, for the view's effect.</summary>
    internal readonly SkillCast[] LastSkill = [new(Vector2F.zero, -1000), new(Vector2F.zero, -1000)];

    /// <summary>The battle's phase: Init while deploying, Started while fighting, then Win (Red, the player, holds the field), Lose or End (a draw).</summary>
    internal BattleState Phase => (BattleState)(Phases.CurrentState?.StateId ?? 0);

    internal bool IsOver => Phase is BattleState.Win or BattleState.Lose or BattleState.End;

    internal bool SkillReady(BattleSide side) => _skillCooldown[(int)side] == 0 && HeroOf(side) is { IsFighting: true, IsStunned: false };

    internal bool DeployReady(BattleSide side) => _deployCooldown[(int)side] == 0 && _reserveLeft[(int)side] > 0;

    /// <summary>Asks for the player's input on the next tick; the battle records it with that tick once it takes it (while fighting).</summary>
    internal void Submit(BattleInput input)
    {
        if (input == BattleInput.Skill) _skillAsked = true;
        else if (input == BattleInput.Deploy) _deployAsked = true;
        else throw new ArgumentOutOfRangeException(nameof(input), input, "Not an input the battle takes.");
    }

    /// <summary>One tick of the battle (a sixtieth of a second of battle time).</summary>
    internal void Step()
    {
        Tick++;
        ((BattlePhase?)Phases.CurrentState)?.OnStateUpdate();
        Phases.UpdateFsmManager();
        _skillAsked = _deployAsked = false;
    }

    /// <summary>One tick of a replay: submits the recorded inputs of that tick, from <paramref name="next"/> on, and returns the index of the first input still to come.</summary>
    internal int Step(ReadOnlySpan<BattleCommand> commands, int next)
    {
        while (next < commands.Length && commands[next].Tick <= Tick + 1)
        {
            if (commands[next].Tick == Tick + 1) Submit(commands[next].Input);
            next++;
        }
        Step();
        return next;
    }

    /// <summary>A tick of the fight: the player's inputs, the enemy's choices, every unit, then units pushed apart.</summary>
    internal void StepUnits()
    {
        TakeInputs();
        EnemyChoices();
        foreach (var unit in _units)
            if (unit.OnField && unit.State != UnitState.Die) unit.Step();
        CountFighting();
        foreach (var side in _sides)
        {
            if (_skillCooldown[(int)side] > 0) _skillCooldown[(int)side]--;
            if (_deployCooldown[(int)side] > 0) _deployCooldown[(int)side]--;
            // A side whose field is empty sends in what it still holds back, whatever the cool-down.
            if (_alive[(int)side] == 0 && _reserveLeft[(int)side] > 0) Deploy(side);
        }
        KeepApart();
    }

    /// <summary>A side is beaten when none of it stands on the field and none is held in reserve.</summary>
    internal bool Beaten(BattleSide side) => _alive[(int)side] == 0 && _reserveLeft[(int)side] == 0;

    private void TakeInputs()
    {
        if (_skillAsked)
        {
            _commands.Add(new BattleCommand(Tick, BattleInput.Skill));
            Cast(BattleSide.Red);
        }
        if (_deployAsked)
        {
            _commands.Add(new BattleCommand(Tick, BattleInput.Deploy));
            if (DeployReady(BattleSide.Red)) Deploy(BattleSide.Red);
        }
    }

    // The enemy casts when its skill would catch a few of the player's units, and deploys when it is outnumbered or the fight drags on.
    private void EnemyChoices()
    {
        const BattleSide enemy = BattleSide.Blue;
        if (Tick % 15 == 0 && SkillReady(enemy) && Covered(enemy) >= Math.Min(3, RedAlive)) Cast(enemy);
        if (DeployReady(enemy) && (BlueAlive < RedAlive || Tick > DeployPhase.Ticks + 900)) Deploy(enemy);
    }

    /// <summary>The living enemy nearest to the unit (the lower id on a tie), or null when none is left on the field.</summary>
    internal BattleUnit? NearestEnemy(BattleUnit unit)
    {
        BattleUnit? best = null;
        long bestDistance = long.MaxValue;
        foreach (var other in _units)
        {
            if (other.Side == unit.Side || !other.IsFighting) continue;
            Vector2F d = other.Position - unit.Position;
            long distance = (d.x * d.x + d.y * d.y).GetRawValue;
            if (distance < bestDistance) { bestDistance = distance; best = other; }
        }
        return best;
    }

    /// <summary>An attack: the attacker's strength, shifted by the elements' cycle, doubled on a critical hit.</summary>
    internal void Strike(BattleUnit attacker, BattleUnit target)
    {
        Fix32 damage = attacker.Attack * ElementFactor(attacker.Element, target.Element);
        if (_random.Next(100) < attacker.Profile.CritPercent) damage *= Fix32.Two;
        Hurt(attacker, target, damage);
    }

    // Counted from the field itself, so what the HUD says is what stands there. A unit struck down
    // after its own turn falls now, not on the next tick, which a decided battle would never run.
    private void CountFighting()
    {
        _alive[0] = _alive[1] = 0;
        foreach (var unit in _units)
        {
            if (unit.IsFighting) _alive[(int)unit.Side]++;
            else if (unit.OnField && unit.State != UnitState.Die) unit.Change(UnitState.Die);
        }
    }

    private void Hurt(BattleUnit attacker, BattleUnit target, Fix32 damage)
    {
        if (!target.IsAlive) return;
        target.Hp -= damage;
        target.LastHitTick = Tick;
        var stats = _stats[(int)attacker.Side];
        stats.Damage += Fix64.FromRaw(damage.GetRawValue);
        if (target.IsAlive) return;
        attacker.Kills++;
        stats.Kills++;
    }

    /// <summary>The side's hero casts its skill, if it is ready: every unit the skill's area covers takes its effect and buff.</summary>
    private void Cast(BattleSide side)
    {
        if (!SkillReady(side)) return;
        var hero = HeroOf(side);
        var skill = SkillOf(side);
        var center = SkillCenter(side);
        foreach (var unit in _units)
        {
            if (!unit.IsFighting || (unit.Side == side) != (skill.Affects == ScopesTaget.Team)) continue;
            if (!skill.Covers(center, unit.Position, unit.Profile.RadiusFix)) continue;
            if (skill.Effect == BehaviorType.BloodReturn) unit.Hp = Fix32.Min(unit.Profile.MaxHp, unit.Hp + skill.Amount);
            else Hurt(hero, unit, skill.Amount);
            if (skill.Buff is { } buff && unit.IsAlive) unit.AddBuff(buff, skill.BuffTicks);
        }
        _skillCooldown[(int)side] = skill.CooldownTicks;
        _stats[(int)side].SkillsCast++;
        LastSkill[(int)side] = new SkillCast(center, Tick);
    }

    /// <summary>Where the side's skill would land now: on the hero, or on the enemy it faces for a skill aimed at its attack range.</summary>
    internal Vector2F SkillCenter(BattleSide side)
    {
        var hero = HeroOf(side);
        return SkillOf(side).Target == SkillTarget.AttackRange && hero.Target is { IsFighting: true } target ? target.Position : hero.Position;
    }

    private int Covered(BattleSide side)
    {
        var skill = SkillOf(side);
        var center = SkillCenter(side);
        int count = 0;
        foreach (var unit in _units)
            if (unit.IsFighting && (unit.Side == side) == (skill.Affects == ScopesTaget.Team) && skill.Covers(center, unit.Position, unit.Profile.RadiusFix))
                count++;
        return count;
    }

    /// <summary>The side's next reserve squad marches in at its own edge, in rows.</summary>
    private void Deploy(BattleSide side)
    {
        int s = (int)side, placed = 0;
        for (int i = _units.Length - 1 - (1 - s); i >= 0 && placed < SquadSize; i -= 2)
        {
            var unit = _units[i];
            if (unit.OnField) continue;
            int column = placed % 40, row = placed / 40, across = Math.Min(SquadSize, 40);
            int x = FieldWidth / 2 + (column - across / 2) * 16 + 8;
            int y = side == BattleSide.Red ? 20 + row * 16 : FieldHeight - 20 - row * 16;
            unit.Position = new Vector2F(x, y);
            unit.OnField = true;
            placed++;
        }
        _reserveLeft[s] -= placed;
        _alive[s] += placed;
        _deployCooldown[s] = DeployCooldownTicks;
        _stats[s].SquadsDeployed++;
    }

    private BattleUnit Spawn(int id, BattleSide side, int rank)
    {
        var camp = new Vector2F(FieldWidth / 2, side == BattleSide.Red ? FieldHeight / 5 : FieldHeight * 4 / 5);
        var element = (ElementType)(1 + _random.Next(5));
        if (rank == 0)
        {
            var front = new Vector2F(0, side == BattleSide.Red ? 90 : -90);
            return new BattleUnit(this, id, side, _skills[(int)side].Hero, element, camp + front, onField: true);
        }
        var profile = UnitProfile.Roster[DrawRosterIndex()];
        // A direction and a share of the camp's radius, both drawn as raw fixed-point bits so no float
        // enters the battle: Fix32.Sin and Cos take a whole turn as 2 (raw 2^33), a share is below 1 (raw 2^16).
        var direction = new Fix32 { GetRawValue = (long)(_random.NextUInt64() >> 31) };
        var reach = new Fix32 { GetRawValue = (long)(_random.NextUInt64() >> 48) } * Fx.Of(FieldWidth * 2 / 5);
        bool reserve = rank >= Setup.UnitsPerSide - 2 * SquadSize;
        return new BattleUnit(this, id, side, profile, element, camp + new Vector2F(Fix32.Cos(direction) * reach, Fix32.Sin(direction) * reach), onField: !reserve);
    }

    private int DrawRosterIndex()
    {
        int total = 0;
        foreach (int weight in UnitProfile.RosterWeights) total += weight;
        int roll = _random.Next(total);
        for (int i = 0; ; i++)
        {
            roll -= UnitProfile.RosterWeights[i];
            if (roll < 0) return i;
        }
    }

    /// <summary>Water quenches fire, fire feeds on wind, wind scatters water; light and dark wound each other.</summary>
    private static Fix32 ElementFactor(ElementType attacker, ElementType target)
    {
        bool strong = (attacker, target) is (ElementType.Water, ElementType.Fire) or (ElementType.Fire, ElementType.Wind)
            or (ElementType.Wind, ElementType.Water) or (ElementType.Light, ElementType.Dark) or (ElementType.Dark, ElementType.Light);
        bool weak = (attacker, target) is (ElementType.Fire, ElementType.Water) or (ElementType.Wind, ElementType.Fire)
            or (ElementType.Water, ElementType.Wind);
        return strong ? Strong : weak ? Weak : Fix32.One;
    }
}

/// <summary>Where and when a side's skill landed.</summary>
internal readonly record struct SkillCast(Vector2F Center, int Tick);
