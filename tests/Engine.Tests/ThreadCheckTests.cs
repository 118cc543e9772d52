/*
 * Calls the engine's state-changing members from worker threads and expects each call to end in
 * WrongThreadException. The test first builds live objects on its own thread, then runs a table of
 * named actions through OnWorker, one thread at a time. Names of calls that were not refused are
 * gathered and reported together, and the state is then compared with what was set up. No frame is
 * stepped in between, so a changed value can only come from one of those calls.
 */
using System.Collections;
using Operations;
using TestSupport;

namespace Engine.Tests;

/// <summary>Game state belongs to the engine's main thread: every public mutator refuses a worker thread.</summary>
public class ThreadCheckTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { LogToConsole = false, LogToFile = false, Queue = new MainThreadQueue() });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_public_mutator_of_the_engine_refuses_a_worker_thread()
    {
        // The targets are made here, on the main thread, because creating them from a worker would
        // itself be refused. The task never ends and the tween lasts 10 seconds, so both are still
        // active at the end unless a call stopped them.
        var engine = _host.Engine;
        var obj = new SceneObject("Obj");
        var other = new SceneObject("Other");
        var probe = obj.AddComponent<Probe>();
        var task = probe.StartTask(Forever());
        var tween = engine.Tweens.To(() => 0, _ => { }, 1, 10);
        // Fetched in advance because the Prefs getter is one of the refused members; the rows for
        // the store must reach the store's own checks.
        var prefs = engine.Prefs;
        var source = new FolderContentSource(engine.App.PersistentDataPath);
        engine.Content.AddSource(source);
        var drawer = new NoDrawer();
        engine.Loop.AddDrawer(drawer);
        var template = engine.Content.LoadTemplate("LoadingRoot");

        // The rows are written by hand, so a new mutator is covered only once it has one here.
        // Arguments are valid where possible, so that the thread check and not another error stops
        // the call. Enabled appears twice because setting the value it already has must be refused
        // too, which means the check comes before any early return for "no change".
        var mutators = new (string Name, Action Call)[]
        {
            ("new SceneObject", () => _ = new SceneObject("x", obj)),
            ("SceneObject.Name", () => obj.Name = "y"),
            ("SceneObject.Layer", () => obj.Layer = 5),
            ("SceneObject.SetActive", () => obj.SetActive(false)),
            ("SceneObject.SetParent", () => other.SetParent(obj)),
            ("SceneObject.KeepAcrossScenes", () => obj.KeepAcrossScenes()),
            ("SceneObject.AddComponent", () => obj.AddComponent<Probe>()),
            ("SceneObject.Destroy", () => other.Destroy()),
            ("Component.Enabled", () => probe.Enabled = false),
            ("Component.Enabled (same value)", () => probe.Enabled = true),
            ("Component.Destroy", () => probe.Destroy()),
            ("Component.StartTask", () => probe.StartTask(Forever())),
            ("Component.StopTask", () => probe.StopTask(task)),
            ("Component.StopAllTasks", () => probe.StopAllTasks()),
            ("FrameTask.Stop", () => task.Stop()),
            ("TweenRunner.To", () => engine.Tweens.To(() => 0, _ => { }, 1, 1)),
            ("TweenRunner.KillAll", () => engine.Tweens.KillAll()),
            ("FloatTween.Kill", () => tween.Kill()),
            ("FloatTween.LinkTo", () => tween.LinkTo(probe)),
            ("FloatTween.OnUpdate", () => tween.OnUpdate(null)),
            ("FloatTween.OnComplete", () => tween.OnComplete(null)),
            ("FrameTime.TimeScale", () => engine.Time.TimeScale = 2),
            ("ScreenInfo.SetSize", () => engine.Screen.SetSize(100, 100)),
            ("ScreenInfo.Insets", () => engine.Screen.Insets = new SafeAreaInsets(1, 1, 1, 1)),
            ("EngineLoop.AddDrawer", () => engine.Loop.AddDrawer(new NoDrawer())),
            ("EngineLoop.RemoveDrawer", () => engine.Loop.RemoveDrawer(drawer)),
            ("EngineLoop.RunFrame", () => engine.Loop.RunFrame()),
            ("ContentLibrary.AddSource", () => engine.Content.AddSource(new FolderContentSource("/nowhere"))),
            ("ContentLibrary.RemoveSource", () => engine.Content.RemoveSource(source)),
            ("SceneManager.LoadSceneAsync", () => engine.Scenes.LoadSceneAsync("FirstScene")),
            ("SceneManager.LoadScene", () => engine.Scenes.LoadScene("FirstScene")),
            ("GameEngine.Instantiate", () => engine.Instantiate(template)),
            ("GameEngine.Prefs", () => _ = engine.Prefs),
            ("PreferenceStore.SetString", () => prefs.SetString("k", "v")),
            ("PreferenceStore.SetInt", () => prefs.SetInt("k", 1)),
            ("PreferenceStore.SetFloat", () => prefs.SetFloat("k", 1)),
            ("PreferenceStore.DeleteKey", () => prefs.DeleteKey("k")),
            ("PreferenceStore.DeleteAll", () => prefs.DeleteAll()),
            ("PreferenceStore.Save", () => prefs.Save()),
            ("ApplicationInfo.Quit", () => engine.App.Quit()),
            ("ApplicationInfo.Platform", () => engine.App.Platform = PlatformKind.AndroidApp),
            ("ApplicationInfo.AutoSimulatePhysics", () => engine.App.AutoSimulatePhysics = false),
            ("ApplicationInfo.SystemLanguage", () => engine.App.SystemLanguage = DeviceLanguage.French),
            ("ApplicationInfo.ClearSystemLanguageOverride", () => engine.App.ClearSystemLanguageOverride()),
            ("ApplicationInfo.Reachability", () => engine.App.Reachability = NetworkReach.NotReachable),
            ("ApplicationInfo.ClearReachabilityOverride", () => engine.App.ClearReachabilityOverride()),
            ("BundleCache.Clear", () => engine.App.BundleCache.Clear()),
            ("EngineLog.MinimumLevel", () => engine.Log.MinimumLevel = LogType.Error),
            ("EngineLog.WritesToConsole", () => engine.Log.WritesToConsole = true),
        };

        // A call that returns normally gives null, and one that fails for another reason gives a
        // different exception; both count as allowed. ToList runs all the calls now, before the
        // state is examined.
        var allowed = mutators.Where(m => OnWorker(m.Call) is not WrongThreadException).Select(m => m.Name).ToList();

        Expect.Equal(0, allowed.Count, () => "changed game state from a worker thread: " + string.Join(", ", allowed));
        // Nothing was half done before the check: the state is as it was.
        Assert.Equal(("Obj", 0, true, true), (obj.Name, obj.Layer, obj.ActiveSelf, probe.Enabled));
        // Stop, StopTask, StopAllTasks, Kill, KillAll and Quit would each show here if they had
        // acted before refusing.
        Assert.True(task.IsRunning && tween.IsActive && !engine.App.QuitRequested);
        Assert.Equal(1f, engine.Time.TimeScale);
        // Only SetString, SetInt and SetFloat write this key, so its absence shows that none of
        // them stored a value.
        Assert.False(prefs.HasKey("k"));
    }

    /// <summary>
    /// Runs the call on a fresh thread and hands back what it threw, or null. The exception is
    /// caught on that thread, since an unhandled one there would end the test process. Join comes
    /// before the read, so the result is complete and no two calls overlap.
    /// </summary>
    private static Exception? OnWorker(Action call)
    {
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            try { call(); }
            catch (Exception ex) { caught = ex; }
        });
        worker.Start();
        worker.Join();
        return caught;
    }

    /// <summary>
    /// Never finishes by itself, so a task running it stops being active only when something stops
    /// it. The body does not start until the iterator is first advanced.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// Draws nothing; it only gives AddDrawer and RemoveDrawer an object to register or take away.
    /// </summary>
    private sealed class NoDrawer : IFrameDrawer
    {
        public void Draw(GameEngine engine) { }
    }
}
