// A short seeded battle on the fixed-point math: two sides chase, strike and respawn. Prints a few
// progress lines and the final state hash, which the golden file records for the same run, so a
// difference in any bit of the math on this machine shows as a different number.
//   sim_demo [seed] [units] [steps]
using System.Globalization;
using FixedMath.Golden;

var seed = BattleTraceCases.DemoSeed;
var units = BattleTraceCases.DemoUnits;
var steps = BattleTraceCases.DemoSteps;
if (args.Length > 3
    || (args.Length > 0 && !ulong.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out seed))
    || (args.Length > 1 && !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out units))
    || (args.Length > 2 && !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out steps))
    || units is < 2 or > 10_000 || steps > 1_000_000)
{
    Console.Error.WriteLine("usage: sim_demo [seed] [units, 2 to 10000] [steps, 0 to 1000000]");
    return 2;
}

var trace = new BattleTrace(seed, units, useFloatPaths: true);
Console.WriteLine($"battle: seed {seed}, {units} units, {steps} steps");
var report = Math.Max(1, steps / 5);
while (trace.Steps < steps)
{
    trace.Run(Math.Min(report, steps - trace.Steps));
    var alive = trace.Units.Count(u => u.Health > FixedMath.Fix64.Zero);
    Console.WriteLine($"  step {trace.Steps,5}: {trace.Hits,6} hits, {trace.Kills,4} kills, {trace.SkillHits,5} area hits, {alive} standing");
}
var hash = trace.Hash.ToString("X16", CultureInfo.InvariantCulture);
Console.WriteLine($"final state hash {hash}");

if (seed == BattleTraceCases.DemoSeed && units == BattleTraceCases.DemoUnits && steps == BattleTraceCases.DemoSteps)
{
    try
    {
        var recorded = GoldenFile.Read(GoldenFile.Locate(Directory.GetCurrentDirectory()))
            .FirstOrDefault(l => l.Name == "BattleTrace.Full").Expected;
        if (recorded is not null)
        {
            var matches = recorded.StartsWith("s" + hash + " ", StringComparison.Ordinal);
            Console.WriteLine(matches ? "matches the hash recorded in the golden file" : $"DIFFERS from the golden file ({recorded})");
            return matches ? 0 : 1;
        }
    }
    catch (FileNotFoundException)
    {
        // Outside the repository there is nothing to compare with.
    }
}
return 0;
