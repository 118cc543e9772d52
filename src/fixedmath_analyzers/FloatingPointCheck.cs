/*
 * Looks for floating point in marked code along two paths. AnalyzeSymbol takes declared fields,
 * properties and method signatures, and AnalyzeOperation takes locals, local functions and
 * expressions. For an expression, Describe names what makes it floating point, and InsideReported
 * then climbs through its parents and drops the finding if an enclosing operation, or the
 * declaration that receives the value, is reported already. So float v = a * 2f; gives one
 * diagnostic, at v, and none for the product or the literal.
 */
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace FixedMath.Analyzers;

/// <summary>
/// Floating point in simulation code: declarations of a floating-point type, literals, arithmetic and
/// comparisons, conversions into or out of floating point, and floating-point values read from
/// outside the marked code. An expression is reported once, at its outermost floating-point part.
/// </summary>
internal sealed class FloatingPointCheck(KnownTypes known, SimulationScope scope)
{
    internal void AnalyzeOperation(OperationAnalysisContext context)
    {
        var op = context.Operation;
        // The symbol's type is tested rather than the syntax, so var v = 2f; is caught too. The
        // initialiser arrives as separate operations.
        if (op is IVariableDeclaratorOperation declarator)
        {
            if (IsFloat(declarator.Symbol.Type)) Report(context.ReportDiagnostic, declarator.Symbol, $"'{declarator.Symbol.Name}' is {Name(declarator.Symbol.Type)}");
            return;
        }
        // Only the signature is handled here; the statements of the body come in as operations of
        // their own.
        if (op is ILocalFunctionOperation local)
        {
            AnalyzeSignature(context.ReportDiagnostic, local.Symbol);
            return;
        }
        var what = Describe(op);
        if (what is null || InsideReported(op, context.ContainingSymbol)) return;
        context.ReportDiagnostic(Diagnostic.Create(DeterminismRules.FloatingPoint, op.Syntax.GetLocation(), what));
    }

    internal void AnalyzeSymbol(SymbolAnalysisContext context)
    {
        switch (context.Symbol)
        {
            // Implicitly declared fields are skipped, so an auto-property is reported once and not
            // again for its backing field.
            case IFieldSymbol { IsImplicitlyDeclared: false } field when IsFloat(field.Type):
                Report(context.ReportDiagnostic, field, $"'{field.Name}' is {Name(field.Type)}");
                break;
            case IPropertySymbol { IsImplicitlyDeclared: false } property:
                if (IsFloat(property.Type)) Report(context.ReportDiagnostic, property, $"'{property.Name}' is {Name(property.Type)}");
                // Only an indexer has parameters here; for an ordinary property the loop does
                // nothing.
                foreach (var p in property.Parameters)
                    if (IsFloat(p.Type)) Report(context.ReportDiagnostic, p, $"parameter '{p.Name}' is {Name(p.Type)}");
                break;
            // Property accessors are left out because the property case has already reported the
            // type; otherwise float Speed { get; } would be reported a second time for its getter.
            case IMethodSymbol { IsImplicitlyDeclared: false, MethodKind: not (MethodKind.PropertyGet or MethodKind.PropertySet or MethodKind.EventAdd or MethodKind.EventRemove) } method:
                AnalyzeSignature(context.ReportDiagnostic, method);
                break;
        }
    }

    private void AnalyzeSignature(System.Action<Diagnostic> report, IMethodSymbol method)
    {
        if (IsFloat(method.ReturnType)) Report(report, method, $"'{method.Name}' returns {Name(method.ReturnType)}");
        foreach (var p in method.Parameters)
            if (IsFloat(p.Type)) Report(report, p, $"parameter '{p.Name}' is {Name(p.Type)}");
    }

    private static void Report(System.Action<Diagnostic> report, ISymbol symbol, string what)
    {
        // Stops after the first source location, so a symbol declared in several partial parts
        // gives one diagnostic.
        foreach (var location in symbol.Locations)
            if (location.IsInSource) { report(Diagnostic.Create(DeterminismRules.FloatingPoint, location, what)); return; }
    }

