using System.Collections;
using Operations;

namespace Engine;

/// <summary>
/// A routine running on a component: it resumes once per frame, or when what it waits for is over.
/// The handle can be stopped, and waited for like any <see cref="IOperation"/> (by another task, or
/// by polling <see cref="IsDone"/>); <see cref="Error"/> says why it ended early.
/// </summary>
public sealed class FrameTask : IOperation
{
    internal enum WaitKind : byte { NextFrame, EndOfFrame, Seconds, Operation }

    private IEnumerator[] _stack = new IEnumerator[2];
    private int _depth;

    internal WaitKind Kind;
    internal long ResumeFrame;
    internal double ResumeAt;
    internal IOperation? Operation;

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

    public bool IsDone => !IsRunning;

    /// <summary>Empty when the routine ran to its end; else that it was stopped, or the exception it threw.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Stops the routine where it waits; it never resumes.</summary>
    public void Stop()
    {
        Owner.CheckThreadFor("FrameTask.Stop");
        if (!IsRunning) return;
        Finish("stopped before its end");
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

    internal void Finish(string error = "")
    {
        Error = error;
        IsRunning = false;
        for (int i = 0; i < _depth; i++) _stack[i] = null!;
        _depth = 0;
        Operation = null;
        Owner.ForgetTask(this);
    }

    public override string ToString() => $"frame task on {Owner}";
}
