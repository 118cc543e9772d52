/*
 * Starts the still scene program in a real window on a virtual display and judges it by its
 * console report, its pictures and its exit code. RunScene does the work for each test: it
 * launches the process, waits for the ready line, lets an optional callback drive the run and
 * returns the collected output, from which the regular expressions pick their counts. Pictures are
 * checked at chosen points or pixel by pixel against other runs that serve as references. RunScene
 * deletes the data folder of its run, while the tests delete their own pictures.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Hosting;
using SkiaSharp;
using Engine.Ui;
using StillScene;
using TestSupport;

namespace EngineUi.Tests;

/// <summary>A screen that stops changing, in a real window under Xvfb: what is drawn, what is only presented, what runs on.</summary>
public partial class StillWindowTests
{
    /// <summary>
    /// The window is square, so Size / 2 is 200 on both axes, the middle of the picture.
    /// </summary>
    private const int Size = 400;

    [DisplayFact]
    public void A_still_screen_is_presented_without_drawing_it_again_and_shows_what_was_drawn()
    {
        using var display = VirtualDisplay.Start();
        var picture = Path.Combine(Path.GetTempPath(), $"still-scene-{Guid.NewGuid():N}.png");
        try
        {
            // The picture is taken a second after the marker's change, from the kept picture.
            var (output, exit) = Run(display, null, "--screenshot", picture, "--screenshot-at", (Scene.ChangeAt + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "--exit-after", (Scene.ChangeAt + 1.5).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Expect.Equal(0, exit, () => $"exit code {exit}\n{output}");
            Assert.Contains(Scene.Changed, output);
            // With 2 frames drawn and 1 patched, for example, more than 9 must have been presented
            // unchanged.
            var (drawn, still) = Painted(output);
            // If the report has no such count the group is empty and Parse throws, so a missing
            // line fails the test too.
            long patched = long.Parse(PatchedLine().Match(output).Groups[1].Value);
            // Drawn: the first frames, and the change, whole or in part; everything else only presented.
            Assert.True(drawn >= 1 && drawn + patched >= 2 && still > 3 * (drawn + patched), $"drawn {drawn}, partly {patched}, presented unchanged {still}\n{output}");

            using var bitmap = SKBitmap.Decode(picture);
            Assert.Equal((Size, Size), (bitmap.Width, bitmap.Height));
            AssertColor(Scene.Background, bitmap.GetPixel(10, Size - 10));
            AssertColor(Scene.After, bitmap.GetPixel(Size / 2, (int)Scene.MarkerFromTop));
            // Half red over the background: a kept picture blended over the screen once more would come out darker.
            var veil = new ColorRgba(
                0.5f + 0.5f * Scene.Background.R, 0.5f * Scene.Background.G, 0.5f * Scene.Background.B);
            AssertColor(veil, bitmap.GetPixel(Size / 2, Size / 2));
        }
        finally
        {
            File.Delete(picture);
        }
    }

    [DisplayFact]
    public void What_moves_under_an_opaque_box_leaves_the_screen_still_and_what_shows_through_its_edges_stays()
    {
        using var display = VirtualDisplay.Start();
        // Index 0 is the run with the mover, index 1 the reference without its movement; the mode
        // in the name keeps the files apart.
        var pictures = new[] { CoveredScene.Moving, CoveredScene.Resting }
            .Select(mode => Path.Combine(Path.GetTempPath(), $"still-scene-{mode}-{Guid.NewGuid():N}.png")).ToArray();
        try
        {
            // Both runs use the same times, so their pictures differ only by what the mode
            // changes. The run goes on for half a second after the shot.
            string[] Shoot(string picture) => ["--screenshot", picture, "--screenshot-at", "1.5", "--exit-after", "2"];
            var (moving, exit) = RunScene(display, null, CoveredScene.Moving, Shoot(pictures[0]));
            Expect.Equal(0, exit, () => $"exit code {exit}\n{moving}");
            var (drawn, still) = Painted(moving);
            // The mover changes every frame's list; under the box it is dropped, so nothing is drawn again.
            Assert.True(still > 10 * drawn, $"drawn {drawn}, presented unchanged {still}\n{moving}");
            var (resting, restingExit) = RunScene(display, null, CoveredScene.Resting, Shoot(pictures[1]));
            Expect.Equal(0, restingExit, () => $"exit code {restingExit}\n{resting}");

            using var a = SKBitmap.Decode(pictures[0]);
            using var b = SKBitmap.Decode(pictures[1]);
            // Exact equality over the whole picture: any trace of the mover, inside the box or at
            // its edges, makes the two differ.
            Assert.Equal(b.Pixels, a.Pixels);
            // The box spans 100..300 both ways; its outer row and column of pixels are transparent, the next half.
            AssertColor(CoveredScene.Strip, a.GetPixel(Size / 2, 100));
            // Row 101 lets half of what lies beneath through, so the pixel above the strip has to
            // differ from one further left. Equal pixels would mean that the content under the
            // edge had been dropped with the rest.
            Assert.NotEqual(a.GetPixel(120, 101), a.GetPixel(Size / 2, 101));
            // x 299 is the box's last column and y 100 its first row, so this pixel is
            // transparent; the next point lies just outside the box. Both must show the same
            // corner colour.
            AssertColor(CoveredScene.Corner, a.GetPixel(299, 100));
            AssertColor(CoveredScene.Corner, a.GetPixel(305, 95));
        }
        finally
        {
            foreach (var picture in pictures) File.Delete(picture);
        }
    }

    [DisplayFact]
    public void A_frame_that_changes_in_part_is_repainted_there_and_shows_what_a_whole_repaint_shows()
    {
        using var display = VirtualDisplay.Start();
        string folder = Path.Combine(Path.GetTempPath(), $"still-scene-frames-{Guid.NewGuid():N}");
        try
        {
            // Holds one still picture for each of the blinker's two places, as pixel arrays that
            // outlive their bitmaps.
            var references = new List<SKColor[]>();
            foreach (var mode in new[] { CoveredScene.AtFirst, CoveredScene.AtSecond })
            {
                string picture = Path.Combine(folder, mode + ".png");
                var (output, exit) = RunScene(display, null, mode, ["--screenshot", picture, "--screenshot-at", "0.5", "--exit-after", "0.7"]);
                Expect.Equal(0, exit, () => $"exit code {exit}\n{output}");
                using var bitmap = SKBitmap.Decode(picture);
                references.Add(bitmap.Pixels);
            }
            string frames = Directory.CreateDirectory(Path.Combine(folder, "frames")).FullName;
            var (blinking, blinkingExit) = RunScene(display, null, CoveredScene.Blinking, ["--frames", frames, "--exit-after", "1.2"]);
            Expect.Equal(0, blinkingExit, () => $"exit code {blinkingExit}\n{blinking}");
            var patched = PatchedLine().Match(blinking);
            // Without this minimum the comparison below could pass on whole repaints alone and say
            // nothing about partial ones.
            Assert.True(patched.Success && int.Parse(patched.Groups[1].Value) >= 4, $"the blinker's jumps were not partly repainted:\n{blinking}");
            var shots = Directory.GetFiles(frames, "*.png").Order().ToArray();
            // An empty or short film would let the loop below pass with little or nothing
            // compared.
            Assert.True(shots.Length >= 30, $"{shots.Length} frames filmed");
            // Every frame, whole or patched, shows exactly what one of the still pictures shows.
            foreach (var shot in shots)
            {
                using var bitmap = SKBitmap.Decode(shot);
                var pixels = bitmap.Pixels;
                // A patch that left the old place uncleaned would show the blinker twice, or in
                // pieces, and match neither reference.
                Assert.True(references.Any(r => r.AsSpan().SequenceEqual(pixels)), $"{Path.GetFileName(shot)} shows neither place of the blinker alone");
            }
        }
        finally
        {
            // A run that fails early may leave no folder, and deleting a missing one would throw
            // and hide that failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [DisplayFact]
    public void A_minimised_window_keeps_the_engine_frames_running()
    {
        using var display = VirtualDisplay.Start();
        var (output, exit) = Run(display, process =>
        {
            // The search can print several ids, one to a line; the first is taken.
            var window = ulong.Parse(display.Pointer("search", "--sync", "--name", "still scene").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim());
            X11Window.Minimise(display.Name, window);
            // The window library waits for events while its window is iconic, unless asked to run on:
            // then no frame would end and no report come.
            long at = LastFrame(process.Text);
            // The target is counted from the last frame reported after the minimise request: with
            // 180 reported, the wait is for 270. The text is matched literally, so the scene has
            // to print that very number, not merely pass it.
            process.WaitFor(Scene.FrameReport + (at + 90));
        }, "--exit-after", "120");
        Expect.Equal(0, exit, () => $"exit code {exit}\n{output}");
    }

    private static (string Output, int Exit) Run(VirtualDisplay display, Action<SampleWindowTests.OutputWatch>? drive, params string[] args) =>
        RunScene(display, drive, null, args);

    /// <summary>Runs the still scene, or with <paramref name="scene"/> one of <see cref="CoveredScene"/>'s, with the host's flags.</summary>
    private static (string Output, int Exit) RunScene(VirtualDisplay display, Action<SampleWindowTests.OutputWatch>? drive, string? scene, string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "still-scene-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // What precedes "--" goes to the host and what follows to the scene: an optional mode,
        // then the data folder last.
        foreach (var arg in new[] { SceneDll(), "--window", $"{Size}x{Size}" }.Concat(args).Concat(scene is null ? ["--", data] : ["--", scene, data])) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display.Name;
        using var process = Process.Start(start)!;
        try
        {
            var output = new SampleWindowTests.OutputWatch(process.StandardOutput);
            var errors = process.StandardError.ReadToEndAsync();
            // Nothing is driven before this line appears; the window search and the frame count
            // rely on a scene that is already running.
            output.WaitFor(Scene.Ready);
            if (drive is not null)
            {
                drive(output);
                // A driven run has shown what it should once the callback returns, so it is killed
                // rather than left to reach its time limit.
                process.Kill();
            }
            Assert.True(process.WaitForExit(60_000), "the still scene did not end within a minute");
            process.WaitForExit();
            // A killed process has no meaningful exit code, so a driven run returns 0; its
            // failures come from the callback. Reading errors.Result blocks until the error stream
            // closes.
            return (output.Text + errors.Result, drive is null ? process.ExitCode : 0);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static (long Drawn, long Still) Painted(string output)
    {
        var m = PaintedLine().Match(output);
        Assert.True(m.Success, $"no \"{DesktopHost.PaintedMessage}\" line:\n{output}");
        return (long.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value));
    }

    /// <summary>
    /// Before the first report there is no match, and Max would throw on an empty sequence; 0
    /// stands for no frame yet.
    /// </summary>
    private static long LastFrame(string output) =>
        FrameLine().Matches(output).Select(m => long.Parse(m.Groups[1].Value)).DefaultIfEmpty(0).Max();

    private static void AssertColor(ColorRgba expected, SKColor actual)
    {
        // One step either way: the rasteriser rounds a blend to a byte.
        bool close = Math.Abs(expected.RByte - actual.Red) <= 1 && Math.Abs(expected.GByte - actual.Green) <= 1 && Math.Abs(expected.BByte - actual.Blue) <= 1;
        Assert.True(close, $"expected {expected.RByte},{expected.GByte},{expected.BByte}, the window shows {actual.Red},{actual.Green},{actual.Blue}");
    }

    /// <summary>
    /// Group 1 counts whole repaints and group 2 unchanged presentations; Painted returns them in
    /// that order and fails if the host words its report differently.
    /// </summary>
    [GeneratedRegex(@"frames drawn (\d+), presented unchanged (\d+)")]
    private static partial Regex PaintedLine();

    [GeneratedRegex(@"partly repainted (\d+)")]
    private static partial Regex PatchedLine();

    [GeneratedRegex(@"still scene: frame (\d+)")]
    private static partial Regex FrameLine();

    private static string SceneDll()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "EngineHost.StillScene.dll");
        // The dll alone is not enough for dotnet to start it, so the runtimeconfig decides whether
        // the scene counts as built.
        if (File.Exists(Path.Combine(AppContext.BaseDirectory, "EngineHost.StillScene.runtimeconfig.json"))) return beside;
        throw new FileNotFoundException("The still scene was not built next to the tests.", beside);
    }
}
