// One-core timings of the chunker and the chunk codec.
//   dotnet run -c Release --project bench/ResourcePackages.Format.Bench -- --filter '*'
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(ResourcePackages.Format.Bench.ChunkerBench).Assembly).Run(args);
