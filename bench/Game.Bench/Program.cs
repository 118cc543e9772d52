// The sample game's battle tick, the simulation alone (no drawing):
//   dotnet run -c Release --project bench/Game.Bench -- --filter '*'
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Game.Bench.BattleTickBench).Assembly).Run(args);
