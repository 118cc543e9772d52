/*
 * Connects the determinism checks to the compiler. Initialize registers one compilation-start
 * action; Start then reads the marked scope and, unless it is empty, builds the known types and
 * the three checks once and lets the callbacks share them. Symbol callbacks look at declared
 * fields, properties and methods, while operation callbacks look at expressions and statements.
 * Both test the scope first, so the checks can take it that the code they receive is marked.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace FixedMath.Analyzers;

/// <summary>
/// Reports, in simulation code only, what can make one device compute other bits than another:
/// floating point, System.Math, the wall clock and frame time, unseeded randomness, threads and
/// tasks, hash-ordered enumeration and Fix32's whole-unit default ordering. A compilation that marks
/// nothing registers no work at all.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class DeterminismAnalyzer : DiagnosticAnalyzer
{
    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics { get; } = ImmutableArray.Create(DeterminismRules.All);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        // Callbacks may run in parallel, so the objects that Start captures for them must not
        // change while they run.
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(Start);
    }

    private static void Start(CompilationStartAnalysisContext context)
    {
        var scope = SimulationScope.Read(context.Compilation, context.Options.AnalyzerConfigOptionsProvider);
        if (scope.IsEmpty(context.Compilation)) return;
        var known = new KnownTypes(context.Compilation);
        var floating = new FloatingPointCheck(known, scope);
        var hashOrder = new HashOrderCheck(known);
        var fix32Order = new Fix32OrderCheck(known);

        // Parameters are covered through their method or property. Locals and local functions
        // raise no callback here and are picked up below as operations.
        context.RegisterSymbolAction(c =>
        {
            if (InScope(scope, c.Symbol)) floating.AnalyzeSymbol(c);
        }, SymbolKind.Field, SymbolKind.Property, SymbolKind.Method);

        // An operation whose kind is not in the list below never reaches the checks, so a new case
        // in one of them needs its kind added here too.
        context.RegisterOperationAction(c =>
        {
            if (!scope.Contains(c.ContainingSymbol, c.Operation.Syntax.SyntaxTree)) return;
            floating.AnalyzeOperation(c);
            hashOrder.AnalyzeOperation(c);
            fix32Order.AnalyzeOperation(c);
            if (ForbiddenMembers.MemberOf(c.Operation) is { } member && ForbiddenMembers.Check(member, c.Operation.Syntax.GetLocation(), known) is { } diagnostic)
                c.ReportDiagnostic(diagnostic);
            if (Concurrency(c.Operation) is { } construct)
                c.ReportDiagnostic(Diagnostic.Create(DeterminismRules.Concurrency, c.Operation.Syntax.GetLocation(), construct));
        },
        OperationKind.Literal, OperationKind.Binary, OperationKind.Unary, OperationKind.CompoundAssignment, OperationKind.Increment,
        OperationKind.Decrement, OperationKind.Conversion, OperationKind.Invocation, OperationKind.PropertyReference,
        OperationKind.FieldReference, OperationKind.EventReference, OperationKind.MethodReference, OperationKind.ObjectCreation,
        OperationKind.VariableDeclarator, OperationKind.LocalFunction, OperationKind.Loop, OperationKind.Spread,
        OperationKind.Await, OperationKind.Lock, OperationKind.Using);
    }

    private static bool InScope(SimulationScope scope, ISymbol symbol)
    {
        // The first source location decides; a symbol with none, such as one from metadata, is out
        // of scope.
        foreach (var location in symbol.Locations)
            if (location.IsInSource) return scope.Contains(symbol, location.SourceTree!);
        return false;
    }

    /// <summary>
    /// Ordinary loops and using statements arrive under the same kinds as their asynchronous forms,
    /// so IsAsynchronous separates them: a plain foreach gives null.
    /// </summary>
    private static string? Concurrency(IOperation op) => op switch
    {
        IAwaitOperation => "await",
        ILockOperation => "lock",
        IForEachLoopOperation { IsAsynchronous: true } => "await foreach",
        IUsingOperation { IsAsynchronous: true } => "await using",
        _ => null,
    };
}
