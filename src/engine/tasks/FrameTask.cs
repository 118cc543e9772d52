using System.Collections;
using Operations;

namespace Engine;

/// <summary>
/// A routine running on a component: it resumes once per frame, or when what it waits for is over.
/// The handle can be stopped, waited for by another task, and tells whether the routine still runs.
/// </summary>
public sealed class FrameTask
{
    internal enum WaitKind : byte { NextFrame, EndOfFrame, Seconds, Operation, Task }

    private IEnumerator[] _stack = new IEnumerator[2];
    private int _depth;

    internal WaitKind Kind;
    internal long ResumeFrame;
    internal double ResumeAt;
    internal IOperation? Operation;
    internal FrameTask? Inner;

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack[0] = routine;
        _depth = 1;
        IsRunning = true;
    }

    /// <summary>The component the task runs on; it stops with it.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine ends, throws, or is stopped.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Stops the routine where it waits; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        Finish();
    }

    internal IEnumerator Top => _stack[_depth - 1];
    internal int Depth => _depth;

    internal void Push(IEnumerator routine)
    {
        if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
        _stack[_depth++] = routine;
    }

    /// <summary>Drops the innermost routine; false when none is left.</summary>
    internal bool Pop()
    {
        _stack[--_depth] = null!;
        return _depth > 0;
    }

    internal void Finish()
    {
        IsRunning = false;
        for (int i = 0; i < _depth; i++) _stack[i] = null!;
        _depth = 0;
        Operation = null;
        Inner = null;
        Owner.ForgetTask(this);
    }

    public override string ToString() => $"frame task on {Owner}";
}
