using Assets.CustomAssets.Scripts.Model.BattleLogic.StateMachine;
using FixedMath;

namespace Game.Battle;

/// <summary>
/// A seeded battle between two armies on a field of <see cref="FieldWidth"/> × <see cref="FieldHeight"/>
/// units (y up, Red at the bottom). Every number that decides the outcome is fixed point or an
/// integer and every choice comes from the seed, so the same seed ends in the same
/// <see cref="StateHash"/> on every device. A steady tick allocates nothing.
/// </summary>
internal sealed class BattleSimulation
{
    internal const int FieldWidth = 720;
    internal const int FieldHeight = 1040;

    private static readonly Fix32 Strong = Fx.Ratio(5, 4), Weak = Fx.Ratio(4, 5);

    private readonly BattleUnit[] _units;
    private BattleRandom _random;

    internal BattleSimulation(ulong seed, int unitsPerSide)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(unitsPerSide, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(unitsPerSide, 1000);
        Seed = seed;
        _random = new BattleRandom(seed);
        _units = new BattleUnit[unitsPerSide * 2];
        for (int i = 0; i < _units.Length; i++) _units[i] = Spawn(i, i % 2 == 0 ? BattleSide.Red : BattleSide.Blue);
        RedAlive = BlueAlive = unitsPerSide;

        Phases = new FsmManager();
        Phases.Register((int)BattleState.Init, new DeployPhase(this));
        Phases.Register((int)BattleState.Started, new FightPhase(this));
        foreach (var end in new[] { BattleState.Win, BattleState.Lose, BattleState.End })
            Phases.Register((int)end, new OverPhase(this));
        Phases.ChangeState((int)BattleState.Init);
    }

    internal ulong Seed { get; }
    internal FsmManager Phases { get; }
    internal int Tick { get; private set; }
    internal int RedAlive { get; private set; }
    internal int BlueAlive { get; private set; }
    internal ReadOnlySpan<BattleUnit> Units => _units;

    /// <summary>The battle's phase: Init while deploying, Started while fighting, then Win (Red holds the field), Lose or End (a draw).</summary>
    internal BattleState Phase => (BattleState)(Phases.CurrentState?.StateId ?? 0);

    internal bool IsOver => Phase is BattleState.Win or BattleState.Lose or BattleState.End;

    /// <summary>One tick of the battle (a sixtieth of a second of battle time).</summary>
    internal void Step()
    {
        Tick++;
        ((BattlePhase?)Phases.CurrentState)?.OnStateUpdate();
        Phases.UpdateFsmManager();
    }

    internal void StepUnits()
    {
        foreach (var unit in _units)
            if (unit.State != UnitState.Die) unit.Brain.Update();
    }

    /// <summary>The living enemy nearest to the unit (the lower id on a tie), or null when none is left.</summary>
    internal BattleUnit? NearestEnemy(BattleUnit unit)
    {
        BattleUnit? best = null;
        long bestDistance = long.MaxValue;
        foreach (var other in _units)
        {
            if (other.Side == unit.Side || !other.IsAlive) continue;
            Vector2F d = other.Position - unit.Position;
            long distance = (d.x * d.x + d.y * d.y).GetRawValue;
            if (distance < bestDistance) { bestDistance = distance; best = other; }
        }
        return best;
    }

    /// <summary>An attack: the attacker's strength, shifted by the elements' cycle, doubled on a critical hit.</summary>
    internal void Strike(BattleUnit attacker, BattleUnit target)
    {
        Fix32 damage = attacker.Profile.Attack * ElementFactor(attacker.Element, target.Element);
        if (_random.Next(100) < attacker.Profile.CritPercent) damage *= Fix32.Two;
        target.Hp -= damage;
        if (!target.IsAlive) attacker.Kills++;
    }

    internal void Fallen(BattleUnit unit)
    {
        if (unit.Side == BattleSide.Red) RedAlive--;
        else BlueAlive--;
    }

    /// <summary>FNV-1a over everything that decides the rest of the battle: tick, phase, and each unit's raw position, hit points, state and cooldown.</summary>
    internal ulong StateHash()
    {
        ulong hash = 14695981039346656037UL;
        Mix(ref hash, Tick);
        Mix(ref hash, (long)Phase);
        foreach (var unit in _units)
        {
            Mix(ref hash, unit.Position.x.GetRawValue);
            Mix(ref hash, unit.Position.y.GetRawValue);
            Mix(ref hash, unit.Hp.GetRawValue);
            Mix(ref hash, (long)unit.State);
            Mix(ref hash, unit.Cooldown);
        }
        return hash;
    }

    private static void Mix(ref ulong hash, long value)
    {
        for (int i = 0; i < 8; i++)
        {
            hash ^= (byte)(value >> (8 * i));
            hash *= 1099511628211UL;
        }
    }

    private BattleUnit Spawn(int id, BattleSide side)
    {
        var profile = UnitProfile.Roster[DrawRosterIndex()];
        var element = (ElementType)(1 + _random.Next(5));
        var camp = new Vector2F(FieldWidth / 2, side == BattleSide.Red ? FieldHeight / 5 : FieldHeight * 4 / 5);
        // A direction and a share of the camp's radius, both drawn as raw fixed-point bits so no float
        // enters the battle: Fix32.Sin and Cos take a whole turn as 2 (raw 2^33), a share is below 1 (raw 2^16).
        var direction = new Fix32 { GetRawValue = (long)(_random.NextUInt64() >> 31) };
        var reach = new Fix32 { GetRawValue = (long)(_random.NextUInt64() >> 48) } * Fx.Of(FieldWidth * 2 / 5);
        return new BattleUnit(this, id, side, profile, element, camp + new Vector2F(Fix32.Cos(direction) * reach, Fix32.Sin(direction) * reach));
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
