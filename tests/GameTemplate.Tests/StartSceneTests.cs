/*
 * Loads the template's start scene from its package folder into a headless host, then checks what
 * it shows and when it signals the launcher. NewHost does the shared setup and collects logged
 * errors in the caller's list, which both tests expect to be empty at the end. One test presses
 * the button and samples pixels from a screenshot; the other listens to a static event while
 * counting drawn frames.
 */
using Engine;
using Engine.Ui;
using Launcher;
using Operations;
using QxGame;
using SkiaSharp;

namespace GameTemplate.Tests;

/// <summary>
/// The template's first scene, built from its package folder the way the launcher builds it from the
/// package: its title, its picture and a button a player presses, and the moment it lets the
/// launcher's page go.
/// </summary>
public sealed class StartSceneTests
{
    private static readonly string Package = Path.Combine(AppContext.BaseDirectory, "template-package");

    /// <summary>
    /// Types and content are registered here, before a caller loads the scene. The caller owns the
    /// returned host and has to dispose it.
    /// </summary>
    private static HeadlessHost NewHost(List<string> problems)
    {
        var host = new HeadlessHost(new EngineOptions { ScreenWidth = 720, ScreenHeight = 1280, Queue = new MainThreadQueue(), LogToConsole = false });
        UiSystem.For(host.Engine);
        host.Engine.Types.Add(typeof(StartPage).Assembly);
        host.Engine.Types.Add(typeof(MainUtility).Assembly);
        host.Engine.Content.AddSource(new FolderContentSource(Package));
        // Logged errors do not stop a test by themselves; they only land in the list, so a test
        // has to assert on it.
        host.Engine.Log.MessageReceived += (message, _, type) => { if (type is LogType.Error or LogType.Exception) problems.Add(message); };
        return host;
    }

    [Fact]
    public void The_first_scene_shows_its_title_its_picture_and_a_button_that_counts_presses_in_the_title()
    {
        var problems = new List<string>();
        using var host = NewHost(problems);
        host.Engine.Scenes.LoadScene("StartScene");
        host.Step(2);

        Assert.Equal("Hello from QxGame", host.ReadText("Canvas/Title"));
        Assert.Equal("Press me", host.ReadText("Canvas/Button"));
        host.ClickButton("Canvas/Button");
        // A frame between the clicks lets the first press be handled on its own before the second
        // arrives.
        host.Step();
        host.ClickButton("Canvas/Button");
        host.Step();
        Assert.Equal("Hello from QxGame (2)", host.ReadText("Canvas/Title"));

        // The 128x128 picture fits a 320x320 box centred at (360, 600): its gold disc in the middle, teal around it.
        string shot = Path.Combine(Path.GetTempPath(), $"template-start-{Guid.NewGuid():N}.png");
        try
        {
            host.Screenshot(shot);
            using var bitmap = SKBitmap.Decode(shot);
            AssertNear(new SKColor(0xF2, 0xC1, 0x4E), bitmap.GetPixel(360, 600));
            // The box spans x from 200 to 520, so 490 lies inside the picture but 130 pixels from
            // its centre, beyond the disc.
            AssertNear(new SKColor(0x1F, 0x8A, 0x70), bitmap.GetPixel(490, 600));
        }
        finally
        {
            File.Delete(shot);
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_loading_page_is_told_to_go_only_once_the_first_frame_of_the_scene_has_been_drawn()
    {
        var problems = new List<string>();
        using var host = NewHost(problems);
        // The component must outlive the scene change, so its object is marked to be kept before
        // loading begins.
        new SceneObject("hub").AddComponent<MainUtility>().SceneObject.KeepAcrossScenes();
        var drawnFrames = new List<long>();
        var posted = new List<(LoadingState State, long DrawnFrames)>();
        host.Engine.Loop.AddDrawer(new CountingDrawer(() => drawnFrames.Add(host.Engine.Time.FrameCount)));
        // Stores the number of frames drawn at the moment of the signal, since a count taken after
        // the steps would no longer show the order.
        Action<LoadingState> listener = state => posted.Add((state, drawnFrames.Count));
        MainEnum.HotUpdateAssetsStateChange += listener;
        try
        {
            host.Engine.Scenes.LoadSceneAsync("StartScene");
            host.Step(3);
        }
        finally
        {
            // The event is static, so a listener left behind would also hear later tests.
            MainEnum.HotUpdateAssetsStateChange -= listener;
        }
        var only = Assert.Single(posted);
        Assert.Equal(LoadingState.DestroyLoaidngPage, only.State);
        // Zero would mean that the page was told to go before anything was drawn; two would mean a
        // frame too late.
        Assert.Equal(1, only.DrawnFrames);
        Assert.Empty(problems);
    }

    private static void AssertNear(SKColor expected, SKColor actual)
    {
        // Each colour channel may differ by 16, which allows for scaling and blending: an expected
        // red of 242 accepts 226 and above. Alpha is not compared.
        bool near = Math.Abs(expected.Red - actual.Red) <= 16 && Math.Abs(expected.Green - actual.Green) <= 16 && Math.Abs(expected.Blue - actual.Blue) <= 16;
        Assert.True(near, $"expected about {expected}, the picture has {actual}");
    }

    private sealed class CountingDrawer(Action drawn) : IFrameDrawer
    {
        public void Draw(GameEngine engine) => drawn();
    }
}
