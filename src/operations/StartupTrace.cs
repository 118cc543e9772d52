using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Operations;

/// <summary>
/// Phase marks of a process's start, each with its time since the process started, to see where the
/// start-up time goes. Off unless the environment variable <see cref="Variable"/> names where the
/// marks go: a file path (appended, one line a mark) or "-" for standard error. Off, a mark costs one
/// field read; on, any thread may mark.
/// </summary>
public static class StartupTrace
{
    /// <summary>The environment variable that turns the trace on.</summary>
    public const string Variable = "QX_STARTUP_TRACE";

    private static readonly string? Target = Environment.GetEnvironmentVariable(Variable);

    // Read once, when the first mark comes: the process's start on the system clock, then a
    // stopwatch from that moment, so a mark's time costs no file read (its resident set does).
    private static readonly double StartedMsBeforeFirstMark = string.IsNullOrEmpty(Target) ? 0 : MillisecondsSinceProcessStart();
    private static readonly long FirstMark = Stopwatch.GetTimestamp();

    // After the clock fields: static fields are set in the order they are written.
    private static readonly TextWriter? Output = Open(Target);
    private static readonly Lock Writing = new();

    public static bool Enabled => Output is not null;

    /// <summary>
    /// Writes "milliseconds-since-process-start  thread  resident-set  managed-heap  phase" when the
    /// trace is on.
    /// </summary>
    public static void Mark(string phase)
    {
        if (Output is null) return;
        double ms = StartedMsBeforeFirstMark + Stopwatch.GetElapsedTime(FirstMark).TotalMilliseconds;
        string thread = Environment.CurrentManagedThreadId == 1 ? "main" : $"t{Environment.CurrentManagedThreadId}";
        double rss = Environment.WorkingSet / 1048576.0, managed = GC.GetTotalMemory(false) / 1048576.0;
        string line = string.Create(CultureInfo.InvariantCulture, $"{ms,9:0.0} ms  {thread,-5} rss {rss,5:0} MiB  managed {managed,4:0} MiB  {phase}");
        lock (Writing) Output.WriteLine(line);
    }

    private static TextWriter? Open(string? target)
    {
        if (string.IsNullOrEmpty(target)) return null;
        try
        {
            var stream = target == "-" ? Console.OpenStandardError() : new FileStream(target, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            // The start on the wall clock, so the marks can be set beside other clocks' records.
            // In UTC: the local time's first read loads the time zone (some 6 ms), which the trace must
            // not add to the start it measures, nor cost a process that has it off.
            var started = DateTimeOffset.UtcNow - Stopwatch.GetElapsedTime(FirstMark) - TimeSpan.FromMilliseconds(StartedMsBeforeFirstMark);
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"# {Variable}: process {Environment.ProcessId} started {started:O}, {string.Join(' ', Environment.GetCommandLineArgs())}"));
            return writer;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A trace that cannot be written must not keep the program from starting.
            Console.Error.WriteLine($"warning: {Variable}={target} cannot be written ({ex.Message}); no start-up trace");
            return null;
        }
    }

    /// <summary>
    /// On Linux from the kernel's start time of this process (clock ticks since boot, 10 ms steps) and
    /// the boot-time clock; elsewhere from what the runtime reports as the start.
    /// </summary>
    private static double MillisecondsSinceProcessStart()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // Field 22 of /proc/self/stat; the command name before it may hold spaces, so count from its closing parenthesis.
                string stat = File.ReadAllText("/proc/self/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                long startTicks = long.Parse(fields[19], CultureInfo.InvariantCulture);
                long ticksPerSecond = sysconf(ClockTicksName);
                if (ticksPerSecond > 0 && clock_gettime(BootTimeClock, out var now) == 0)
                    return (now.Seconds + now.Nanoseconds / 1e9 - (double)startTicks / ticksPerSecond) * 1000;
            }
            catch (Exception ex) when (ex is IOException or FormatException or IndexOutOfRangeException or DllNotFoundException or EntryPointNotFoundException) { }
        }
        return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    private const int ClockTicksName = 2; // _SC_CLK_TCK
    private const int BootTimeClock = 7; // CLOCK_BOOTTIME

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern long sysconf(int name);

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