    /// <summary>What makes the operation floating point in its own right, or null.</summary>
    private string? Describe(IOperation op)
    {
        switch (op)
        {
            case ILiteralOperation literal when IsFloat(literal.Type):
                return $"floating-point literal {literal.Syntax}";
            // A comparison has type bool although its operands are floating point, so the operands
            // are tested as well as the result. With floats, a + b gives "float arithmetic" and a
            // < b gives "float comparison".
            case IBinaryOperation binary when IsFloat(binary.LeftOperand.Type) || IsFloat(binary.RightOperand.Type) || IsFloat(binary.Type):
                return IsFloat(binary.Type) ? $"{Name(binary.Type)} arithmetic" : $"{Name(IsFloat(binary.LeftOperand.Type) ? binary.LeftOperand.Type : binary.RightOperand.Type)} comparison";
            case IUnaryOperation unary when IsFloat(unary.Operand.Type):
                return $"{Name(unary.Operand.Type)} arithmetic";
            case ICompoundAssignmentOperation compound when IsFloat(compound.Target.Type) || IsFloat(compound.Value.Type):
                return $"{Name(IsFloat(compound.Target.Type) ? compound.Target.Type : compound.Value.Type)} arithmetic";
            case IIncrementOrDecrementOperation step when IsFloat(step.Target.Type):
                return $"{Name(step.Target.Type)} arithmetic";
            // Only a conversion that crosses the border counts: int to float is described, while
            // float to double has floating point on both sides and gives null.
            case IConversionOperation conversion when !conversion.Conversion.IsIdentity && IsFloat(conversion.Type) != IsFloat(conversion.Operand.Type):
                return $"conversion from {Name(conversion.Operand.Type)} to {Name(conversion.Type)}";
            case IInvocationOperation call when IsFloat(call.Type) && ReadsFromOutside(call.TargetMethod):
                return $"'{call.TargetMethod.Name}' gives {Name(call.Type)}";
            case IPropertyReferenceOperation property when IsFloat(property.Type) && ReadsFromOutside(property.Property):
                return $"'{property.Property.Name}' is {Name(property.Type)}";
            case IFieldReferenceOperation field when IsFloat(field.Type) && ReadsFromOutside(field.Field):
                return $"'{field.Field.Name}' is {Name(field.Type)}";
            case IObjectCreationOperation creation when IsFloat(creation.Type) && creation.Constructor is { } ctor && ReadsFromOutside(ctor):
                return $"a new {Name(creation.Type)}";
            default:
                return null;
        }
    }

    /// <summary>
    /// A floating-point value from a member that is not itself reported: declared outside the marked
    /// code, and not one that another rule (the clock, System.Math…) reports.
    /// </summary>
    private bool ReadsFromOutside(ISymbol member)
    {
        // The original definition carries the declared type before type arguments are filled in.
        // For a marked T Get<T>() that type is T, so its declaration is not reported, and a call
        // that yields float is described at the call instead.
        var original = member.OriginalDefinition;
        // Check serves as a yes-or-no question here; the diagnostic it builds is discarded, so no
        // real location is needed.
        if (ForbiddenMembers.Check(original, Location.None, known) is not null) return false;
        foreach (var location in original.Locations)
            if (location.IsInSource && scope.Contains(original, location.SourceTree!) && IsFloat(DeclaredType(original)))
                return false;
        return true;
    }

    /// <summary>
    /// A constructor's return type is void, so the type it creates stands in for it.
    /// </summary>
    private static ITypeSymbol? DeclaredType(ISymbol symbol) => symbol switch
    {
        IMethodSymbol { MethodKind: MethodKind.Constructor } m => m.ContainingType,
        IMethodSymbol m => m.ReturnType,
        IPropertySymbol p => p.Type,
        IFieldSymbol f => f.Type,
        _ => null,
    };

