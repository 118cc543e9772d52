using System.Diagnostics;
using Engine;
using Engine.Ui;
using EngineSample;
using SkiaSharp;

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
            foreach (var arg in new[] { SampleDll(), "--window", $"{Width}x{Height}", "--screenshot", picture, "--screenshot-at", "4", "--exit-after", "4.3" })
                start.ArgumentList.Add(arg);
            start.Environment["DISPLAY"] = display.Name;
            using var process = Process.Start(start)!;
            using var stopOnFailure = new ProcessStopper(process);
            var drawn = new TaskCompletionSource();
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) { drawn.TrySetResult(); return; }
                lines.Enqueue(e.Data);
                if (e.Data.Contains(Engine.Hosting.DesktopHost.FirstFrameMessage, StringComparison.Ordinal)) drawn.TrySetResult();
            };
            process.BeginOutputReadLine();
            var errors = process.StandardError.ReadToEndAsync();

            // Click the button's centre as a player would, once the window has drawn it: hit-testing uses
            // the last drawn frame, and on a loaded machine the first one (shaping every text) takes a while.
            var window = display.Pointer("search", "--sync", "--name", "Engine sample").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            display.Pointer("mousemove", "--window", window, (Width / 2).ToString(), (Height - (int)SampleScene.ButtonCenterFromBottom).ToString());
            Assert.True(drawn.Task.Wait(60_000), "the window drew no frame within a minute");
            // A player's press lasts a few frames; the window reads the button once per frame.
            display.Pointer("mousedown", "1");
            Thread.Sleep(300);
            display.Pointer("mouseup", "1");

            Assert.True(process.WaitForExit(60_000), "the sample did not end within a minute");
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{string.Join('\n', lines)}\n{errors.Result}");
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
