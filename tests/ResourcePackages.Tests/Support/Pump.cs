using Operations;

namespace ResourcePackages.Tests.Support;

/// <summary>Plays the engine host: pumps the main-thread queue until an operation is done, within a bound.</summary>
public static class Pump
{
    public static void Until(MainThreadQueue queue, IOperation op, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!op.IsDone)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"operation not done after {seconds} s");
            queue.Pump();
            Thread.Sleep(2);
        }
        queue.Pump();
    }
}
