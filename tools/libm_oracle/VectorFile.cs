using System.IO.Compression;
using System.Text;

namespace LibmOracle;

/// <summary>
/// The committed vectors: gzip text, one line per evaluation, "function TAB input bits [TAB second
/// input bits] TAB result bits", all as 16 hex digits; NaN results as the canonical NaN.
/// </summary>
internal static class VectorFile
{
    public static int Write(FileInfo output, string[] functions, int count, ulong seed)
    {
        using var mpfr = new Mpfr();
        var temp = output.FullName + ".tmp";
        Directory.CreateDirectory(output.DirectoryName!);
        int lines = 0;
        using (var file = File.Create(temp))
        using (var gzip = new GZipStream(file, CompressionLevel.SmallestSize))
        using (var writer = new StreamWriter(gzip, new UTF8Encoding(false)))
        {
            writer.NewLine = "\n";
            writer.WriteLine("# correctly rounded results of the elementary functions, from MPFR (53 bits, nearest, subnormals)");
            writer.WriteLine($"# written by tools/libm_oracle write --count {count} --seed {seed}");
            foreach (var function in functions)
            {
                var inputs = Specials.For(function).Concat(Comparison.Draw(function, seed, 0, count));
                foreach (var (x, y) in inputs)
                {
                    long expected = Ours.Expected(mpfr.Evaluate(function, x, y));
                    string second = Sampler.IsBinary(function) ? $"\t{BitConverter.DoubleToInt64Bits(y):X16}" : "";
                    writer.WriteLine($"{function}\t{BitConverter.DoubleToInt64Bits(x):X16}{second}\t{expected:X16}");
                    lines++;
                }
            }
        }

        // One step, so an interrupted run leaves the old file intact.
        File.Move(temp, output.FullName, overwrite: true);
        Console.WriteLine($"wrote {lines:N0} lines to {output.FullName} ({output.Length:N0} bytes)");
        return 0;
    }
}
