namespace Operations;

/// <summary>
/// Something that finishes on its own and can be watched from the main thread. A frame task that
/// yields one resumes in the first frame after <see cref="IsDone"/> turns true.
/// </summary>
public interface IOperation
{
    /// <summary>True once the operation has finished, successfully or not. Changes only on the main thread.</summary>
    bool IsDone { get; }
}
