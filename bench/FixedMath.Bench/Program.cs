// Side-by-side timings of the fixed-point operations and the plain operations they wrap.
//   dotnet run -c Release --project bench/FixedMath.Bench -- --filter '*' --job short
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(FixedMath.Bench.Inputs).Assembly).Run(args);
