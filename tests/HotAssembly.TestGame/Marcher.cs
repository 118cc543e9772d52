using Engine;
using FixedMath;

namespace HotAssembly.TestGame;

/// <summary>A unit that marches a fixed distance per frame: game code that uses the engine's component base and the shared math.</summary>
public sealed class Marcher : Component
{
    public int Speed = 1;
    public Fix32 Position;
    public int CreatedCount;

    protected override void Created() => CreatedCount++;

    protected override void Tick() => Position += new Fix32(Speed);
}
