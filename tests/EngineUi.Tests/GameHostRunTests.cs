/*
 * Runs GameHost.Run with options built in code instead of a command line. The tests follow its
 * order: options are checked first, then the work begun beside the window is awaited, and only
 * then is the scene built. A build callback that throws or sets a flag shows whether that last
 * stage was reached.
 */
using Engine;
using Engine.Hosting;

namespace EngineUi.Tests;

/// <summary>A program that reads the host flags itself hands them over parsed, and may start work beside the window.</summary>
public class GameHostRunTests
{
    private static readonly EngineOptions Quiet = new() { AppName = "host-run", ScreenWidth = 540, ScreenHeight = 960, LogToConsole = false, LogToFile = false };

    /// <summary>
    /// Each row pairs bad options with a piece of the expected message. In the last, insets of 700
    /// at top and bottom need 1400 units where the screen has 960.
    /// </summary>
    public static TheoryData<HostOptions, string> FlagsMadeInCode => new()
    {
        { new HostOptions { Headless = true, FramesPerSecond = 0 }, "frame rate" },
        { new HostOptions { Headless = true, Window = (8, 8) }, "--window" },
        { new HostOptions { Headless = true, FramesFolder = "frames" }, "--frames films the window" },
        // Flags that fit no screen of the program's are refused as the parsed ones are.
        { new HostOptions { Headless = true, SafeArea = new SafeAreaInsets(0, 700, 0, 700) }, "safe" },
    };

    [Theory]
    [MemberData(nameof(FlagsMadeInCode))]
    public void Flags_handed_over_parsed_are_checked_before_anything_is_built(HostOptions options, string expected)
    {
        var saved = Console.Error;
        var errors = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is put back in the finally
        // block even if Run throws.
        Console.SetError(errors);
        int code;
        try
        {
            code = GameHost.Run(options, (_, _) => throw new InvalidOperationException("must not build"), Quiet);
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Equal(2, code);
        var line = Assert.Single(errors.ToString().Trim().Split('\n'));
        Assert.StartsWith("error: ", line);
        Assert.Contains(expected, line, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task The_build_gets_the_result_of_the_work_begun_beside_the_window_once_it_is_done()
    {
        var work = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var finishing = Task.Run(async () =>
        {
            // The delay makes it likely that Run is already waiting when the result arrives.
            await Task.Delay(200);
            work.SetResult("host at 127.0.0.1");
        });
        string? built = null;
        // -1 is no real thread id, so the comparison at the end fails if the build never runs.
        int runThread = Environment.CurrentManagedThreadId, buildThread = -1;
        int code = GameHost.Run(new HostOptions { Headless = true, ExitAfter = 0 }, work.Task, (engine, _, ready) =>
        {
            built = ready;
            buildThread = Environment.CurrentManagedThreadId;
        }, Quiet);
        await finishing;
        Assert.Equal(0, code);
        Assert.Equal("host at 127.0.0.1", built);
        // On the thread that runs the frames, as a build without such work is.
        Assert.Equal(runThread, buildThread);
    }

    [Fact]
    public void Work_that_failed_ends_the_run_before_the_build_with_its_own_exception()
    {
        bool built = false;
        var failed = Task.FromException<string>(new IOException("the sample host cannot start"));
        // Assert.Throws wants exactly this type: the exception must come out bare, not wrapped in
        // an AggregateException.
        var error = Assert.Throws<IOException>(() =>
            GameHost.Run(new HostOptions { Headless = true, ExitAfter = 0 }, failed, (_, _, _) => built = true, Quiet));
        Assert.Equal("the sample host cannot start", error.Message);
        Assert.False(built);
    }
}
