/*
 * Builds the source text that the analyzer cases compile, placing an assembly mark and one member
 * into a fixed class.
 */
namespace FixedMath.Analyzers.Tests;

/// <summary>A class in namespace Sim.Battle with fields the cases use, around one member under test.</summary>
internal static class Probe
{
    /// <summary>
    /// The mark follows the usings because C# allows assembly attributes only there, ahead of
    /// declarations. An empty mark leaves the code unmarked.
    /// </summary>
    internal static string Source(string mark, string member) => $$"""
        using System;
        using System.Collections.Generic;
        using System.Diagnostics;
        using System.Linq;
        using System.Threading.Tasks;
        using FixedMath;
        {{mark}}

        namespace Sim.Battle
        {
            public class Probe
            {
                List<Fix32> fixes = new();
                Fix32[] fixArray = new Fix32[3];
                int[] numbers = new int[3];
                Dictionary<int, string> names = new();
                HashSet<int> ids = new();

                {{member}}
            }
        }
        """;
}
