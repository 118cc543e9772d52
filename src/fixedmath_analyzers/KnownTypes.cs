/*
 * Resolves framework, engine and library types by metadata name, so the checks compare symbols
 * instead of strings. The constructor fills everything from one Compilation; single types end up
 * as nullable properties, groups as sets. Single types are meant to be tested through Is, which
 * handles a missing type, and sets are looked up with a symbol's OriginalDefinition. An instance
 * belongs to its compilation and should not be reused for another, since source symbols do not
 * compare equal across compilations.
 */
using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace FixedMath.Analyzers;

/// <summary>The types the rules look for, resolved once per compilation; a type the compilation cannot see is simply absent.</summary>
internal sealed class KnownTypes
{
    /// <summary>
    /// The strings are metadata names: `1 and `2 give the number of type parameters, and +
    /// separates a nested type from its owner. A misspelt name raises no error; it gives null and
    /// silently switches off whatever depends on it.
    /// </summary>
    internal KnownTypes(Compilation compilation)
    {
        Compilation = compilation;
        Fix32 = compilation.GetTypeByMetadataName("FixedMath.Fix32");
        Math = compilation.GetTypeByMetadataName("System.Math");
        MathF = compilation.GetTypeByMetadataName("System.MathF");
        Random = compilation.GetTypeByMetadataName("System.Random");
        DateTime = compilation.GetTypeByMetadataName("System.DateTime");
        DateTimeOffset = compilation.GetTypeByMetadataName("System.DateTimeOffset");
        Environment = compilation.GetTypeByMetadataName("System.Environment");
        Guid = compilation.GetTypeByMetadataName("System.Guid");
        Enumerable = compilation.GetTypeByMetadataName("System.Linq.Enumerable");
        IEnumerable = compilation.GetTypeByMetadataName("System.Collections.IEnumerable");
        IEnumerableOfT = compilation.GetTypeByMetadataName("System.Collections.Generic.IEnumerable`1");
        IComparerOfT = compilation.GetTypeByMetadataName("System.Collections.Generic.IComparer`1");
        IComparer = compilation.GetTypeByMetadataName("System.Collections.IComparer");
        ComparisonOfT = compilation.GetTypeByMetadataName("System.Comparison`1");
        ComparerOfT = compilation.GetTypeByMetadataName("System.Collections.Generic.Comparer`1");

        // float and double are absent because TypeFacts.IsFloatingPoint recognises them by
        // SpecialType; this set adds types that would otherwise look like ordinary structs.
        FloatingPointTypes = Set(compilation,
            "System.Half", "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4",
            "System.Numerics.Quaternion", "System.Numerics.Plane", "System.Numerics.Matrix3x2", "System.Numerics.Matrix4x4",
            "BattleLogic.MathUtil.Vector2", "BattleLogic.MathUtil.Vector3", "BattleLogic.MathUtil.Rect");
        // Using any member of these types is reported. Types with only some forbidden members,
        // such as DateTime, are kept as single symbols and checked by member name in
        // ForbiddenMembers.
        WallClockTypes = Set(compilation, "System.Diagnostics.Stopwatch", "System.TimeProvider");
        FrameTimeTypes = Set(compilation, "Engine.FrameTime", "Engine.IFrameClock", "Engine.RealClock", "Engine.SecondsWait");
        // Kept apart from FrameTimeTypes because only its member named Seconds is forbidden.
        FrameTimeOwner = compilation.GetTypeByMetadataName("Engine.Waits");
        RandomTypes = Set(compilation, "System.Security.Cryptography.RandomNumberGenerator");
        // Task types need no entry, since ForbiddenMembers matches the whole
        // System.Threading.Tasks namespace.
        ConcurrencyTypes = Set(compilation,
            "System.Threading.Thread", "System.Threading.ThreadPool", "System.Threading.Timer", "System.Threading.PeriodicTimer",
            "System.Timers.Timer", "System.Linq.ParallelEnumerable");
        // The nested key and value collections are listed because they can be stored in a variable
        // and enumerated without the Keys or Values property in sight. Subclasses need no entry,
        // as TypeFacts.IsHashCollection walks up the base types.
        HashCollections = Set(compilation,
            "System.Collections.Generic.Dictionary`2", "System.Collections.Generic.HashSet`1",
            "System.Collections.Generic.Dictionary`2+KeyCollection", "System.Collections.Generic.Dictionary`2+ValueCollection",
            "System.Collections.Hashtable", "System.Collections.Concurrent.ConcurrentDictionary`2", "System.Collections.Concurrent.ConcurrentBag`1",
            "System.Collections.Immutable.ImmutableDictionary`2", "System.Collections.Immutable.ImmutableHashSet`1",
            "System.Collections.Frozen.FrozenDictionary`2", "System.Collections.Frozen.FrozenSet`1");
        // Membership does not mean a type keeps itself in order: List, Array and MemoryExtensions
        // are here too, and they sort only when a Sort method is called.
        SortedCollections = Set(compilation,
            "System.Collections.Generic.SortedSet`1", "System.Collections.Generic.SortedDictionary`2", "System.Collections.Generic.SortedList`2",
            "System.Collections.Generic.PriorityQueue`2", "System.Collections.Generic.List`1", "System.Array", "System.MemoryExtensions");
        HashSetOfT = compilation.GetTypeByMetadataName("System.Collections.Generic.HashSet`1");
    }

