/*
 * Tests the life of scene objects and components: the order of their hooks, activation, deferred
 * destruction, lookup, thread checks and the cost of a steady frame. Recording components write
 * "name.hook" entries into this test's list, and the tests clear it between steps to compare one
 * stage at a time. Created and activated hooks run at once when a component is added to an active
 * object, while first-frame, tick and late hooks wait for a host step. Probe components run code
 * that a test supplies.
 */
namespace Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly List<(string Message, string Stack, LogType Type)> _engineLog = new();

    public LifecycleTests()
    {
        // Set before any recording component exists, because the first entries are written while
        // AddComponent is still running.
        RecordingComponent.Local = _log;
        _host.Engine.Log.MessageReceived += (m, s, t) => _engineLog.Add((m, s, t));
    }

    public void Dispose()
    {
        // Detached before the host goes, so no hook that might run during its disposal writes into
        // this test's list.
        RecordingComponent.Local = null;
        _host.Dispose();
    }

    /// <summary>
    /// The parent is set before the component is added, so the created and activated hooks already
    /// see the object in its final place.
    /// </summary>
    private SceneObject Recorded(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RecordingComponent>();
        return o;
    }

    [Fact]
    public void Hooks_run_in_the_documented_order_across_frames_and_destruction()
    {
        var a = Recorded("A");
        Assert.Equal(new[] { "A.created", "A.activated" }, _log);
        _log.Clear();

        _host.Step();
        Assert.Equal(new[] { "A.first", "A.tick", "A.late" }, _log);
        _log.Clear();

        _host.Step();
        Assert.Equal(new[] { "A.tick", "A.late" }, _log);
        _log.Clear();

        a.Destroy();
        // Destroy only marks the object. It stays alive through the next frame, ticks there once
        // more, and is deactivated and destroyed after the late hooks.
        Assert.True(a.IsAlive);
        Assert.True(a.IsBeingDestroyed);
        _host.Step();
        Assert.Equal(new[] { "A.tick", "A.late", "A.deactivated", "A.destroyed" }, _log);
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void Template_instance_creates_every_component_in_file_order_before_enabling_the_active_ones()
    {
        var template = ObjectTemplate.Parse(Json.Q("""
            { 'objects': [
              { 'name': 'Root', 'components': [ { 'type': 'Engine.Tests.RecordingComponent', 'fields': { 'Tag': 'root' } } ] },
              { 'name': 'Off', 'parent': 'Root', 'active': false, 'components': [ { 'type': 'Engine.Tests.RecordingComponent', 'fields': { 'Tag': 'off' } } ] },
              { 'name': 'Under', 'parent': 'Off', 'components': [ { 'type': 'Engine.Tests.RecordingComponent', 'fields': { 'Tag': 'under' } } ] },
              { 'name': 'Child', 'parent': 'Root', 'components': [
                  { 'type': 'Engine.Tests.RecordingComponent', 'fields': { 'Tag': 'child1' } },
                  { 'type': 'Engine.Tests.RecordingComponent', 'enabled': false, 'fields': { 'Tag': 'child2' } } ] }
            ] }
            """), "templates/Order.template.json");
        // Registered before Instantiate, which has only the type names written in the template to
        // find the classes by.
        _host.Engine.Types.Add(typeof(RecordingComponent).Assembly);

        var root = _host.Engine.Instantiate(template);

        // All five created entries precede the first activation. Only two activations follow:
        // "off" is inactive itself, "under" sits below it, and "child2" is disabled.
        Assert.Equal(new[]
        {
            "root.created", "off.created", "under.created", "child1.created", "child2.created",
            "root.activated", "child1.activated",
        }, _log);
        Assert.Same(root, _host.Find("Root"));
        // Under is active by its own flag but not in the hierarchy, because its parent Off is
        // inactive.
        Assert.False(_host.Find("Root/Off/Under")!.ActiveInHierarchy);
        Assert.True(_host.Find("Root/Off/Under")!.ActiveSelf);
    }

    /// <summary>
    /// A component runs while it is enabled and its object and all the parents above are active.
    /// The hooks report changes of that combined state, not of the single flags, so a flag flipped
    /// while another one holds the component back is silent.
    /// </summary>
    [Fact]
    public void Enable_and_disable_hooks_fire_only_on_real_changes_of_the_running_state()
    {
        var parent = Recorded("P");
        var child = Recorded("C", parent);
        var comp = child.GetComponent<RecordingComponent>()!;
        _log.Clear();

        parent.SetActive(true);           // already active
        comp.Enabled = true;              // already enabled
        Assert.Empty(_log);

        parent.SetActive(false);
        Assert.Equal(new[] { "P.deactivated", "C.deactivated" }, _log);
        _log.Clear();

        comp.Enabled = false;             // object inactive: no running-state change
        child.SetActive(false);
        child.SetActive(true);
        Assert.Empty(_log);

        parent.SetActive(true);           // child runs again, but its component stays disabled
        Assert.Equal(new[] { "P.activated" }, _log);
        _log.Clear();

        // The enabled flag was the last thing holding the component back, so this one change fires
        // the hook at once, without a frame step.
        comp.Enabled = true;
        Assert.Equal(new[] { "C.activated" }, _log);
        Assert.True(comp.IsActiveAndEnabled);
    }

    [Fact]
    public void First_frame_runs_once_before_the_first_tick_even_after_toggling()
    {
        var a = Recorded("A");
        // Deactivated before its first frame, the object still owes its first-frame hook. The step
        // that passes meanwhile must not use it up, and the toggling after it must not make it run
        // twice.
        a.SetActive(false);
        _host.Step();
        a.SetActive(true);
        a.SetActive(false);
        a.SetActive(true);
        _log.Clear();
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "A.first", "A.tick", "A.late", "A.tick", "A.late" }, _log);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_in_the_next_one()
    {
        var spawner = new SceneObject("Spawner").AddComponent<Probe>();
        spawner.OnTick = () =>
        {
            // The check for frame 1 keeps the spawner from adding another object in the second
            // step.
            if (_host.Engine.Time.FrameCount == 1) Recorded("Late");
        };
        _host.Step();
        Assert.Equal(new[] { "Late.created", "Late.activated" }, _log);
        _log.Clear();
        _host.Step();
        Assert.Equal(new[] { "Late.first", "Late.tick", "Late.late" }, _log);
    }

    private class TicksInBase : Component
    {
        public int Ticks;
        protected override void Tick() => Ticks++;
    }

    private sealed class InheritsTick : TicksInBase
    {
        /// <summary>
        /// A scheduler that looked the hook up by name would call this method and count 200 after
        /// two frames; calling the overridden hook counts 2.
        /// </summary>
        public new void Tick() => Ticks += 100;  // hides, does not override: must not be called
    }

    [Fact]
    public void Only_real_overrides_of_a_hook_are_scheduled()
    {
        var c = new SceneObject("X").AddComponent<InheritsTick>();
        _host.Step(2);
        Assert.Equal(2, c.Ticks);
    }

    [Fact]
    public void Destroyed_objects_and_components_count_as_absent_through_stale_references()
    {
        var root = Recorded("Root");
        var child = Recorded("Child", root);
        var grandChild = Recorded("Grand", child);
        var extra = root.AddComponent<Probe>();
        var staleComponent = grandChild.GetComponent<RecordingComponent>()!;

        // The two requests differ in reach: the first removes one component and leaves Root alive,
        // the second takes Child together with Grand below it.
        extra.Destroy();
        child.Destroy();
        Assert.True(Component.Exists(extra));     // deferred until the end of the frame
        Assert.NotNull(_host.Find("Root/Child/Grand"));
        _host.Step();

        // The C# references are still not null here, so a plain null check would miss the
        // destruction; Exists answers false both for them and for null.
        Assert.False(Component.Exists(extra));
        Assert.False(SceneObject.Exists(child));
        Assert.False(SceneObject.Exists(grandChild));
        Assert.False(Component.Exists(staleComponent));
        Assert.False(Component.Exists(null));
        Assert.False(SceneObject.Exists(null));
        Assert.True(SceneObject.Exists(root));
        Assert.Null(root.GetComponent<Probe>());
        Assert.Null(_host.Find("Root/Child"));
        Assert.Empty(root.Children);
        Assert.Contains("Grand.destroyed", _log);
        Assert.DoesNotContain("Root.destroyed", _log);
    }

    [Fact]
    public void Destroying_twice_or_during_destruction_is_harmless()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var p = a.AddComponent<Probe>();
        var killer = b.AddComponent<DestroysOnDestroyed>();
        killer.Other = a;
        a.Destroy();
        a.Destroy();
        b.Destroy();
        _host.Step();
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.False(p.IsAlive);
        // Zero shows that the repeated requests, including the one made from a hook while
        // destruction was under way, left nothing queued.
        Assert.Equal(0, _host.Engine.World.PendingDestroyCount);
    }

    private sealed class DestroysOnDestroyed : Component
    {
        public SceneObject? Other;
        /// <summary>
        /// Asks for the destruction of another object while this one is being destroyed, which
        /// brings the request into the middle of the engine's own clean-up.
        /// </summary>
        protected override void Destroyed() => Other?.Destroy();
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        var a = new SceneObject("A");
        var bad = a.AddComponent<Probe>();
        int later = 0;
        bad.OnTick = () => throw new InvalidOperationException("boom");
        // The second probe sits on the same object, so its count of 3 shows that a fault skips
        // neither the object's other components nor later frames. The faulty hook is not switched
        // off either: it throws in each of the 3 frames.
        a.AddComponent<Probe>().OnTick = () => later++;

        _host.Step(3);

        Assert.Equal(3, later);
        var faults = _engineLog.FindAll(e => e.Type == LogType.Exception);
        Assert.Equal(3, faults.Count);
        Assert.Contains("boom", faults[0].Message);
        // A lambda appears in the stack under the name of the method that holds it, so this test's
        // own name must be found there.
        Assert.Contains(nameof(A_throwing_hook_is_logged_with_its_stack_and_the_frame_goes_on), faults[0].Stack);
    }

    [Fact]
    public void Hierarchy_paths_parents_and_component_lookup_by_base_type()
    {
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root);
        var button = new SceneObject("Button", panel);
        var item = button.AddComponent<CheckItem>();
        var other = new SceneObject("Other");

        Assert.Equal("Root/Panel/Button", button.Path);
        Assert.Same(button, _host.Find("Root/Panel/Button"));
        Assert.Same(button, root.FindChild("Panel/Button"));
        // A path has to name each level; Button is below Root, but only through Panel.
        Assert.Null(_host.Find("Root/Button"));
        Assert.Same(item, button.GetComponent<ItemBase>());
        Assert.Same(item, button.GetComponentInParents<ItemBase>());
        Assert.Single(root.GetComponentsInChildren<ItemBase>());

        // Moving Panel takes Button along, so the old item is now reached under Other.
        panel.SetParent(other);
        Assert.Same(button, _host.Find("Other/Panel/Button"));
        // Button is now below Other by way of Panel, so this move would close a loop in the
        // hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => other.SetParent(button));

        other.SetActive(false);
        Assert.False(button.ActiveInHierarchy);
        // Inactive objects are left out of the search unless asked for, and Button counts as
        // inactive through Other.
        Assert.Empty(other.GetComponentsInChildren<ItemBase>());
        Assert.Single(other.GetComponentsInChildren<ItemBase>(includeInactive: true));
    }

    [Fact]
    public void Engine_state_refuses_calls_from_other_threads()
    {
        var a = new SceneObject("A");
        Exception? seen = null;
        var t = new Thread(() =>
        {
            try { a.SetActive(false); }
            catch (Exception ex) { seen = ex; }
        });
        t.Start();
        t.Join();
        Assert.IsType<WrongThreadException>(seen);
        // The flag is unchanged, so the call was refused before it had any effect.
        Assert.True(a.ActiveSelf);

        Exception? noEngine = null;
        var t2 = new Thread(() =>
        {
            // This thread has no engine of its own for the new object to join, which is a
            // different error from touching an existing object on the wrong thread; IsType accepts
            // only the exact exception type.
            try { _ = new SceneObject("B"); }
            catch (Exception ex) { noEngine = ex; }
        });
        t2.Start();
        t2.Join();
        Assert.IsType<InvalidOperationException>(noEngine);
    }

    [Fact]
    public void Layers_are_looked_up_by_name()
    {
        Assert.Equal(0, LayerTable.Lookup("Default"));
        Assert.Equal(5, LayerTable.Lookup("UI"));
        Assert.Equal(LayerTable.UIHide, LayerTable.Lookup("UI_Hide"));
        // Names are case-sensitive, and an unknown or null name gives -1, since 0 is already the
        // layer Default.
        Assert.Equal(-1, LayerTable.Lookup("ui"));
        Assert.Equal(-1, LayerTable.Lookup("Nope"));
        Assert.Equal(-1, LayerTable.Lookup(null));
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("O" + i);
            o.AddComponent<RecordingComponentQuiet>();
            o.AddComponent<Probe>();
        }
        var runner = new SceneObject("Runner").AddComponent<Probe>();
        runner.StartTask(Forever());
        runner.StartTask(EveryEndOfFrame());
        // These frames let the one-time work pass, such as first-frame hooks and the growth of
        // lists, before the measurement begins.
        _host.Step(5);

        // The counter covers this thread alone, so tests running on other threads do not disturb
        // the exact zero expected below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(100);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void Ticks_keep_their_order_through_deactivations_and_the_lists_do_not_grow_with_toggling()
    {
        var order = new List<string>();
        var probes = new[] { "a", "b", "c" }.Select(n =>
        {
            var p = new SceneObject(n).AddComponent<Probe>();
            p.OnTick = () => order.Add(n);
            p.OnLateTick = () => order.Add(n.ToUpperInvariant());
            return p;
        }).ToArray();
        // Runs one frame and returns its hooks in order: lower case for ticks, upper case for late
        // ticks.
        string Frame()
        {
            order.Clear();
            _host.Step();
            return string.Join(" ", order);
        }

        Assert.Equal("a b c A B C", Frame());
        probes[1].Enabled = false;
        Assert.Equal("a c A C", Frame());
        // After the lists closed the hole, "c" sits elsewhere: disabling it must take out "c", not a neighbour.
        probes[2].Enabled = false;
        Assert.Equal("a A", Frame());
        probes[1].Enabled = true;
        probes[2].Enabled = true;
        // Enabled again, b and c return to their old places by order of creation; they are not
        // appended behind the ones that kept running.
        Assert.Equal("a b c A B C", Frame());

        for (int i = 0; i < 1000; i++)
        {
            probes[i % 3].Enabled = false;
            probes[i % 3].Enabled = true;
            // Stepping only after every tenth toggle tests slots that are given up and taken again
            // both within one frame and across frames.
            if (i % 10 == 0) _host.Step();
        }
        _host.Step();
        // Three probes with a tick and a late tick each take 3 * 2 = 6 slots, however often they
        // were toggled.
        Assert.Equal(6, _host.Engine.World.TickSlots);
    }

    /// <summary>
    /// Made once and yielded again and again, because a new wait in each round of Forever would
    /// show up in the allocation count.
    /// </summary>
    private static readonly SecondsWait Tenth = new(0.1f);

    private static System.Collections.IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
            yield return Tenth;
        }
    }

    private static System.Collections.IEnumerator EveryEndOfFrame()
    {
        while (true) yield return Waits.EndOfFrame;
    }

    /// <summary>
    /// Its hooks only add to a number; a component that wrote log entries would allocate and spoil
    /// the measurement.
    /// </summary>
    private sealed class RecordingComponentQuiet : Component
    {
        public int Ticks;
        protected override void Tick() => Ticks++;
        protected override void LateTick() => Ticks++;
    }
}
