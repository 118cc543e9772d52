using ResourcePackages.Client.Bench;

// Two roles: without arguments (or "run") the harness builds the data, serves it and compares;
// "client" is the measured child process that syncs once and reports.
if (args.Length > 0 && args[0] == "client")
    return await ClientRun.RunAsChildAsync(args[1..]);

var scenarios = args.Contains("--quick")
    ? new[] { new BenchScenario("200 bundles, 64 MiB", 200, 64L << 20), new BenchScenario("4 bundles of 16 MiB", 4, 64L << 20) }
    : new[] { BenchScenario.ManySmall, BenchScenario.FewLarge };
if (args.Contains("--many")) scenarios = [scenarios[0]];
if (args.Contains("--large")) scenarios = [scenarios[1]];
int rounds = args.Contains("--quick") ? 1 : 3;
var rows = new List<string>();
foreach (var scenario in scenarios)
    rows.Add(await Harness.RunAsync(scenario, rounds));

Console.WriteLine();
Console.WriteLine(Harness.TableHeader);
foreach (var row in rows) Console.WriteLine(row);
return 0;