    internal Compilation Compilation { get; }
    internal INamedTypeSymbol? Fix32 { get; }
    internal INamedTypeSymbol? Math { get; }
    internal INamedTypeSymbol? MathF { get; }
    internal INamedTypeSymbol? Random { get; }
    internal INamedTypeSymbol? DateTime { get; }
    internal INamedTypeSymbol? DateTimeOffset { get; }
    internal INamedTypeSymbol? Environment { get; }
    internal INamedTypeSymbol? Guid { get; }
    internal INamedTypeSymbol? Enumerable { get; }
    internal INamedTypeSymbol? IEnumerable { get; }
    internal INamedTypeSymbol? IEnumerableOfT { get; }
    internal INamedTypeSymbol? IComparerOfT { get; }
    internal INamedTypeSymbol? IComparer { get; }
    internal INamedTypeSymbol? ComparisonOfT { get; }
    internal INamedTypeSymbol? ComparerOfT { get; }
    internal INamedTypeSymbol? FrameTimeOwner { get; }
    internal INamedTypeSymbol? HashSetOfT { get; }
    internal HashSet<ISymbol> FloatingPointTypes { get; }
    internal HashSet<ISymbol> WallClockTypes { get; }
    internal HashSet<ISymbol> FrameTimeTypes { get; }
    internal HashSet<ISymbol> RandomTypes { get; }
    internal HashSet<ISymbol> ConcurrencyTypes { get; }
    internal HashSet<ISymbol> HashCollections { get; }
    internal HashSet<ISymbol> SortedCollections { get; }

    /// <summary>
    /// Compares definitions, so IEnumerable&lt;int&gt; matches IEnumerable`1; pass the
    /// unconstructed type second. The null test matters because the comparer treats two nulls as
    /// equal, and a missing symbol would then match a missing type.
    /// </summary>
    internal static bool Is(ISymbol? symbol, ISymbol? type) => type is not null && SymbolEqualityComparer.Default.Equals(symbol?.OriginalDefinition, type);

    /// <summary>
    /// Names the compilation cannot resolve are skipped, so a set may be smaller than its list, or
    /// empty.
    /// </summary>
    private static HashSet<ISymbol> Set(Compilation compilation, params string[] names)
    {
        var set = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
        foreach (var name in names)
            if (compilation.GetTypeByMetadataName(name) is { } type) set.Add(type);
        return set;
    }
}
