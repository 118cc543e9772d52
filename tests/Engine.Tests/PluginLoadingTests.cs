/*
 * Loads a component assembly into collectible load contexts and checks how the engine treats its
 * types. One test runs plugin components, removes them and unloads the context, then uses a weak
 * reference to see whether the engine still holds on to it. The other gives the plugin its own
 * engine assembly through FolderContext and expects an error that names both copies. In both, the
 * assembly is registered with Types before use and removed before the context is unloaded.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Engine.Tests;

/// <summary>Component assemblies loaded at run time, as the downloaded game code is.</summary>
public class PluginLoadingTests : IDisposable
{
    private const string TypeName = "Engine.TestPlugin.PluginComponent";
    private static readonly string PluginFile = Path.Combine(AppContext.BaseDirectory, "plugins", "Engine.TestPlugin.dll");
    private readonly HeadlessHost _host = new(new EngineOptions { LogToConsole = false, LogToFile = false });
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "engine-plugin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        // Only one test creates the folder; for the other, Delete throws
        // DirectoryNotFoundException, which is an IOException. A file still held by an unloading
        // context must not fail the test either.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_collectible_plugin_unloads_once_its_components_have_run_and_are_gone()
    {
        var context = LoadRunAndUnload();

        // Unload only starts the process: the context goes away once nothing refers to it, which
        // can take several collections and finalizer runs. The loop ends early on success and
        // gives up after 50 rounds.
        for (int i = 0; i < 50 && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(context.IsAlive, "the engine still holds a type of the unloaded plugin");
    }

    // Everything that touches the plugin's types stays in this frame, so only the engine could keep them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference LoadRunAndUnload()
    {
        var context = new AssemblyLoadContext("unloading-plugin", isCollectible: true);
        var assembly = context.LoadFromStream(new MemoryStream(File.ReadAllBytes(PluginFile)));
        _host.Engine.Types.Add(assembly);
        var template = ObjectTemplate.Parse(Json.Q($"{{ 'objects': [ {{ 'name': 'Host', 'components': [ {{ 'type': '{TypeName}' }} ] }} ] }}"), "templates/Plugin.template.json");
        var obj = _host.Engine.Instantiate(template);
        // Adds the type a second time from code, so that both the template path and the
        // AddComponent path have handled it before the unload.
        obj.AddComponent(assembly.GetType(TypeName)!);
        _host.Step(3);
        obj.Destroy();
        // A frame runs after Destroy so that the removal is finished before the type is
        // unregistered.
        _host.Step();
        _host.Engine.Types.Remove(assembly);
        context.Unload();
        return new WeakReference(context);
    }

    [Fact]
    public void A_plugin_with_its_own_copy_of_the_engine_is_told_so_with_the_file()
    {
        Directory.CreateDirectory(_folder);
        var copy = Path.Combine(_folder, "Engine.dll");
        // The copy has the same name but is loaded separately, so its Component is a different
        // type to the runtime than the host's, even with identical bytes.
        File.Copy(typeof(GameEngine).Assembly.Location, copy);
        File.Copy(PluginFile, Path.Combine(_folder, "Engine.TestPlugin.dll"));
        var context = new FolderContext(_folder);
        try
        {
            var assembly = context.LoadFromAssemblyPath(Path.Combine(_folder, "Engine.TestPlugin.dll"));
            _host.Engine.Types.Add(assembly);
            var template = ObjectTemplate.Parse(Json.Q($"{{ 'objects': [ {{ 'name': 'Host', 'components': [ {{ 'type': '{TypeName}' }} ] }} ] }}"), "templates/Plugin.template.json");

            var fromFile = Assert.Throws<SceneDataException>(() => _host.Engine.Instantiate(template));
            // The same cause surfaces as a different exception type here, because no scene file is
            // involved.
            var fromCode = Assert.Throws<ArgumentException>(() => new SceneObject("Direct").AddComponent(assembly.GetType(TypeName)!));

            foreach (var message in new[] { fromFile.Message, fromCode.Message })
            {
                Assert.Contains("second copy of the engine", message);
                Assert.Contains(copy, message);
                Assert.Contains(typeof(GameEngine).Assembly.Location, message);
            }
            _host.Engine.Types.Remove(assembly);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Resolves the plugin's references from its own folder first, as a careless loader would.</summary>
    private sealed class FolderContext(string folder) : AssemblyLoadContext("plugin-with-engine-copy", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(folder, name.Name + ".dll");
            // Returning null hands the name to the default context, which is how framework
            // assemblies that are not in the folder still resolve.
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
