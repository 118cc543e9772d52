using FixedMath;

namespace Game.Battle;

internal sealed partial class BattleSimulation
{
    // Wider than the widest pair of units (two heroes), so every overlap is between a cell and its neighbours.
    private const int CellSize = 32;
    private const int Columns = (FieldWidth + CellSize - 1) / CellSize;
    private const int Rows = (FieldHeight + CellSize - 1) / CellSize;

    /// <summary>
    /// Pushes every two fighting units that overlap apart along the line between them, each by half
    /// the overlap, in id order; two on the very same spot part along an axis their ids choose. Then
    /// every unit is kept on the field. Units are bucketed into cells first, so this is near linear.
    /// </summary>
    private void KeepApart()
    {
        _cells.Fill(_units);
        for (int i = 0; i < _units.Length; i++)
        {
            var a = _units[i];
            if (!a.IsFighting) continue;
            int cx = Column(a.Position), cy = Row(a.Position);
            for (int y = Math.Max(0, cy - 1); y <= Math.Min(Rows - 1, cy + 1); y++)
                for (int x = Math.Max(0, cx - 1); x <= Math.Min(Columns - 1, cx + 1); x++)
                    foreach (int j in _cells.In(y * Columns + x))
                        if (j > i) Part(a, _units[j]);
        }
        var max = new Vector2F(FieldWidth, FieldHeight);
        foreach (var unit in _units)
            if (unit.IsFighting)
                unit.Position = new Vector2F(Fix32.Clamp(unit.Position.x, Fix32.Zero, max.x), Fix32.Clamp(unit.Position.y, Fix32.Zero, max.y));
    }

    private static void Part(BattleUnit a, BattleUnit b)
    {
        Fix32 reach = a.Profile.RadiusFix + b.Profile.RadiusFix;
        Vector2F d = b.Position - a.Position;
        if (Fix32.Abs(d.x) >= reach || Fix32.Abs(d.y) >= reach) return;
        Fix32 squared = d.x * d.x + d.y * d.y;
        if (squared >= reach * reach) return;
        Fix32 distance = Fix32.Sqrt(squared);
        if (distance == Fix32.Zero)
        {
            d = (a.Id + b.Id) % 2 == 0 ? Vector2F.right : Vector2F.up;
            distance = Fix32.One;
        }
        Vector2F push = d * ((reach - distance) / distance * Fix32.Half);
        a.Position -= push;
        b.Position += push;
    }

    private static int Column(Vector2F p) => Math.Clamp((int)p.x / CellSize, 0, Columns - 1);
    private static int Row(Vector2F p) => Math.Clamp((int)p.y / CellSize, 0, Rows - 1);

    /// <summary>The fighting units of each cell, rebuilt every tick in arrays made once (a counting sort by cell).</summary>
    private sealed class Cells(int units)
    {
        private readonly int[] _start = new int[Columns * Rows + 1];
        private readonly int[] _members = new int[units];
        private readonly int[] _cellOf = new int[units];
        private int _total;

        internal void Fill(BattleUnit[] all)
        {
            Array.Clear(_start);
            for (int i = 0; i < all.Length; i++)
            {
                _cellOf[i] = all[i].IsFighting ? Row(all[i].Position) * Columns + Column(all[i].Position) : -1;
                if (_cellOf[i] >= 0) _start[_cellOf[i] + 1]++;
            }
            for (int c = 1; c < _start.Length; c++) _start[c] += _start[c - 1];
            _total = _start[^1];
            // Filled from the back so each cell lists its units in id order once the starts are walked back.
            for (int i = all.Length - 1; i >= 0; i--)
                if (_cellOf[i] >= 0) _members[--_start[_cellOf[i] + 1]] = i;
        }

        // After the fill, cell c's members start at _start[c + 1] and end where cell c + 1's start.
        internal ReadOnlySpan<int> In(int cell)
        {
            int from = _start[cell + 1], to = cell + 2 < _start.Length ? _start[cell + 2] : _total;
            return _members.AsSpan(from, to - from);
        }
    }

    /// <summary>FNV-1a over everything that decides the rest of the battle: tick, phase, the sides' cool-downs and reserves, and each unit's raw position, hit points, state, cool-down, place and buffs.</summary>
    internal ulong StateHash()
    {
        ulong hash = 14695981039346656037UL;
        Mix(ref hash, Tick);
        Mix(ref hash, (long)Phase);
        for (int s = 0; s < 2; s++)
        {
            Mix(ref hash, _skillCooldown[s]);
            Mix(ref hash, _deployCooldown[s]);
            Mix(ref hash, _reserveLeft[s]);
        }
        foreach (var unit in _units)
        {
            Mix(ref hash, unit.Position.x.GetRawValue);
            Mix(ref hash, unit.Position.y.GetRawValue);
            Mix(ref hash, unit.Hp.GetRawValue);
            Mix(ref hash, (long)unit.State);
            Mix(ref hash, unit.Cooldown);
            Mix(ref hash, unit.OnField ? 1 : 0);
            foreach (var buff in unit.Buffs) Mix(ref hash, ((long)buff.Behavior << 40) | ((long)buff.State << 32) | (uint)buff.TicksLeft);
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
}
