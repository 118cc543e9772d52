using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Ui;
using EngineSample;
using SkiaSharp;
using TestSupport;

namespace EngineUi.Tests;

/// <summary>The sample scene as the player sees it: in a real window under Xvfb, and headless.</summary>
public class SampleWindowTests
{
    private const int Width = 720, Height = 1040;

    [DisplayFact]
    public void The_sample_draws_in_a_real_window_and_a_mouse_click_reaches_its_button()
    {
        using var display = VirtualDisplay.Start();
        var picture = Path.Combine(Path.GetTempPath(), $"engine-sample-{Guid.NewGuid():N}.png");
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // The picture is the run's last frame, taken once the test has seen the click arrive and asks
            // the sample to stop; --exit-after only bounds a run whose driver went away.
            foreach (var arg in new[] { SampleDll(), "--window", $"{Width}x{Height}", "--screenshot", picture, "--screenshot-at", "end", "--exit-after", "120" })
                start.ArgumentList.Add(arg);
            start.Environment["DISPLAY"] = display.Name;
            using var process = Process.Start(start)!;
            using var stopOnFailure = new ProcessStopper(process);
            var output = new OutputWatch(process.StandardOutput);
            var errors = process.StandardError.ReadToEndAsync();

            // Each step waits for the sample to report the state it needs, never for a length of time.
            output.WaitFor(InputReport.Ready);
            var window = display.Pointer("search", "--sync", "--name", "Engine sample").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            // Escape is the UI's Back key: it reaches the page and must not close the window.
            display.Pointer("windowfocus", "--sync", window); // no window manager gives it the keyboard otherwise
            display.Pointer("keydown", "Escape");
            output.WaitFor(SampleScene.BackMessage);
            display.Pointer("keyup", "Escape");
            display.Pointer("mousemove", "--window", window, (Width / 2).ToString(), (Height - (int)SampleScene.ButtonCenterFromBottom).ToString());
            output.WaitFor(InputReport.Hovered);
            display.Pointer("mousedown", "1");
            output.WaitFor(InputReport.Pressed);
            display.Pointer("mouseup", "1");
            output.WaitFor(SampleScene.ClickReport + "Clicked once");

            Assert.Equal(0, Signals.Terminate(process.Id));
            Assert.True(process.WaitForExit(60_000), "the sample did not end within a minute of being asked to");
            Expect.Equal(0, process.ExitCode, () => $"exit code {process.ExitCode}\n{output.Text}\n{errors.Result}");
            Assert.Contains("screenshot written to", output.Text);
            Assert.Contains("frame time: ", output.Text); // the window prints its frame statistics at the end
            using var bitmap = SKBitmap.Decode(picture);
            Assert.NotNull(bitmap);
            Assert.Equal((Width, Height), (bitmap.Width, bitmap.Height));
            CheckPicture(bitmap, clickedOnce: true);
        }
        finally
        {
            File.Delete(picture);
        }
    }

    [Fact]
    public void Headless_the_button_counts_clicks_and_the_offscreen_picture_matches_the_scene()
    {
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false, LogToFile = false, ScreenWidth = Width, ScreenHeight = Height });
        SampleScene.Build(host.Engine);
        host.StepSeconds(1);
        Assert.Equal("Click me", host.ReadText("Sample/Content/CountButton"));
        host.ClickButton("Sample/Content/CountButton");
        Assert.Equal("Clicked once", host.ReadText("Sample/Content/CountButton"));
        host.Step();
        host.ClickButton("Sample/Content/CountButton");
        Assert.Equal("Clicked 2 times", host.ReadText("Sample/Content/CountButton/Text"));
        host.Step();

        var picture = Path.Combine(Path.GetTempPath(), $"engine-sample-{Guid.NewGuid():N}.png");
        try
        {
            host.Screenshot(picture, SampleScene.Background);
            using var bitmap = SKBitmap.Decode(picture);
            CheckPicture(bitmap, clickedOnce: false);
        }
        finally
        {
            File.Delete(picture);
        }
    }

    /// <summary>Pixels that only a drawn frame has: bar fill and track, button, and text in the first row.</summary>
    private static void CheckPicture(SKBitmap bitmap, bool clickedOnce)
    {
        int barY = Height - (int)SampleScene.BarCenterFromBottom;
        int barLeft = Width / 2 - (int)SampleScene.BarWidth / 2;
        AssertNear(SampleScene.BarFill, bitmap.GetPixel(barLeft + 10, barY), "bar fill");
        AssertNear(SampleScene.BarBack, bitmap.GetPixel(barLeft + (int)SampleScene.BarWidth - 10, barY), "bar track");
        var button = bitmap.GetPixel(Width / 2 - (int)SampleScene.ButtonWidth / 2 + 8, Height - (int)SampleScene.ButtonCenterFromBottom);
        if (clickedOnce)
            Assert.True(button.Blue > button.Red + 40 && button.Blue > button.Green + 40, $"button pixel {button}: the click did not turn it blue");
        else
            Assert.True(button.Green > button.Red + 40 && button.Green > button.Blue + 40, $"button pixel {button}");

        // The first text row (Latin) lies 90 pixels below the top; its text is light on the dark background.
        int light = 0;
        for (int y = 90 - 25; y < 90 + 25; y++)
        for (int x = 150; x < 700; x++)
        {
            var p = bitmap.GetPixel(x, y);
            if (p.Red > 180 && p.Green > 180 && p.Blue > 180) light++;
        }
        Assert.True(light > 500, $"only {light} text pixels in the first row");
    }

    private static void AssertNear(ColorRgba expected, SKColor actual, string what)
    {
        int d = Math.Abs(expected.RByte - actual.Red) + Math.Abs(expected.GByte - actual.Green) + Math.Abs(expected.BByte - actual.Blue);
        Assert.True(d <= 12, $"{what}: expected #{expected.RByte:X2}{expected.GByte:X2}{expected.BByte:X2}, got {actual}");
    }

    /// <summary>Collects a process's output lines and lets the test wait until one of them appears.</summary>
    internal sealed class OutputWatch
    {
        private readonly StringBuilder _text = new();
        private readonly Task _reader;

        public OutputWatch(StreamReader output) => _reader = Task.Run(async () =>
        {
            while (await output.ReadLineAsync() is { } line)
                lock (_text) { _text.AppendLine(line); Monitor.PulseAll(_text); }
            lock (_text) Monitor.PulseAll(_text);
        });

        public string Text { get { lock (_text) return _text.ToString(); } }

        /// <summary>Waits for a line containing <paramref name="expected"/>; fails after a minute or when the output ends.</summary>
        public void WaitFor(string expected)
        {
            var deadline = DateTime.UtcNow.AddMinutes(1);
            lock (_text)
            {
                while (!_text.ToString().Contains(expected))
                {
                    var left = deadline - DateTime.UtcNow;
                    if (_reader.IsCompleted || left <= TimeSpan.Zero)
                        Assert.Fail($"the sample never reported \"{expected}\"; its output:\n{_text}");
                    Monitor.Wait(_text, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
                }
            }
        }
    }

    private static partial class Signals
    {
        /// <summary>Asks a process to stop as the window's close button would (SIGTERM), not to die (SIGKILL).</summary>
        public static int Terminate(int pid) => kill(pid, 15);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);
    }

    /// <summary>Ends the sample if the test fails before it has ended by itself.</summary>
    private sealed class ProcessStopper(Process process) : IDisposable
    {
        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }
    }

    private static string SampleDll()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "EngineSample.dll");
        if (File.Exists(Path.Combine(AppContext.BaseDirectory, "EngineSample.runtimeconfig.json"))) return beside;
        throw new FileNotFoundException("The sample was not built next to the tests.", beside);
    }
}
