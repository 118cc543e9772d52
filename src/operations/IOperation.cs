namespace Operations;

/// <summary>
/// Something that finishes on its own and can be watched from the main thread: a package operation,
/// a scene load, a frame task, a tween. A frame task that yields one resumes in the first frame after
/// <see cref="IsDone"/> turns true. Both properties change on the main thread only.
/// </summary>
public interface IOperation
{
    /// <summary>True once the operation has finished, successfully or not.</summary>
    bool IsDone { get; }

    /// <summary>Why it did not reach its end (failed, stopped, superseded); empty while it runs and after success.</summary>
    string Error { get; }
}
