/*
 * Tests how frame tasks start, wait, resume and stop, by comparing a log of events with the exact
 * order expected. The probe and the drawer write tick, late and draw entries into one shared list,
 * and the test routines add their own entries with the frame number, so the list shows where in a
 * frame a task ran. Tests start tasks on the probe, step the host by hand and then read the list.
 * Faults that the engine catches are collected separately from its log.
 */
using System.Collections;

namespace Engine.Tests;

public class FrameTaskTests : IDisposable
{
    // 0.1-second frames make the seconds arithmetic easy to follow.
    private readonly HeadlessHost _host = new(stepSeconds: 0.1);
    private readonly List<string> _events = new();
    private readonly List<(string Message, string Stack, LogType Type)> _engineLog = new();
    private readonly Probe _probe;

    public FrameTaskTests()
    {
        _host.Engine.Log.MessageReceived += (m, s, t) => _engineLog.Add((m, s, t));
        _probe = new SceneObject("Runner").AddComponent<Probe>();
        // The hooks are read anew at each call, so a test may replace OnTick later, as the
        // end-of-frame test does.
        _probe.OnTick = () => _events.Add($"tick {Frame}");
        _probe.OnLateTick = () => _events.Add($"late {Frame}");
        _host.Engine.Loop.AddDrawer(new Drawer(() => _events.Add($"draw {Frame}")));
    }

    public void Dispose() => _host.Dispose();

    private long Frame => _host.Engine.Time.FrameCount;

    private sealed class Drawer(Action draw) : IFrameDrawer
    {
        public void Draw(GameEngine engine) => draw();
    }

    /// <summary>
    /// Logs its start, then yields the same wait object the given number of times and logs each
    /// resumption. The start entry appears during StartTask itself, before any further frame,
    /// because a task runs up to its first yield at once.
    /// </summary>
    private IEnumerator Mark(string name, object? wait, int repeats = 1)
    {
        _events.Add($"{name} start {Frame}");
        for (int i = 0; i < repeats; i++)
        {
            yield return wait;
            _events.Add($"{name} resumed {Frame}");
        }
    }

