using System.IO.Compression;
using System.Text;

namespace FixedMath.Golden;

/// <summary>
/// The golden file: a header comment, then one line per evaluation. Stored gzip-compressed
/// (the text runs to several megabytes); written once by the generator tool and committed.
/// </summary>
public static class GoldenFile
{
    public const string FileName = "fixedmath.golden.gz";

    /// <summary>Where the committed file lives relative to the repository root.</summary>
    public const string RelativePath = "tests/golden/vectors/" + FileName;

    public static void Write(string path, IEnumerable<string> headerComments, IEnumerable<GoldenLine> lines)
    {
        var temp = path + ".tmp";
        using (var file = File.Create(temp))
        using (var gzip = new GZipStream(file, CompressionLevel.SmallestSize))
        using (var writer = new StreamWriter(gzip, new UTF8Encoding(false)))
        {
            writer.NewLine = "\n";
            foreach (var comment in headerComments)
            {
                writer.WriteLine("# " + comment);
            }
            foreach (var line in lines)
            {
                writer.WriteLine(line.ToString());
            }
        }
        // Replace in one step so an interrupted run never leaves a truncated golden file behind.
        File.Move(temp, path, overwrite: true);
    }

    public static IEnumerable<GoldenLine> Read(string path)
    {
        using var file = File.OpenRead(path);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.UTF8);
        var number = 0;
        while (reader.ReadLine() is { } text)
        {
            number++;
            if (text.Length == 0 || text[0] == '#')
            {
                continue;
            }
            yield return GoldenLine.Parse(text, number);
        }
    }

    /// <summary>Finds the committed file by walking up from <paramref name="start"/> to the repository root.</summary>
    public static string Locate(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        while (dir is not null)
        {
            var candidate = Path.Combine(dir.FullName, RelativePath);
            if (File.Exists(candidate))
            {
                return candidate;
            }
            dir = dir.Parent;
        }
        throw new FileNotFoundException($"golden file {RelativePath} not found above {start ?? AppContext.BaseDirectory}");
    }
}
