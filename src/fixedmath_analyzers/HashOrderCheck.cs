/*
 * Finds places where the order of a hash-based collection could leak into a result.
 * AnalyzeOperation picks the enumerated expression out of an operation, strips implicit
 * conversions and reports it if its type, or the owner of its Keys or Values, is a hash
 * collection. Conversions to a sequence interface stand for handing the collection on, and
 * IsOrderFreeConsumer exempts them by looking at the call that receives them.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace FixedMath.Analyzers;

/// <summary>
/// Enumeration of a hash-ordered collection: foreach, GetEnumerator, a spread, or handing it on as a
/// sequence (LINQ, AddRange, new List&lt;T&gt;(…)), except to consumers whose result does not depend
/// on the order (Count, Any, Contains, Min, building another set, ordering it).
/// </summary>
internal sealed class HashOrderCheck(KnownTypes known)
{
    private static readonly string[] OrderFreeQueries =
        ["Count", "LongCount", "Any", "All", "Contains", "Min", "Max", "ToHashSet", "ToDictionary", "Order", "OrderDescending", "OrderBy", "OrderByDescending"];

    private static readonly string[] OrderFreeSetOperations =
        ["UnionWith", "IntersectWith", "ExceptWith", "SymmetricExceptWith", "SetEquals", "Overlaps", "IsSubsetOf", "IsSupersetOf", "IsProperSubsetOf", "IsProperSupersetOf"];

    internal void AnalyzeOperation(OperationAnalysisContext context)
    {
        // For new List<int>(set), the argument is a conversion of set to IEnumerable<int>, so the
        // fourth arm yields set. A static GetEnumerator call has no instance and gives null, which
        // ends the check.
        IOperation? source = context.Operation switch
        {
            IForEachLoopOperation loop => loop.Collection,
            ISpreadOperation spread => spread.Operand,
            IInvocationOperation { TargetMethod.Name: "GetEnumerator" } call => call.Instance,
            IConversionOperation conversion when IsSequenceInterface(conversion.Type) && !IsOrderFreeConsumer(conversion) => conversion.Operand,
            _ => null,
        };
        if (source is null) return;
        // Without this step the type seen could be the interface converted to, which is not a hash
        // collection. An explicit cast stops the unwrapping.
        source = Unwrap(source);
        if (!IsHashSource(source)) return;
        context.ReportDiagnostic(Diagnostic.Create(DeterminismRules.HashOrder, source.Syntax.GetLocation(),
            source.Type?.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat)));
    }

    /// <summary>
    /// The receiver is checked too because Keys and Values may have a neutral type:
    /// ConcurrentDictionary.Keys is an ICollection&lt;TKey&gt;.
    /// </summary>
    private bool IsHashSource(IOperation op) =>
        TypeFacts.IsHashCollection(op.Type, known)
        || (op is IPropertyReferenceOperation { Property.Name: "Keys" or "Values" } keys && TypeFacts.IsHashCollection(keys.Instance?.Type, known));

    private bool IsSequenceInterface(ITypeSymbol? type) =>
        KnownTypes.Is(type, known.IEnumerable) || KnownTypes.Is(type, known.IEnumerableOfT);

    /// <summary>
    /// Only a conversion passed directly as an argument can be exempt; one that is assigned or
    /// returned stays reportable because its later use is not followed.
    /// </summary>
    private bool IsOrderFreeConsumer(IConversionOperation conversion)
    {
        if (conversion.Parent is not IArgumentOperation argument) return false;
        var method = argument.Parent switch
        {
            IInvocationOperation call => call.TargetMethod,
            IObjectCreationOperation creation => creation.Constructor,
            _ => null,
        };
        if (method?.ContainingType is not { } owner) return false;
        // LINQ methods are decided by name alone: set.Any() passes, set.Select(…) does not.
        if (KnownTypes.Is(owner, known.Enumerable)) return System.Array.IndexOf(OrderFreeQueries, method.Name) >= 0;
        bool set = TypeFacts.IsHashCollection(owner, known) || owner.OriginalDefinition.ToDisplayString() is "System.Collections.Generic.SortedSet<T>" or "System.Collections.Generic.ISet<T>";
        return set && (method.MethodKind == MethodKind.Constructor || System.Array.IndexOf(OrderFreeSetOperations, method.Name) >= 0);
    }

    private static IOperation Unwrap(IOperation op)
    {
        while (op is IConversionOperation { IsImplicit: true } conversion) op = conversion.Operand;
        return op;
    }
}
