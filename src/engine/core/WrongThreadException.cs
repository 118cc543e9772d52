namespace Engine;

/// <summary>
/// Thrown when engine state is touched from a thread other than the one that created the engine.
/// Background work must hand its results back through the main-thread queue instead.
/// </summary>
public sealed class WrongThreadException : InvalidOperationException
{
    public WrongThreadException(string what)
        : base($"{what} was called from thread {Environment.CurrentManagedThreadId}, but the engine belongs to its main thread. Post the work to the main-thread queue instead.")
    {
    }
}