    [Fact]
    public void Next_frame_wait_resumes_after_the_ticks_of_the_following_frame()
    {
        _host.Step();
        // Drops the entries of frame 1, so the expected list begins with the task, which starts
        // between frames 1 and 2 and therefore logs "start 1".
        _events.Clear();
        _probe.StartTask(Mark("t", null, repeats: 2));
        _host.Step(2);
        Assert.Equal(new[]
        {
            "t start 1",
            "tick 2", "t resumed 2", "late 2", "draw 2",
            "tick 3", "t resumed 3", "late 3", "draw 3",
        }, _events);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_drawing_in_the_same_frame_then_in_each_next_one()
    {
        _host.Step();
        _probe.OnTick = () =>
        {
            _events.Add($"tick {Frame}");
            // Starting inside the tick of frame 2 leaves that frame's drawing still ahead, so the
            // first wait can end in frame 2 itself; the second wait, begun after that drawing, has
            // to last until the end of frame 3.
            if (Frame == 2) _probe.StartTask(Mark("eof", Waits.EndOfFrame, repeats: 2));
        };
        _events.Clear();
        _host.Step(2);
        Assert.Equal(new[]
        {
            "tick 2", "eof start 2", "late 2", "draw 2", "eof resumed 2",
            "tick 3", "late 3", "draw 3", "eof resumed 3",
        }, _events);
    }

    [Fact]
    public void One_shared_seconds_wait_serves_several_tasks_started_at_different_times()
    {
        // One wait object is yielded by both tasks, so the due time has to belong to the task and
        // not to the wait: a is due at 0 + 0.3 in frame 3, b at 0.1 + 0.3 in frame 4.
        var wait = Waits.Seconds(0.3f);
        _probe.StartTask(Mark("a", wait));   // at time 0
        _host.Step();                         // time 0.1
        _probe.StartTask(Mark("b", wait));   // at time 0.1
        _host.Step(4);                        // times 0.2 .. 0.5
        Assert.Contains("a resumed 3", _events);
        Assert.Contains("b resumed 4", _events);
    }

    [Fact]
    public void Seconds_follow_the_scaled_frame_time()
    {
        // At half speed a 0.1-second frame adds 0.05 scaled seconds: three frames give 0.15, and
        // the fourth reaches 0.2.
        _host.Engine.Time.TimeScale = 0.5f;
        _probe.StartTask(Mark("slow", Waits.Seconds(0.2f)));
        _host.Step(3);
        Assert.DoesNotContain(_events, e => e.StartsWith("slow resumed"));
        _host.Step();
        Assert.Contains("slow resumed 4", _events);
    }

    [Fact]
    public void Operation_wait_resumes_in_the_first_frame_after_it_is_done()
    {
        var op = new ManualOperation();
        _probe.StartTask(Mark("op", op));
        _host.Step(3);
        Assert.DoesNotContain(_events, e => e.StartsWith("op resumed"));
        // Set between frames 3 and 4, so the task sees it when frame 4 checks its wait.
        op.IsDone = true;
        _host.Step();
        Assert.Contains("op resumed 4", _events);
    }

    [Fact]
    public void Nested_routines_and_tasks_are_waited_for_and_resume_their_caller_at_once()
    {
        IEnumerator Outer()
        {
            _events.Add($"outer start {Frame}");
            // A yielded routine runs as part of the outer task: it starts at once in frame 0, and
            // the outer body goes on in frame 2, the same frame in which the inner one ends.
            yield return Mark("inner", null, repeats: 2);
            _events.Add($"outer after routine {Frame}");
            // Started in frame 2 at time 0.2, the child is due at 0.4, which is frame 4. Unlike
            // the nested routine, a separate task lets its waiter go on only in the next frame,
            // here 5.
            var child = _probe.StartTask(Mark("task", Waits.Seconds(0.2f)));
            yield return child;
            _events.Add($"outer after task {Frame} child running={child.IsRunning}");
        }

        var outer = _probe.StartTask(Outer());
        _host.Step(6);
        Assert.Equal(new[]
        {
            "outer start 0", "inner start 0",
            "inner resumed 1",
            "inner resumed 2", "outer after routine 2", "task start 2",
            "task resumed 4",
            "outer after task 5 child running=False",
        }, _events.FindAll(e => !e.StartsWith("tick") && !e.StartsWith("late") && !e.StartsWith("draw")));
        Assert.False(outer.IsRunning);
    }

    [Fact]
    public void Tasks_tweens_and_scene_loads_are_waited_for_as_operations_with_one_error_convention()
    {
        float value = 0;
        var tween = _host.Engine.Tweens.To(() => value, v => value = v, 1, 0.3f);
        var killed = _host.Engine.Tweens.To(() => 0, _ => { }, 1, 5);
        var inner = _probe.StartTask(Steps(2));
        var failing = _probe.StartTask(Throws());
        var stopped = _probe.StartTask(Steps(100));
        // Stopped before any frame has run, yet it must still report an error, as the killed tween
        // does; it is checked for that but not waited for.
        stopped.Stop();
        killed.Kill();
        var load = _host.Engine.Scenes.LoadSceneAsync("NoSuchScene");
        // The order matters, because the operations are awaited one after another. One that ended
        // long before still costs a frame, which gives the run of frames 4 to 8.
        Operations.IOperation[] waited = [tween, inner, failing, killed, load];
        _probe.StartTask(WaitFor(waited));

        _host.Step(10);

        // The tween ends in frame 3 after the tasks ran; each wait then resumes in the frame after it began.
        Assert.Equal(["tween done at 4", "task done at 5", "task done at 6", "tween done at 7", "scene load done at 8"],
            _events.Where(e => e.Contains("done")));
        Assert.All(waited, op => Assert.True(op.IsDone));
        // An empty Error means success; killing, stopping, throwing and failing to load each leave
        // a text that tells the cause.
        Assert.Equal(("", ""), (tween.Error, inner.Error));
        Assert.Contains("killed", killed.Error);
        Assert.Contains("stopped", stopped.Error);
        Assert.Contains("InvalidOperationException: broken", failing.Error);
        Assert.Contains("NoSuchScene", load.Error);
        _engineLog.Clear(); // the failing task and the missing scene were logged, as always
    }

    /// <summary>
    /// Ends in the frame of its last resumption: Steps(2) resumes in frames 1 and 2 and is done in
    /// frame 2.
    /// </summary>
    private IEnumerator Steps(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    private static IEnumerator Throws()
    {
        // The yield comes first so that the fault arises in a later frame and not inside
        // StartTask.
        yield return null;
        throw new InvalidOperationException("broken");
    }

    private IEnumerator WaitFor(Operations.IOperation[] operations)
    {
        foreach (var op in operations)
        {
            yield return op;
            // The name comes from the runtime type, so the killed tween is logged as "tween" and
            // the throwing task as "task".
            _events.Add($"{op switch { FloatTween => "tween", FrameTask => "task", _ => "scene load" }} done at {Frame}");
        }
    }

    [Fact]
    public void Tasks_stop_by_handle_all_at_once_and_with_their_component()
    {
        var a = _probe.StartTask(Mark("a", null, repeats: 100));
        var b = _probe.StartTask(Mark("b", null, repeats: 100));
        _host.Step();
        // Task a has resumed once, in frame 1; stopped before frame 2, it must not resume again,
        // while b goes on to its second resumption.
        _probe.StopTask(a);
        _host.Step();
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        Assert.Single(_events, e => e.StartsWith("a resumed"));
        Assert.Equal(2, _events.FindAll(e => e.StartsWith("b resumed")).Count);

        _probe.StopAllTasks();
        Assert.False(b.IsRunning);
        Assert.Equal(0, _probe.RunningTaskCount);

        // Disabling the component, deactivating its object, and destroying it each stop its tasks.
        var viaDisable = _probe.StartTask(Mark("d", null, 100));
        _probe.Enabled = false;
        // Enabling again is needed for the next StartTask, which refuses an inactive component,
        // and it must not revive the task that the disabling stopped.
        _probe.Enabled = true;
        var viaObject = _probe.StartTask(Mark("o", null, 100));
        _probe.SceneObject.SetActive(false);
        _probe.SceneObject.SetActive(true);
        var viaDestroy = _probe.StartTask(Mark("x", null, 100));
        _probe.SceneObject.Destroy();
        _events.Clear();
        _host.Step(3);
        Assert.False(viaDisable.IsRunning);
        Assert.False(viaObject.IsRunning);
        Assert.False(viaDestroy.IsRunning);
        // Destruction takes effect at the end of the frame, so the doomed task still runs once in it.
        Assert.Equal(new[] { "x resumed 3" }, _events.FindAll(e => e.Contains("resumed")));
        Assert.Equal(0, _host.Engine.Tasks.RunningCount);
    }

    [Fact]
    public void A_task_cannot_start_on_an_inactive_component()
    {
        _probe.Enabled = false;
        var ex = Assert.Throws<InvalidOperationException>(() => _probe.StartTask(Mark("never", null)));
        Assert.Contains("Runner", ex.Message);
    }

    private sealed class StartsTaskWhenCreated : Component
    {
        /// <summary>
        /// Static because Created runs inside AddComponent, before a test could set a field on the
        /// new instance. Being per thread, it must be set on the thread that adds the component,
        /// and tests on other threads do not overwrite it.
        /// </summary>
        [ThreadStatic] public static Func<Component, FrameTask>? Start;
        public FrameTask? Task;
        protected override void Created() => Task = Start!(this);
    }

    [Fact]
    public void A_creation_hook_may_start_a_task_when_its_object_is_active()
    {
        StartsTaskWhenCreated.Start = c => c.StartTask(Mark("created", null, repeats: 2));
        var started = new SceneObject("Active").AddComponent<StartsTaskWhenCreated>();
        _host.Step(2);
        Assert.Contains("created resumed 2", _events);
        Assert.False(started.Task!.IsRunning);

        var inactive = new SceneObject("Inactive");
        inactive.SetActive(false);
        StartsTaskWhenCreated.Start = c => c.StartTask(Mark("never", null));
        // Created runs even though the object is inactive. StartTask throws inside it, so Task is
        // never assigned; the engine logs the exception and AddComponent still returns the
        // component.
        var refused = inactive.AddComponent<StartsTaskWhenCreated>();
        Assert.Null(refused.Task);
        Assert.Contains(_engineLog, e => e.Type == LogType.Exception && e.Message.Contains("not active"));
        // Not even the start entry is present, so the refused routine was never entered.
        Assert.DoesNotContain(_events, e => e.StartsWith("never"));
    }

    [Fact]
    public void A_throwing_task_is_logged_with_its_stack_and_ends_while_others_go_on()
    {
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidDataException("task fault");
        }

        var bad = _probe.StartTask(Faulty());
        var good = _probe.StartTask(Mark("good", null, repeats: 3));
        _host.Step(3);

        Assert.False(bad.IsRunning);
        // The fault comes in frame 1, and the other task still resumes in frames 1, 2 and 3.
        Assert.Equal(3, _events.FindAll(e => e.StartsWith("good resumed")).Count);
        var fault = Assert.Single(_engineLog, e => e.Type == LogType.Exception);
        Assert.Contains("task fault", fault.Message);
        Assert.Contains("Faulty", fault.Stack);
        Assert.Equal(3, _events.FindAll(e => e.StartsWith("tick")).Count);
    }

    [Fact]
    public void A_task_stopped_from_inside_its_own_step_never_resumes()
    {
        FrameTask? self = null;
        IEnumerator StopsItself()
        {
            // This first yield lets StartTask return and assign self; without it, self would still
            // be null at the Stop call.
            yield return null;
            // Stop does not cut off the running step: the body goes on to its next yield, and only
            // the resumption after that is withheld.
            self!.Stop();
            _events.Add("after stop");
            yield return null;
            _events.Add("must not run");
        }
        self = _probe.StartTask(StopsItself());
        _host.Step(3);
        Assert.Contains("after stop", _events);
        Assert.DoesNotContain("must not run", _events);
    }
}
