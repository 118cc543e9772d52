using System.Reflection;
using System.Reflection.Emit;
using Operations;
using ResourcePackages.Building;
using ResourcePackages.Client;
using ResourcePackages.Format;

namespace HotAssembly.Tests;

/// <summary>
/// A package built in place from a content folder, so every asset the runtime sees has come
/// through the package client's checked load, as on a player's device.
/// </summary>
internal sealed class GamePackage : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hotassembly-tests-").FullName;
    private readonly ResourcePackage _package;

    internal GamePackage(IReadOnlyDictionary<string, byte[]> files)
    {
        string content = Path.Combine(_root, "content", "DefaultPackage");
        foreach (var (name, bytes) in files)
        {
            string path = Path.Combine(content, "code", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var build = EditorSimulation.BuildInPlace("DefaultPackage", content);
        var queue = new MainThreadQueue();
        var system = new PackageSystem();
        system.Setup(new PackageSystemOptions { Queue = queue });
        _package = system.AddPackage("DefaultPackage");
        var init = _package.Initialise(PackageModeSettings.EditorSimulate(new EditorFolderSettings(build.PackageRootDirectory)));
        for (int i = 0; i < 10_000 && !init.IsDone; i++) { queue.Pump(); Thread.Sleep(1); }
        Assert.True(_package.IsValid, init.Error);
    }

    internal static byte[] TestGameBytes() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "game", "HotAssembly.TestGame.dll"));

    /// <summary>The image of an empty assembly with the given identity, written by the runtime's own emitter.</summary>
    internal static byte[] EmptyAssembly(string name, Version version)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = version }, typeof(object).Assembly);
        builder.DefineDynamicModule(name).DefineType(name + ".Marker", TypeAttributes.Public).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    internal AssetBytes Asset(string location)
    {
        using var lease = _package.LoadAsset(location, AssetKind.Text);
        return lease.Source;
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
