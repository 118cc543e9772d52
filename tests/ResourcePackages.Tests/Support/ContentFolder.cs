/*
 * Supplies test content that is the same on every run: a table of files with seeded bytes, a
 * method that writes such a table to disk, and one that builds the written folder into a publish
 * folder, signed or not.
 */
using System.Text;
using ResourcePackages.Building;
using ResourcePackages.Format;

namespace ResourcePackages.Tests.Support;

/// <summary>Writes small content folders and publishes them, the way a developer would with the tool.</summary>
public static class ContentFolder
{
    /// <summary>The launcher's own assets, plus one larger file so downloads take more than one read.</summary>
    public static Dictionary<string, byte[]> LauncherLike() => new()
    {
        ["code/assembly-csharp.dll.bytes"] = Bytes(70_000, seed: 1),
        ["code/mscorlib.dll.bytes"] = Bytes(3_000, seed: 2),
        ["ui/createapp.template.json"] = Encoding.UTF8.GetBytes("{\"name\":\"app\"}"),
        ["scenes/StartScene.scene.json"] = Encoding.UTF8.GetBytes("{\"objects\":[]}"),
        ["icon.png"] = Bytes(500, seed: 3),
    };

    /// <summary>
    /// Keys are relative paths with "/" as separator. Files already in the folder but not in the
    /// table stay, and the folder is returned so that the call can be used inline.
    /// </summary>
    public static string Write(string folder, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (path, bytes) in files)
        {
            string full = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        return folder;
    }

    /// <summary>
    /// A null key gives an unsigned build.
    /// </summary>
    public static PackageBuildResult Publish(string contentFolder, string outputFolder, string version, SigningKey? key, string package = "DefaultPackage") =>
        PackageBuilder.BuildInto(new PackageBuildRequest(contentFolder, package, version) { SigningKey = key }, outputFolder);

    /// <summary>
    /// The same seed and length give the same bytes, so a test can compute its expected content
    /// again.
    /// </summary>
    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
