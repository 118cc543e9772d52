/*
 * Holds the descriptors FXD001 to FXD007, all built by one helper so that they share category,
 * severity and description. The checks hand a descriptor to Diagnostic.Create with the arguments
 * that fill its placeholders, and DeterminismAnalyzer publishes the All array as its supported
 * diagnostics. Roslyn rejects a reported diagnostic whose descriptor is not in that set, so a new
 * rule must be added to All as well.
 */
using Microsoft.CodeAnalysis;

namespace FixedMath.Analyzers;

/// <summary>
/// One rule per way a simulation step can come out different on another device. Each message says
/// what was found, why it breaks the same-bits promise and what the simulation uses instead.
/// </summary>
internal static class DeterminismRules
{
    private const string Category = "Determinism";

    /// <summary>
    /// The placeholder takes a whole phrase from FloatingPointCheck, such as "float arithmetic" or
    /// "'speed' is float", so it stands without quotes here.
    /// </summary>
    internal static readonly DiagnosticDescriptor FloatingPoint = Rule(
        "FXD001", "Floating point in simulation code",
        "{0}: floating-point results can differ in the last bits between devices and runtimes (each step's rounding, fused multiply-add, library functions); use Fix32 or Fix64 in simulation code");

    internal static readonly DiagnosticDescriptor MathLibrary = Rule(
        "FXD002", "System.Math in simulation code",
        "'{0}' computes in floating point, through the platform's math library whose last bits differ between devices; use the fixed-point functions of Fix32 and Fix64 (Sqrt, Sin, Cos, Atan2, Pow, Abs, Min, Max, Clamp) or integer arithmetic");

    /// <summary>
    /// This message has two placeholders, the member and then what it reads, so Diagnostic.Create
    /// needs both arguments in that order.
    /// </summary>
    internal static readonly DiagnosticDescriptor Clock = Rule(
        "FXD003", "Wall clock or frame time in simulation code",
        "'{0}' reads {1}, which differs between devices and runs; advance the simulation by its fixed tick and count ticks (the view turns frame time into ticks)");

    internal static readonly DiagnosticDescriptor UnseededRandom = Rule(
        "FXD004", "Unseeded randomness in simulation code",
        "'{0}' draws numbers no other device can reproduce; draw from a generator seeded with the simulation's seed and kept in its state (new Random(seed), or a generator of the game's own), so every device replays the same draws");

    internal static readonly DiagnosticDescriptor Concurrency = Rule(
        "FXD005", "Threads or tasks in simulation code",
        "'{0}' means work on other threads or at later times, whose order against the ticks is not fixed; do the work inside the tick, in a fixed order, on the main thread");

    internal static readonly DiagnosticDescriptor HashOrder = Rule(
        "FXD006", "Hash-ordered enumeration in simulation code",
        "Enumerating '{0}' visits its entries in an unspecified order that follows its buckets and its history of removals and differs between runtimes; keep what is iterated in a List or array in a fixed order, or in a SortedDictionary or SortedList keyed by a stable id");

    /// <summary>
    /// The placeholder takes the ordering as Fix32OrderCheck spells it, for example
    /// List&lt;Fix32&gt;.Sort, new SortedSet&lt;Fix32&gt; or Comparer&lt;Fix32&gt;.Default.
    /// </summary>
    internal static readonly DiagnosticDescriptor Fix32Order = Rule(
        "FXD007", "Default ordering of Fix32",
        "'{0}' compares Fix32 values in whole units (Fix32.CompareTo counts 1.25 and 1.75 as equal and wraps for far-apart values), so the order is wrong and ties fall as they lie; pass a comparer on the raw values, (a, b) => a.GetRawValue.CompareTo(b.GetRawValue), or order by x.GetRawValue");

    /// <summary>
    /// Static fields are initialised in textual order, so this array must stay below the
    /// descriptors; above them it would be filled with nulls.
    /// </summary>
    internal static readonly DiagnosticDescriptor[] All =
        [FloatingPoint, MathLibrary, Clock, UnseededRandom, Concurrency, HashOrder, Fix32Order];

    /// <summary>
    /// Severity and default state are only starting values: a project can raise or silence each id
    /// in its own configuration, which makes the ids part of the public contract.
    /// </summary>
    private static DiagnosticDescriptor Rule(string id, string title, string message) =>
        new(id, title, message, Category, DiagnosticSeverity.Warning, isEnabledByDefault: true,
            description: "Simulation code (marked with [assembly: SimulationCode] or the fixedmath_simulation_namespaces setting) must compute the same bits on every device.");
}
