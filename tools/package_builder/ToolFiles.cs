using System.Globalization;
using ResourcePackages.Building;

namespace PackageBuilderTool;

/// <summary>Reading the small files and durations the trust commands take, with messages that name the file or the option.</summary>
internal static class ToolFiles
{
    public static byte[] ReadBounded(string path, int limit)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read);
        if (file.Length > limit)
            throw new IOException($"{path} is {file.Length} bytes, over the limit of {limit}");
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>"36h", "7d", "90m": a whole number and a unit.</summary>
    public static TimeSpan Duration(string text, string option)
    {
        if (text.Length >= 2 && long.TryParse(text[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0)
        {
            switch (text[^1])
            {
                case 'm': return TimeSpan.FromMinutes(n);
                case 'h': return TimeSpan.FromHours(n);
                case 'd': return TimeSpan.FromDays(n);
            }
        }
        throw new ArgumentException($"{option} \"{text}\" is not a duration like 90m, 36h or 7d");
    }

    /// <summary>Every private key file given, loaded; the caller disposes them.</summary>
    public static List<SigningKey> PrivateKeys(IEnumerable<FileInfo> files) => files.Select(f => SigningKey.Load(f.FullName)).ToList();

    /// <summary>Writes a private key readable by its owner only; refuses to replace one.</summary>
    public static void WritePrivate(string path, string pem)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(pem);
        writer.Write('\n');
    }
}
