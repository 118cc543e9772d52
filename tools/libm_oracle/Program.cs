// The elementary functions of the math library against MPFR: 'compare' draws a fresh seeded sample
// per function and compares live; 'write' stores a sample with MPFR's results as the committed
// vector file that the unit tests check without MPFR.
using System.CommandLine;
using LibmOracle;

var count = new Option<int>("--count") { Description = "Random inputs per function.", DefaultValueFactory = _ => 1_000_000 };
// Evaluated when no seed is given. The compare command prints the seed and the vector file records
// it, so a run can be repeated with --seed.
var seed = new Option<ulong>("--seed") { Description = "Seed of the input generator (default: from the clock, printed).", DefaultValueFactory = _ => (ulong)DateTime.UtcNow.Ticks };
var functions = new Option<string[]>("--function") { Description = "Only these functions (repeatable).", AllowMultipleArgumentsPerToken = true };
// Half the logical processors, but at least one: 8 give 4, and 1 gives 1 instead of 0.
var threads = new Option<int>("--threads") { Description = "Worker threads.", DefaultValueFactory = _ => Math.Max(1, Environment.ProcessorCount / 2) };
var output = new Option<FileInfo>("--out") { Description = "Vector file to write (gzip text).", Required = true };

var compare = new Command("compare", "Compare every function with MPFR on a fresh seeded sample; exit 1 on any difference.") { count, seed, functions, threads };
// Run's result becomes the exit code, so a script can detect a difference.
compare.SetAction(parse => Comparison.Run(
    Selected(parse.GetValue(functions)), parse.GetValue(count), parse.GetValue(seed), parse.GetValue(threads)));

var write = new Command("write", "Write the vector file: special and hard inputs plus a seeded sample, with MPFR's results.") { output, count, seed, functions };
// The --out option is required, so a missing value is rejected at parsing and the null-forgiving
// operator holds.
write.SetAction(parse => VectorFile.Write(
    parse.GetValue(output)!, Selected(parse.GetValue(functions)), parse.GetValue(count), parse.GetValue(seed)));

var name = new Argument<string>("function") { Description = "Function name." };
var values = new Argument<double[]>("inputs") { Description = "One or two inputs (invariant decimal)." };
var eval = new Command("eval", "Print the library's and MPFR's result for one input.") { name, values };
eval.SetAction(parse =>
{
    var inputs = parse.GetValue(values)!;
    // A missing second input counts as 0. One-input functions ignore it, while pow then computes
    // x^0, which is 1. Inputs after the second are not read.
    double x = inputs[0], y = inputs.Length > 1 ? inputs[1] : 0;
    using var mpfr = new Mpfr();
    long expected = Ours.Expected(mpfr.Evaluate(parse.GetValue(name)!, x, y));
    // Same bit comparison as in Comparison.Run, so 0.0 against -0.0 counts as a difference and
    // exits with 1.
    long got = BitConverter.DoubleToInt64Bits(Ours.Evaluate(parse.GetValue(name)!, x, y));
    Console.WriteLine($"mpfr 0x{expected:X16} {BitConverter.Int64BitsToDouble(expected):R}\nours 0x{got:X16} {BitConverter.Int64BitsToDouble(got):R}");
    return expected == got ? 0 : 1;
});

var root = new RootCommand("The library's correctly rounded elementary functions checked against MPFR (libmpfr.so.6).") { compare, write, eval };
return root.Parse(args).Invoke();

// Null or empty means all functions. Otherwise the names come back as given, so order is kept and
// a name given twice is run twice.
static string[] Selected(string[]? names)
{
    if (names is null || names.Length == 0)
    {
        return Sampler.Functions;
    }

    foreach (var name in names)
    {
        // The match is exact and case-sensitive: "Sin" is refused here, before a run starts or a
        // file is written.
        if (Array.IndexOf(Sampler.Functions, name) < 0)
        {
            throw new ArgumentException($"unknown function '{name}' (known: {string.Join(", ", Sampler.Functions)})");
        }
    }

    return names;
}
