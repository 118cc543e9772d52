namespace Engine;

/// <summary>
/// The thread that owns a piece of engine state, and the one check that turns every other thread
/// away. The engine, its log, its preference store and its components all ask it, so what counts as
/// the owner and what a refusal says are decided in one place.
/// </summary>
internal readonly struct ThreadOwner
{
    private readonly int _threadId;

    private ThreadOwner(int threadId) => _threadId = threadId;

    /// <summary>The calling thread, as the owner of what it is creating.</summary>
    public static ThreadOwner OfCallingThread => new(Environment.CurrentManagedThreadId);

    public bool IsCalling => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>Throws <see cref="WrongThreadException"/> naming <paramref name="what"/> unless called on the owner.</summary>
    public void Check(string what)
    {
        if (!IsCalling) throw new WrongThreadException(what);
    }
}