    /// <summary>
    /// Whether an enclosing part of the same expression is already reported, by this rule or another,
    /// or the value flows straight into a floating-point declaration of the marked code, which is.
    /// </summary>
    private bool InsideReported(IOperation op, ISymbol containing)
    {
        var child = op;
        // The climb ends at a block, lambda or local function, so a report on a call does not hide
        // findings inside a lambda passed to it. The variable child stays one step behind p, which
        // tells the assignment case below which side the climb came from.
        for (var p = op.Parent; p is not null and not IBlockOperation and not IAnonymousFunctionOperation and not ILocalFunctionOperation; child = p, p = p.Parent)
        {
            if (Describe(p) is not null) return true;
            // In Math.Sqrt(a * 2f) the call already carries another rule's report, so the product
            // stays quiet. A forbidden member with a result that is not floating point, such as
            // Math.Sign, does not hide its operands.
            if (IsFloat(p.Type) && ForbiddenMembers.MemberOf(p) is { } member && ForbiddenMembers.Check(member, Location.None, known) is not null) return true;
            // Each arm asks whether the value lands in a declaration that has its own report. An
            // assignment covers only its value side, so an index computed within the target is
            // still examined, and an argument is covered only if the parameter it fills is
            // declared in marked code.
            bool intoDeclaration = p switch
            {
                IVariableDeclaratorOperation d => IsFloat(d.Symbol.Type),
                IFieldInitializerOperation f => f.InitializedFields.Any(x => IsFloat(x.Type)),
                IPropertyInitializerOperation i => i.InitializedProperties.Any(x => IsFloat(x.Type)),
                IParameterInitializerOperation i => IsFloat(i.Parameter.Type),
                IReturnOperation r => IsFloat(ReturnTypeOf(r, containing)),
                ISimpleAssignmentOperation a => a.Value == child && IsMarkedFloat(TargetOf(a.Target)),
                IArgumentOperation a => a.Parameter is { } parameter && IsMarkedFloat(parameter),
                _ => false,
            };
            if (intoDeclaration) return true;
        }
        return false;
    }

    /// <summary>
    /// A return belongs to the nearest lambda or local function, and otherwise to the containing
    /// method. In a property getter that method is the accessor, whose return type is the
    /// property's.
    /// </summary>
    private static ITypeSymbol? ReturnTypeOf(IOperation op, ISymbol containing)
    {
        for (var p = op.Parent; p is not null; p = p.Parent)
        {
            if (p is IAnonymousFunctionOperation lambda) return lambda.Symbol.ReturnType;
            if (p is ILocalFunctionOperation local) return local.Symbol.ReturnType;
        }
        return (containing as IMethodSymbol)?.ReturnType;
    }

    /// <summary>
    /// Targets not backed by a single symbol, such as array elements, give null, which
    /// IsMarkedFloat answers with false; the assigned value can then be reported itself.
    /// </summary>
    private static ISymbol? TargetOf(IOperation target) => target switch
    {
        ILocalReferenceOperation l => l.Local,
        IParameterReferenceOperation p => p.Parameter,
        IMemberReferenceOperation m => m.Member,
        _ => null,
    };

    /// <summary>A floating-point local, parameter, field or property declared in the marked code, whose declaration is reported.</summary>
    private bool IsMarkedFloat(ISymbol? symbol)
    {
        if (symbol is null) return false;
        // As in ReadsFromOutside, the unconstructed type decides: a parameter declared as T is not
        // reported at its declaration, so a float passed to it must not be treated as covered.
        var original = symbol.OriginalDefinition;
        var type = original switch
        {
            ILocalSymbol l => l.Type,
            IParameterSymbol p => p.Type,
            _ => DeclaredType(original),
        };
        if (!IsFloat(type)) return false;
        // A local needs no scope test, since it belongs to the code being analysed. Symbols
        // without a source location fall through to false, so the literal in Console.WriteLine(2f)
        // is still reported.
        foreach (var location in original.Locations)
            if (location.IsInSource) return symbol is ILocalSymbol || scope.Contains(original, location.SourceTree!);
        return false;
    }

    private bool IsFloat(ITypeSymbol? type) => TypeFacts.IsFloatingPoint(type, known);

    private static string Name(ITypeSymbol? type) => type?.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat) ?? "?";
}
