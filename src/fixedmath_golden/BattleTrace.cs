/*
 * Simulates a fight whose whole course follows from the seed, the unit count and the float switch.
 * The constructor draws the units, then each Step lets them act in index order and folds their
 * state into the hash. Acting means respawning, or finding the nearest enemy, striking or
 * approaching it, and at times casting an area skill. All of this shares one random generator, so
 * adding, dropping or reordering a single draw changes everything after it, the hash included.
 */
namespace FixedMath.Golden;

/// <summary>
/// A seeded battle-like run on the math library: two sides chase, strike and respawn over many
/// steps. It folds every position and hit-point value into one hash, so any bit that differs in any
/// operation on any step shows in the final number. With <c>useFloatPaths</c> off it touches only
/// integer operations, so its hash must match on every platform without exception.
/// </summary>
public sealed class BattleTrace
{
    /// <summary>
    /// The standard 64-bit FNV-1a offset basis and prime; changing either changes every hash.
    /// </summary>
    private const ulong FnvOffset = 14695981039346656037UL;
    private const ulong FnvPrime = 1099511628211UL;

    private readonly SplitMix64 _random;
    private readonly bool _useFloatPaths;
    private readonly Unit[] _units;
    private ulong _hash = FnvOffset;

    public BattleTrace(ulong seed, int unitCount, bool useFloatPaths)
    {
        _random = new SplitMix64(seed);
        // Must be set before the loop below, because SpawnPoint reads it to choose how positions
        // are drawn.
        _useFloatPaths = useFloatPaths;
        _units = new Unit[unitCount];
        for (var i = 0; i < unitCount; i++)
        {
            var side = i % 2 == 0 ? BattleSide.Red : BattleSide.Blue;
            // Initialisers run in written order, so position, speed, range, attack and armour draw
            // in that sequence; swapping two lines gives a different battle.
            _units[i] = new Unit(side)
            {
                Position = SpawnPoint(side),
                Speed = Fix32OfRaw(_random.Between(3000, 30000)),
                Range = Fix32OfRaw(_random.Between(1L << 16, 6L << 16)),
                Attack = Fix64.FromRaw(_random.Between(5L << 16, 40L << 16)),
                Armor = Fix64.FromRaw(_random.Between(0, 80L << 16)),
            };
            _units[i].Health = MaxHealth;
        }
    }

    public int Steps { get; private set; }

    public int Hits { get; private set; }

    public int Kills { get; private set; }

    public int SkillHits { get; private set; }

    public ulong Hash => _hash;

    public IReadOnlyList<Unit> Units => _units;

    private static Fix64 MaxHealth => new(500);

    private static readonly Vector2F RedBase = new(-30, 0);
    private static readonly Vector2F BlueBase = new(30, 0);

    /// <summary>
    /// Continues from the current state, so two runs of 10 steps end with the same hash as one run
    /// of 20.
    /// </summary>
    public void Run(int steps)
    {
        for (var s = 0; s < steps; s++)
        {
            Step();
        }
    }

    /// <summary>
    /// Units act in turn on live state, so a later unit sees the moves and wounds of earlier ones.
    /// Steps rises only at the end, so Act sees the number of completed steps, starting at 0.
    /// </summary>
    public void Step()
    {
        for (var i = 0; i < _units.Length; i++)
        {
            Act(i);
        }
        foreach (var unit in _units)
        {
            Fold(unit.Position.x.GetRawValue);
            Fold(unit.Position.y.GetRawValue);
            Fold(unit.Health.RawValue);
        }
        Steps++;
    }

    private void Act(int index)
    {
        var unit = _units[index];
        // Coming back costs the whole turn. A unit killed by a lower index respawns in the same
        // step, one killed by a higher index only in the next, so its health is folded at zero or
        // below first.
        if (unit.Health <= Fix64.Zero)
        {
            Respawn(unit);
            return;
        }
        var target = Nearest(unit);
        if (target is null)
        {
            return;
        }
        if (BattleTools.InDisSquaredRange(unit.Range, unit.Position, target.Position))
        {
            Strike(unit, target);
        }
        else
        {
            var direction = target.Position - unit.Position;
            direction.Normalize();
            unit.Position += direction * unit.Speed;
            // Spread the units a little so they do not stack on one point.
            unit.Position += new Vector2F(Fix32OfRaw(_random.Between(-256, 256)), Fix32OfRaw(_random.Between(-256, 256)));
        }
        // Staggers the skill by index: unit 3 casts when Steps is 3, 19, 35 and so on. The target
        // may have just been killed by the strike above; its position still sets the direction.
        if (Steps % 16 == index % 16)
        {
            AreaSkill(unit, target);
        }
    }

