using Operations;

namespace ResourcePackages.Client;

/// <summary>
/// A package operation: it does its I/O off the main thread and reports back through the main
/// thread queue, so <see cref="Status"/>, <see cref="IsDone"/>, <see cref="Error"/> and every
/// notification change only while the host pumps the queue between frames.
/// </summary>
public class PackageOperation : IOperation
{
    private readonly MainThreadQueue _queue;

    internal PackageOperation(MainThreadQueue queue, AsyncOperationStatus initial = AsyncOperationStatus.Processing)
    {
        _queue = queue;
        Status = initial;
    }

    public AsyncOperationStatus Status { get; private set; }

    public bool IsDone => Status is AsyncOperationStatus.Succeed or AsyncOperationStatus.Failed;

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>0 to 1.</summary>
    public float Progress { get; private protected set; }

    /// <summary>Raised on the main thread once the operation is done.</summary>
    public event Action<PackageOperation>? Ended;

    internal MainThreadQueue Queue => _queue;

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool; on the main thread, applies its result with
    /// <paramref name="apply"/> and completes. An exception from either fails the operation with its message.
    /// </summary>
    internal void Run<T>(Func<Task<T>> work, Action<T> apply)
    {
        Task.Run(work).ContinueWith(task => _queue.Post(() =>
        {
            if (task.IsCompletedSuccessfully)
            {
                try
                {
                    apply(task.Result);
                }
                catch (Exception ex)
                {
                    Complete(AsyncOperationStatus.Failed, Describe(ex));
                    return;
                }
                Complete(AsyncOperationStatus.Succeed, "");
            }
            else
            {
                Complete(AsyncOperationStatus.Failed, Describe(task.Exception?.InnerException ?? new OperationCanceledException()));
            }
        }), TaskScheduler.Default);
    }

    /// <summary>Completes on the next pump with the given failure, for requests refused before any work.</summary>
    internal void FailLater(string error) =>
        _queue.Post(() => Complete(AsyncOperationStatus.Failed, error));

    internal void MarkProcessing() => Status = AsyncOperationStatus.Processing;

    /// <summary>Main thread only.</summary>
    internal void Complete(AsyncOperationStatus status, string error)
    {
        if (IsDone)
            return;
        Error = error;
        if (status == AsyncOperationStatus.Succeed)
            Progress = 1f;
        Status = status;
        Ended?.Invoke(this);
    }

    internal static string Describe(Exception ex) => ex switch
    {
        AggregateException { InnerExceptions.Count: 1 } one => Describe(one.InnerExceptions[0]),
        _ => ex.Message,
    };
}
