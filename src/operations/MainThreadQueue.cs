using System.Collections.Concurrent;

namespace Operations;

/// <summary>
/// Carries work from background threads to the main thread. Any thread may <see cref="Post"/>; only
/// the host's frame loop calls <see cref="Pump"/>, between frames, so everything the game sees
/// changes on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>
    /// The queue the package layer posts to when not given one, for a program that pumps it itself.
    /// An engine pumps its own queue unless its options name this one.
    /// </summary>
    public static MainThreadQueue Shared { get; } = new();

    /// <summary>Number of actions waiting for the next pump.</summary>
    public int Count => _pending.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions that were queued when the pump began, in posting order. Actions posted while
    /// pumping wait for the next pump, so a callback that posts again cannot stall the frame. An
    /// action's exception goes to <paramref name="onError"/> (or is rethrown when it is absent) and
    /// does not keep the remaining actions from running.
    /// </summary>
    /// <returns>How many actions ran.</returns>
    public int Pump(Action<Exception>? onError = null)
    {
        int budget = _pending.Count;
        int ran = 0;
        List<Exception>? unhandled = null;
        while (ran < budget && _pending.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception ex) when (onError is not null)
            {
                onError(ex);
            }
            catch (Exception ex)
            {
                (unhandled ??= new()).Add(ex);
            }
        }
        if (unhandled is not null)
            throw unhandled.Count == 1 ? unhandled[0] : new AggregateException(unhandled);
        return ran;
    }
}
