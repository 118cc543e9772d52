/*
 * Judges one used member against the determinism rules and turns a hit into a diagnostic. MemberOf
 * reduces an operation to the symbol it uses, and Check passes that symbol through private
 * predicates, each tied to one rule. The predicates compare against the symbols resolved in
 * KnownTypes, so a type missing from the compilation matches nothing. No state is kept between
 * calls.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Operations;

namespace FixedMath.Analyzers;

/// <summary>
/// Members that simulation code must not touch at all: the wall clock and frame time, unseeded
/// random sources, threads and tasks, and the floating-point functions of System.Math.
/// </summary>
internal static class ForbiddenMembers
{
    /// <summary>The member an operation calls, reads or constructs with, if it is one of those.</summary>
    internal static ISymbol? MemberOf(IOperation op) => op switch
    {
        IInvocationOperation call => call.TargetMethod,
        IMemberReferenceOperation reference => reference.Member,
        IObjectCreationOperation creation => creation.Constructor,
        _ => null,
    };

    /// <summary>
    /// Returns the first rule that matches, so a member gets at most one diagnostic; null means no
    /// rule applies. Creating the diagnostic does not report it, which is left to the caller.
    /// </summary>
    internal static Diagnostic? Check(ISymbol member, Location location, KnownTypes known)
    {
        // The sets hold unconstructed types, so a member of a constructed generic such as
        // Task<int> must be traced back to its definition before lookup.
        var owner = member.ContainingType?.OriginalDefinition;
        if (owner is null) return null;
        if (known.WallClockTypes.Contains(owner) || IsWallClockMember(member, owner, known))
            return Diagnostic.Create(DeterminismRules.Clock, location, Name(member, owner), "the wall clock");
        if (known.FrameTimeTypes.Contains(owner) || (KnownTypes.Is(owner, known.FrameTimeOwner) && member.Name == "Seconds"))
            return Diagnostic.Create(DeterminismRules.Clock, location, Name(member, owner), "the engine's frame time, which follows each device's frame rate");
        if (IsUnseededRandom(member, owner, known))
            return Diagnostic.Create(DeterminismRules.UnseededRandom, location, Name(member, owner));
        if (IsConcurrency(owner, known))
            return Diagnostic.Create(DeterminismRules.Concurrency, location, Name(member, owner));
        if (IsFloatingMath(member, owner, known))
            return Diagnostic.Create(DeterminismRules.MathLibrary, location, Name(member, owner));
        return null;
    }

    /// <summary>
    /// Builds the message text: "new Random()" for a constructor without parameters, "new
    /// Thread(…)" for one with them, and "DateTime.Now" for other members.
    /// </summary>
    private static string Name(ISymbol member, INamedTypeSymbol owner) => member is IMethodSymbol { MethodKind: MethodKind.Constructor } ctor
        ? $"new {owner.Name}({(ctor.Parameters.Length == 0 ? "" : "…")})"
        : $"{owner.Name}.{member.Name}";

    private static bool IsWallClockMember(ISymbol member, INamedTypeSymbol owner, KnownTypes known) =>
        (KnownTypes.Is(owner, known.DateTime) && member.Name is "Now" or "UtcNow" or "Today")
        || (KnownTypes.Is(owner, known.DateTimeOffset) && member.Name is "Now" or "UtcNow")
        || (KnownTypes.Is(owner, known.Environment) && member.Name is "TickCount" or "TickCount64");

    /// <summary>
    /// Only Random.Shared and the parameterless constructor count for System.Random, so new
    /// Random(5) and calls to Next on an instance pass.
    /// </summary>
    private static bool IsUnseededRandom(ISymbol member, INamedTypeSymbol owner, KnownTypes known) =>
        known.RandomTypes.Contains(owner)
        || (KnownTypes.Is(owner, known.Random) && (member.Name == "Shared" || member is IMethodSymbol { MethodKind: MethodKind.Constructor, Parameters.Length: 0 }))
        || (KnownTypes.Is(owner, known.Guid) && member.Name == "NewGuid");

    /// <summary>
    /// Tasks are recognised by namespace, not by a list. The chain is checked up to the global
    /// namespace, so a namespace such as MyGame.Threading.Tasks does not match.
    /// </summary>
    private static bool IsConcurrency(INamedTypeSymbol owner, KnownTypes known) =>
        known.ConcurrencyTypes.Contains(owner)
        || owner.ContainingNamespace is { Name: "Tasks", ContainingNamespace: { Name: "Threading", ContainingNamespace: { Name: "System", ContainingNamespace.IsGlobalNamespace: true } } };

    /// <summary>MathF entirely; of Math only what takes or gives floating point: its integer Min, Max, Abs, Clamp and the like are exact.</summary>
    private static bool IsFloatingMath(ISymbol member, INamedTypeSymbol owner, KnownTypes known)
    {
        if (KnownTypes.Is(owner, known.MathF)) return true;
        if (!KnownTypes.Is(owner, known.Math)) return false;
        if (member is IFieldSymbol field) return TypeFacts.IsFloatingPoint(field.Type, known);
        if (member is not IMethodSymbol method) return false;
        if (TypeFacts.IsFloatingPoint(method.ReturnType, known)) return true;
        // The return type alone is not enough: Math.Sign(double) returns int and is caught here,
        // while Math.Max(int, int) falls through to false.
        foreach (var p in method.Parameters)
            if (TypeFacts.IsFloatingPoint(p.Type, known)) return true;
        return false;
    }
}