    /// <summary>
    /// Squared distances order the same way as distances, so no root is needed. The strict
    /// comparison keeps the lowest index on a tie, which makes the choice repeatable; null means no
    /// living enemy was found.
    /// </summary>
    private Unit? Nearest(Unit unit)
    {
        Unit? best = null;
        var bestDistance = Fix32.MaxValue;
        foreach (var other in _units)
        {
            if (other.Side == unit.Side || other.Health <= Fix64.Zero)
            {
                continue;
            }
            var d = Vector2F.DistanceSquared(unit.Position, other.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = other;
            }
        }
        return best;
    }

    private void Strike(Unit attacker, Unit target)
    {
        // Armour reduces damage by armour / (armour + 100); a small random spread on top.
        var reduction = target.Armor / (target.Armor + new Fix64(100));
        // Raw 58982 to 72090 is about 0.9 to 1.1. Attack 20 against armour 25 gives a reduction of
        // 25 / 125 = 0.2, so 16 before the spread and roughly 14.4 to 17.6 after it.
        var spread = Fix64.FromRaw(_random.Between(58982, 72090));
        var damage = attacker.Attack * (Fix64.One - reduction) * spread;
        target.Health -= Fix64.Max(damage, Fix64.One);
        Hits++;
        // Nearest returns only living units, so a kill counts once, on the strike that crosses
        // zero. Deaths from AreaSkill do not add to Kills.
        if (target.Health <= Fix64.Zero)
        {
            Kills++;
        }
        // A knock-back along the line of the hit, through the 3D vector and its rounding normalisation.
        var push = new Vector3F64(
            Fix64.FromRaw((target.Position - attacker.Position).x.GetRawValue),
            Fix64.Zero,
            Fix64.FromRaw((target.Position - attacker.Position).y.GetRawValue)).Normalized * Fix64.FromRaw(8192);
        // The 2D y travels in the z component and comes back from there. Both types keep 16
        // fraction bits, so raw values carry over unchanged; raw 8192 is a push of 1/8 unit.
        target.Position += new Vector2F(Fix32OfRaw(push.x.RawValue), Fix32OfRaw(push.z.RawValue));
    }

    /// <summary>
    /// Hits every living enemy in the area around the caster, not just the target, for a flat 3
    /// that ignores armour.
    /// </summary>
    private void AreaSkill(Unit caster, Unit target)
    {
        var width = new Fix32(4);
        var height = new Fix32(2);
        var angle = 0f;
        if (_useFloatPaths)
        {
            angle = BattleTools.GetnShape((float)caster.Position.x, (float)caster.Position.y, (float)target.Position.x, (float)target.Position.y);
        }
        foreach (var other in _units)
        {
            if (other.Side == caster.Side || other.Health <= Fix64.Zero)
            {
                continue;
            }
            var inArea = _useFloatPaths
                ? BattleTools.InRectangle(Fix32.Half, other.Position, caster.Position.x, caster.Position.y, width, height, angle, true)
                : BattleTools.IsPointInEllipse(other.Position, Fix32.Half, caster.Position, width, height);
            if (inArea)
            {
                other.Health -= new Fix64(3);
                SkillHits++;
            }
        }
    }

    private void Respawn(Unit unit)
    {
        unit.Position = SpawnPoint(unit.Side);
        unit.Health = MaxHealth;
    }

    /// <summary>
    /// Draws x before y in both branches. The integer branch spreads units over a square reaching 8
    /// units each way from the side's base.
    /// </summary>
    private Vector2F SpawnPoint(BattleSide side)
    {
        var basePosition = side == BattleSide.Red ? RedBase : BlueBase;
        if (_useFloatPaths)
        {
            BattleTools.GenerateRandomPosition(_random.NextDouble(), _random.NextDouble(), basePosition, new Fix32(8), out var x, out var y);
            return new Vector2F(x, y);
        }
        return basePosition + new Vector2F(Fix32OfRaw(_random.Between(-(8L << 16), 8L << 16)), Fix32OfRaw(_random.Between(-(8L << 16), 8L << 16)));
    }

    /// <summary>
    /// Takes the eight bytes lowest first by shifting, so the result does not depend on the
    /// machine's byte order. The multiplication is meant to wrap, and negative values enter as
    /// their two's complement bits.
    /// </summary>
    private void Fold(long value)
    {
        var bits = (ulong)value;
        for (var i = 0; i < 8; i++)
        {
            _hash = (_hash ^ (bits & 0xFF)) * FnvPrime;
            bits >>= 8;
        }
    }

    private static Fix32 Fix32OfRaw(long raw) => GoldenIo.Fix32OfRaw(raw);

    /// <summary>
    /// A reference type, so changing the unit that Nearest returned changes the one held in the
    /// array.
    /// </summary>
    public sealed class Unit(BattleSide side)
    {
        public BattleSide Side { get; } = side;
        public Vector2F Position { get; set; }
        public Fix32 Speed { get; init; }
        public Fix32 Range { get; init; }
        public Fix64 Attack { get; init; }
        public Fix64 Armor { get; init; }
        public Fix64 Health { get; set; }
    }
}
