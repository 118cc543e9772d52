using System.Linq;
using Microsoft.CodeAnalysis;

namespace FixedMath.Analyzers;

/// <summary>What a type carries: floating point, Fix32, or a hash-ordered collection. Generic arguments, arrays, nullables and tuples count as carrying what they hold.</summary>
internal static class TypeFacts
{
    internal static bool IsFloatingPoint(ITypeSymbol? type, KnownTypes known, int depth = 0)
    {
        if (type is null || depth > 8) return false;
        if (type.SpecialType is SpecialType.System_Single or SpecialType.System_Double) return true;
        return type switch
        {
            IArrayTypeSymbol array => IsFloatingPoint(array.ElementType, known, depth + 1),
            IPointerTypeSymbol pointer => IsFloatingPoint(pointer.PointedAtType, known, depth + 1),
            INamedTypeSymbol named => known.FloatingPointTypes.Contains(named.OriginalDefinition)
                || named.TypeArguments.Any(t => IsFloatingPoint(t, known, depth + 1)),
            _ => false,
        };
    }

    /// <summary>Fix32 itself, or a nullable or tuple whose default ordering ends in Fix32's.</summary>
    internal static bool OrdersByFix32(ITypeSymbol? type, KnownTypes known, int depth = 0)
    {
        if (type is not INamedTypeSymbol named || known.Fix32 is null || depth > 8) return false;
        if (SymbolEqualityComparer.Default.Equals(named, known.Fix32)) return true;
        bool wrapper = named.IsTupleType || named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T;
        return wrapper && named.TypeArguments.Any(t => OrdersByFix32(t, known, depth + 1));
    }

    internal static bool IsHashCollection(ITypeSymbol? type, KnownTypes known)
    {
        for (var t = type as INamedTypeSymbol; t is not null; t = t.BaseType)
            if (known.HashCollections.Contains(t.OriginalDefinition)) return true;
        return false;
    }
}
