using System.Diagnostics;

namespace FixedMath;

/// <summary>
/// Marks simulation code: code whose results every device must reproduce bit for bit. The determinism
/// analyzer that ships with this library reports floating point, <c>System.Math</c>, the wall clock
/// and frame time, unseeded randomness, threads and tasks, hash-ordered enumeration and default sorts
/// of <see cref="Fix32"/> in it, and nothing elsewhere. Without namespaces it marks the whole
/// assembly; with them, each named namespace and the namespaces inside it:
/// <code>[assembly: SimulationCode("MyGame.Battle")]</code>
/// </summary>
/// <remarks>
/// Only the compiler reads the mark, so it is not written into the built assembly: a game that
/// carries it references nothing more at run time.
/// </remarks>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
[Conditional("FIXEDMATH_KEEP_SIMULATION_MARK")]
public sealed class SimulationCodeAttribute : Attribute
{
    public SimulationCodeAttribute(params string[] namespaces)
    {
        Namespaces = namespaces;
    }

    /// <summary>The marked namespaces; empty when the whole assembly is simulation code.</summary>
    public IReadOnlyList<string> Namespaces { get; }
}
