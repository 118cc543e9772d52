/*
 * Finds orderings that rest on Fix32's default comparison. AnalyzeOperation handles calls, object
 * creations and reads of Comparer<T>.Default. For the first two, an OrderedType overload works out
 * which type is being ordered, and IsDefaultOrdering then decides whether that type orders by
 * Fix32 with no comparer supplied. A match is reported at the whole expression.
 */
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace FixedMath.Analyzers;

/// <summary>
/// Orderings of Fix32 that fall back on its CompareTo: sorts, binary searches, LINQ orderings,
/// Min/Max, sorted collections and priority queues without a comparer, Comparer&lt;Fix32&gt;.Default
/// and CompareTo itself.
/// </summary>
internal sealed class Fix32OrderCheck(KnownTypes known)
{
    /// <summary>
    /// These are bare names; OrderedType also checks the declaring type, so a game's own Sort or
    /// Min is not mistaken for one of them.
    /// </summary>
    private static readonly string[] Orderings =
        ["Sort", "BinarySearch", "OrderBy", "OrderByDescending", "ThenBy", "ThenByDescending", "Order", "OrderDescending", "Min", "Max", "MinBy", "MaxBy"];

    internal void AnalyzeOperation(OperationAnalysisContext context)
    {
        switch (context.Operation)
        {
            case IInvocationOperation call:
                if (IsDefaultOrdering(call.TargetMethod, call.Arguments, OrderedType(call)))
                    Report(context, call, $"{Display(call.TargetMethod.ContainingType)}.{call.TargetMethod.Name}");
                break;
            case IObjectCreationOperation { Constructor: { } ctor } creation:
                if (IsDefaultOrdering(ctor, creation.Arguments, OrderedType(creation)))
                    Report(context, creation, $"new {Display(creation.Type)}");
                break;
            case IPropertyReferenceOperation { Property.Name: "Default" } property
                when KnownTypes.Is(property.Property.ContainingType, known.ComparerOfT) && TypeFacts.OrdersByFix32(property.Property.ContainingType.TypeArguments[0], known):
                Report(context, property, $"{Display(property.Property.ContainingType)}.Default");
                break;
        }
    }

    private bool IsDefaultOrdering(IMethodSymbol method, System.Collections.Immutable.ImmutableArray<IArgumentOperation> arguments, ITypeSymbol? ordered)
    {
        if (!TypeFacts.OrdersByFix32(ordered, known)) return false;
        if (method.Name == "CompareTo") return true;
        // The first comparer parameter settles it. A constant null or an omitted optional argument
        // still means the default ordering, while any other value counts as a comparer: Sort(null)
        // is reported, Sort(byRaw) is not.
        foreach (var argument in arguments)
            if (argument.Parameter is { } p && IsComparer(p.Type))
                return argument.Value.ConstantValue is { HasValue: true, Value: null } || argument.ArgumentKind == ArgumentKind.DefaultValue;
        // With no comparer parameter at all, as in list.Sort(), only the default ordering is left.
        return true;
    }

    /// <summary>The type whose default ordering the call relies on, or null when the call orders nothing.</summary>
    private ITypeSymbol? OrderedType(IInvocationOperation call)
    {
        var m = call.TargetMethod;
        var owner = m.ContainingType.OriginalDefinition;
        // Fix32's other methods, its own Min and Max included, leave here with null before the
        // name list is consulted.
        if (KnownTypes.Is(owner, known.Fix32)) return m.Name == "CompareTo" ? owner : null;
        if (System.Array.IndexOf(Orderings, m.Name) < 0 || !known.SortedCollections.Contains(owner) && !KnownTypes.Is(owner, known.Enumerable)) return null;
        // The ordered type sits in a different place for each owner. Array.Sort<Fix32, Unit>(keys,
        // items) orders by its first type argument and so reaches the last arm, whereas
        // units.OrderBy(u => u.Speed) has the type arguments Unit and Fix32 and takes the second.
        return owner.ToDisplayString() switch
        {
            "System.Collections.Generic.List<T>" => m.ContainingType.TypeArguments[0],
            "System.Array" when m.TypeArguments.Length == 0 => call.Arguments.FirstOrDefault(a => a.Parameter?.Ordinal == 0) is { } keys ? (Unwrap(keys.Value).Type as IArrayTypeSymbol)?.ElementType : null,
            // OrderBy, ThenBy, MinBy and the selector forms of Min and Max order by their second type argument, the key.
            _ when KnownTypes.Is(owner, known.Enumerable) && m.TypeArguments.Length == 2 => m.TypeArguments[1],
            _ => m.TypeArguments.Length > 0 ? m.TypeArguments[0] : null,
        };
    }

    private ITypeSymbol? OrderedType(IObjectCreationOperation creation)
    {
        if (creation.Type is not INamedTypeSymbol type || !known.SortedCollections.Contains(type.OriginalDefinition)) return null;
        // A PriorityQueue<Unit, Fix32> orders by its second argument, the priority. Creating a
        // List orders nothing, so it gives null even though its Sort method is checked above.
        return type.OriginalDefinition.ToDisplayString() switch
        {
            "System.Collections.Generic.PriorityQueue<TElement, TPriority>" => type.TypeArguments[1],
            "System.Collections.Generic.List<T>" => null,
            _ => type.TypeArguments[0],
        };
    }

    /// <summary>
    /// The Comparison delegate counts as well, since that is what list.Sort((a, b) =&gt; ...)
    /// passes.
    /// </summary>
    private bool IsComparer(ITypeSymbol type) =>
        KnownTypes.Is(type, known.IComparerOfT) || KnownTypes.Is(type, known.IComparer) || KnownTypes.Is(type, known.ComparisonOfT);

    /// <summary>
    /// A Fix32[] passed as System.Array is wrapped in an implicit conversion whose type is Array;
    /// only the operand beneath still knows the element type. An explicit cast is kept, so its own
    /// type counts.
    /// </summary>
    private static IOperation Unwrap(IOperation op)
    {
        while (op is IConversionOperation { IsImplicit: true } conversion) op = conversion.Operand;
        return op;
    }

    private static string Display(ITypeSymbol? type) => type?.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat) ?? "?";

    private static void Report(OperationAnalysisContext context, IOperation op, string name) =>
        context.ReportDiagnostic(Diagnostic.Create(DeterminismRules.Fix32Order, op.Syntax.GetLocation(), name));
}
