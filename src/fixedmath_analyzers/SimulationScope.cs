/*
 * Decides whether a piece of code falls under the simulation rules. Read gathers the assembly
 * attributes once into an immutable part, IsEmpty tells whether any marking exists, and Contains
 * answers for a symbol and the tree it is written in. Settings are read lazily per tree, because
 * configuration can differ between source files. Three concurrent caches hold settings, namespace
 * names and verdicts, whose values depend only on their keys and the fixed fields, so computing
 * one twice in a race gives the same result.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace FixedMath.Analyzers;

/// <summary>
/// Which code of one compilation is simulation code: the whole assembly or the namespaces that
/// <c>[assembly: SimulationCode(...)]</c> names, plus the namespaces of the
/// <c>fixedmath_simulation_namespaces</c> setting (.editorconfig or .globalconfig). A namespace
/// includes the namespaces inside it. Everything else gets no diagnostic.
/// </summary>
internal sealed class SimulationScope
{
    /// <summary>
    /// Must equal the attribute's full metadata name; otherwise Read finds no attribute and only
    /// the setting counts.
    /// </summary>
    internal const string AttributeName = "FixedMath.SimulationCodeAttribute";
    internal const string NamespacesKey = "fixedmath_simulation_namespaces";

    private readonly bool _wholeAssembly;
    private readonly string[] _attributeNamespaces;
    private readonly AnalyzerConfigOptionsProvider _options;
    private readonly ConcurrentDictionary<SyntaxTree, string[]> _settingByTree = new();
    private readonly ConcurrentDictionary<ISymbol, string> _names = new(SymbolEqualityComparer.Default);
    /// <summary>
    /// The tree is part of the key because the same namespace can be marked in one file and not in
    /// another.
    /// </summary>
    private readonly ConcurrentDictionary<(SyntaxTree, string), bool> _marked = new();

    private SimulationScope(bool wholeAssembly, string[] attributeNamespaces, AnalyzerConfigOptionsProvider options)
    {
        _wholeAssembly = wholeAssembly;
        _attributeNamespaces = attributeNamespaces;
        _options = options;
    }

    internal static SimulationScope Read(Compilation compilation, AnalyzerConfigOptionsProvider options)
    {
        var attribute = compilation.GetTypeByMetadataName(AttributeName);
        bool whole = false;
        var namespaces = new List<string>();
        if (attribute is not null)
        {
            foreach (var data in compilation.Assembly.GetAttributes())
            {
                if (!SymbolEqualityComparer.Default.Equals(data.AttributeClass, attribute)) continue;
                // Blank names are dropped and the rest trimmed: ("A", " B ", "") becomes A and B.
                var named = data.ConstructorArguments.Length == 1 && data.ConstructorArguments[0].Kind == TypedConstantKind.Array
                    ? data.ConstructorArguments[0].Values.Select(v => v.Value as string).Where(n => !string.IsNullOrWhiteSpace(n)).Select(n => n!.Trim()).ToArray()
                    : [];
                // An attribute left without names marks the whole assembly, and this holds even if
                // another attribute names namespaces.
                if (named.Length == 0) whole = true;
                namespaces.AddRange(named);
            }
        }
        return new SimulationScope(whole, namespaces.ToArray(), options);
    }

    /// <summary>Whether anything in the compilation is marked; when nothing is, the analyzer does no work.</summary>
    internal bool IsEmpty(Compilation compilation)
    {
        // A global setting counts by being present, whatever its value; Contains still decides by
        // the names in it.
        if (_wholeAssembly || _attributeNamespaces.Length > 0 || _options.GlobalOptions.TryGetValue(NamespacesKey, out _)) return false;
        foreach (var tree in compilation.SyntaxTrees)
            if (SettingOf(tree).Length > 0) return false;
        return true;
    }

    /// <summary>Whether code in <paramref name="symbol"/>, written in <paramref name="tree"/>, is simulation code.</summary>
    internal bool Contains(ISymbol? symbol, SyntaxTree tree)
    {
        if (_wholeAssembly) return true;
        var ns = symbol as INamespaceSymbol ?? symbol?.ContainingNamespace;
        if (ns is null) return false;
        // Code outside any namespace has no name to match, so only a whole-assembly mark includes
        // it.
        if (ns.IsGlobalNamespace) return false;
        string name = _names.GetOrAdd(ns, n => n.ToDisplayString());
        return _marked.GetOrAdd((tree, name), key => Covers(_attributeNamespaces, key.Item2) || Covers(SettingOf(key.Item1), key.Item2));
    }

    /// <summary>
    /// A tree's own value replaces the global one rather than adding to it. "A.B, C" gives A.B and
    /// C, as the empty piece between comma and space is removed.
    /// </summary>
    private string[] SettingOf(SyntaxTree tree) => _settingByTree.GetOrAdd(tree, t =>
        _options.GetOptions(t).TryGetValue(NamespacesKey, out var value) || _options.GlobalOptions.TryGetValue(NamespacesKey, out value)
            ? value.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries)
            : []);

    /// <summary>
    /// The dot test keeps matches on whole name segments: A.B covers A.B and A.B.C but not A.Bc.
    /// The comparison is case-sensitive.
    /// </summary>
    private static bool Covers(string[] marked, string name)
    {
        foreach (var m in marked)
            if (name == m || (name.StartsWith(m, StringComparison.Ordinal) && name.Length > m.Length && name[m.Length] == '.'))
                return true;
        return false;
    }
}
