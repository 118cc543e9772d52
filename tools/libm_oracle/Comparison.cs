/*
 * Evaluates the library and MPFR on the same inputs and compares the results bit for bit, one
 * function at a time. Run splits a function's sample into chunks for a parallel loop, where
 * workers share just a queue of mismatch texts and an interlocked counter. The report for a
 * function is printed after its loop ends, and the returned 0 or 1 serves as the exit code.
 * VectorFile uses Draw as well.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace LibmOracle;

/// <summary>The live check: every function on its specials and a fresh sample, in parallel chunks, each with its own MPFR state.</summary>
internal static class Comparison
{
    /// <summary>
    /// Part of what a seed means: the chunk index enters the sampler's seed, so another size gives
    /// other inputs for the same seed. The thread count has no such effect.
    /// </summary>
    private const int Chunk = 20_000;

    public static int Run(string[] functions, int count, ulong seed, int threads)
    {
        Console.WriteLine($"seed 0x{seed:X16}, {count:N0} random inputs per function, {threads} threads");
        int failed = 0;
        foreach (var function in functions)
        {
            var clock = Stopwatch.StartNew();
            var differences = new ConcurrentQueue<string>();
            long compared = 0;
            // Rounds up: 50,000 inputs make 3 chunks, the last with 10,000. A count of 0 makes
            // none, and just the specials run.
            int chunks = (count + Chunk - 1) / Chunk;
            // Index -1 is an extra chunk for the specials. The loop's local state gives each
            // worker its own Mpfr and disposes it when that worker ends.
            Parallel.For(-1, chunks, new ParallelOptions { MaxDegreeOfParallelism = threads }, () => new Mpfr(), (chunk, _, mpfr) =>
            {
                IEnumerable<(double, double)> inputs = chunk < 0
                    ? Specials.For(function)
                    : Draw(function, seed, chunk, chunk == chunks - 1 ? count - chunk * Chunk : Chunk);
                long n = 0;
                foreach (var (x, y) in inputs)
                {
                    n++;
                    long expected = Ours.Expected(mpfr.Evaluate(function, x, y));
                    long got = BitConverter.DoubleToInt64Bits(Ours.Evaluate(function, x, y));
                    // Comparing bits tells -0.0 from 0.0 and lets equal NaNs match, which == on
                    // doubles would not.
                    if (got != expected)
                    {
                        differences.Enqueue(Describe(function, x, y, expected, got));
                    }
                }

                Interlocked.Add(ref compared, n);
                return mpfr;
            }, mpfr => mpfr.Dispose());

            Console.WriteLine($"{function,-6} {compared,12:N0} inputs  {differences.Count,6} differences  {clock.Elapsed.TotalSeconds,7:F1} s");
            foreach (var line in differences.Take(10))
            {
                Console.WriteLine("  " + line);
            }

            failed += differences.IsEmpty ? 0 : 1;
        }

        Console.WriteLine(failed == 0 ? "every result equals MPFR's" : $"{failed} function(s) differ from MPFR");
        return failed == 0 ? 0 : 1;
    }

    public static IEnumerable<(double X, double Y)> Draw(string function, ulong seed, int chunk, int n)
    {
        // Chunk 0 keeps the seed as it is. VectorFile draws its whole sample as chunk 0, so it
        // shares at most the first 20,000 random inputs with a live run of the same seed.
        var sampler = new Sampler(function, seed + (ulong)chunk * 0x9E3779B97F4A7C15UL);
        for (int i = 0; i < n; i++)
        {
            yield return sampler.Next();
        }
    }

    private static string Describe(string function, double x, double y, long expected, long got)
    {
        string args = Sampler.IsBinary(function) ? $"{R(x)}, {R(y)}" : R(x);
        return $"{function}({args}) = {R(BitConverter.Int64BitsToDouble(expected))} (0x{expected:X16}), got {R(BitConverter.Int64BitsToDouble(got))} (0x{got:X16})";
    }

    private static string R(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
