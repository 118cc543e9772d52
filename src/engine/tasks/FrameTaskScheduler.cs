using System.Collections;
using Operations;

namespace Engine;

/// <summary>
/// Resumes frame tasks. Each pass looks at every running task once, so a frame costs
/// O(running tasks) and allocates nothing. A routine that throws is logged and ends; the frame goes on.
/// </summary>
public sealed class FrameTaskScheduler
{
    private const int MaxNesting = 256;
    private readonly GameEngine _engine;
    private readonly List<FrameTask> _tasks = new();
    private bool _inEndOfFrame;

    internal FrameTaskScheduler(GameEngine engine) => _engine = engine;

    /// <summary>Number of tasks that are still running.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tasks.Count; i++) if (_tasks[i].IsRunning) n++;
            return n;
        }
    }

    internal void Start(FrameTask task)
    {
        _tasks.Add(task);
        Advance(task);
    }

    /// <summary>Resumes the tasks whose waits are over; the end-of-frame pass serves only end-of-frame waits.</summary>
    internal void RunPass(bool endOfFrame)
    {
        _inEndOfFrame = endOfFrame;
        long frame = _engine.Time.FrameCount;
        double now = _engine.Time.TimeSinceStartExact;
        // Tasks started during the pass are appended and resumed from their own wait, not this pass.
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (!t.IsRunning || frame < t.ResumeFrame) continue;
            bool ready = t.Kind switch
            {
                FrameTask.WaitKind.NextFrame => !endOfFrame,
                FrameTask.WaitKind.EndOfFrame => endOfFrame,
                FrameTask.WaitKind.Seconds => !endOfFrame && now >= t.ResumeAt,
                FrameTask.WaitKind.Operation => !endOfFrame && t.Operation!.IsDone,
                _ => false,
            };
            if (ready) Advance(t);
        }
        _inEndOfFrame = false;
        RemoveFinished();
    }

    private void RemoveFinished()
    {
        int w = 0;
        for (int r = 0; r < _tasks.Count; r++)
        {
            var t = _tasks[r];
            if (t.IsRunning) _tasks[w++] = t;
        }
        if (w < _tasks.Count) _tasks.RemoveRange(w, _tasks.Count - w);
    }

    private void Advance(FrameTask task)
    {
        var time = _engine.Time;
        while (task.IsRunning)
        {
            var routine = task.Top;
            bool moved;
            try
            {
                using var _ = _engine.Watchdog.Enter(task.Owner, "frame task");
                moved = routine.MoveNext();
            }
            catch (Exception ex)
            {
                _engine.Log.Exception(ex, task.ToString());
                task.Finish($"{ex.GetType().Name}: {ex.Message}");
                return;
            }
            if (!task.IsRunning) return; // stopped from inside the routine
            if (!moved)
            {
                if (task.Pop()) continue; // the enclosing routine resumes at once
                task.Finish();
                return;
            }
            task.Operation = null;
            switch (routine.Current)
            {
                case null:
                    task.Kind = FrameTask.WaitKind.NextFrame;
                    task.ResumeFrame = time.FrameCount + 1;
                    return;
                case EndOfFrameWait:
                    task.Kind = FrameTask.WaitKind.EndOfFrame;
                    task.ResumeFrame = _inEndOfFrame ? time.FrameCount + 1 : time.FrameCount;
                    return;
                case SecondsWait s:
                    task.Kind = FrameTask.WaitKind.Seconds;
                    // Seconds arrive as floats (0.3f is 0.30000001); the slop keeps "3 frames of 0.1 s" at 3 frames.
                    task.ResumeAt = time.TimeSinceStartExact + s.Seconds - (1e-6 + Math.Abs(s.Seconds) * 1e-6);
                    task.ResumeFrame = time.FrameCount + 1;
                    return;
                case IOperation op: // other frame tasks and tweens too
                    task.Kind = FrameTask.WaitKind.Operation;
                    task.Operation = op;
                    task.ResumeFrame = time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    if (task.Depth >= MaxNesting)
                    {
                        _engine.Log.Error($"{task}: routines nested deeper than {MaxNesting}; the task ends.");
                        task.Finish($"routines nested deeper than {MaxNesting}");
                        return;
                    }
                    task.Push(nested);
                    continue;
                default:
                    // Anything else is a plain one-frame pause.
                    task.Kind = FrameTask.WaitKind.NextFrame;
                    task.ResumeFrame = time.FrameCount + 1;
                    return;
            }
        }
    }
}
