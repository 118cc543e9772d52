/*
 * Builds a scene with a title, one text row per script, a click-counting button, a moving bar and
 * a particle effect. Build hangs the background on the canvas itself and the rest on a content
 * area narrowed by the screen insets. After that the scene is driven by what Build attached: the
 * click listener changes the button and logs, InputReport logs pointer changes, and BarMover moves
 * the bar. The public sizes, colours and log texts are the values Build uses, so a test can refer
 * to them instead of repeating them.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Ui;

namespace EngineSample;

/// <summary>The sample's scene, built in code; the window test checks its colours at these places.</summary>
public static class SampleScene
{
    public static readonly ColorRgba Background = ColorRgba.Parse("#1B2838");
    public static readonly ColorRgba BarBack = ColorRgba.Parse("#3A4654");
    public static readonly ColorRgba BarFill = ColorRgba.Parse("#FFC107");
    public static readonly ColorRgba ButtonColor = ColorRgba.Parse("#2E7D32");
    public static readonly ColorRgba ClickedButtonColor = ColorRgba.Parse("#1565C0");
    public static readonly ColorRgba TextColor = ColorRgba.Parse("#F5F5F5");
    public static readonly ColorRgba CaptionColor = ColorRgba.Parse("#90A4AE");

    /// <summary>Script, language code and a sentence of the launcher in it.</summary>
    public static readonly (string Script, string Language, string Text)[] Lines =
    [
        ("Latin", "en", "Downloading resources, please do not exit the game!"),
        ("Cyrillic", "ru", "Загрузка ресурсов, не выходите из игры!"),
        ("Greek", "el", "Λήψη πόρων, μην βγείτε από το παιχνίδι!"),
        ("Arabic", "ar", "جارٍ تنزيل الموارد، يرجى عدم الخروج من اللعبة!"),
        ("Hebrew", "he", "מוריד משאבים, נא לא לצאת מהמשחק!"),
        ("Thai", "th", "กำลังดาวน์โหลดทรัพยากร โปรดอย่าออกจากเกม!"),
        ("Vietnamese", "vi", "Đang tải tài nguyên, vui lòng không thoát trò chơi!"),
        ("Chinese (SC)", "zh-Hans", "正在下载资源，请不要退出游戏！"),
        ("Chinese (TC)", "zh-Hant", "正在下載資源，請不要退出遊戲！"),
        ("Japanese", "ja", "リソースをダウンロード中です。ゲームを終了しないでください！"),
        ("Korean", "ko", "리소스를 다운로드하는 중입니다. 게임을 종료하지 마세요!"),
    ];

    /// <summary>Starts the log line of each click, followed by the button's new label.</summary>
    public const string ClickReport = "sample: clicked, the button says ";

    /// <summary>
    /// Distance from one row to the next; the row boxes are 4 lower than this, which leaves a gap
    /// between them.
    /// </summary>
    public const float RowHeight = 60;
    public const float BarWidth = 560, BarHeight = 28, BarCenterFromBottom = 80;
    /// <summary>
    /// Measured from the bottom of the content area, so a bottom inset lifts the button and the bar
    /// together. Their centres lie 100 apart and their half heights add up to 36 + 14 = 50, which
    /// leaves 50 between them.
    /// </summary>
    public const float ButtonWidth = 340, ButtonHeight = 72, ButtonCenterFromBottom = 180;

    /// <summary>Logged when Back (Escape) reaches the sample, which has no modal to take it.</summary>
    public const string BackMessage = "back pressed: the sample has no modal, so the page takes it";

    /// <summary>
    /// Every call adds a canvas and another BackPressed handler, so run it once per engine.
    /// </summary>
    public static void Build(GameEngine engine)
    {
        UiSystem.For(engine).BackPressed += () => engine.Log.Info(BackMessage);
        var canvas = UiBuilder.Canvas("Sample");
        // Parented to the canvas and not to the content area, so the insets applied below do not
        // shrink the background.
        var full = new SceneObject("Background", canvas.SceneObject);
        full.AddComponent<RectArea>();
        full.AddComponent<ImageBox>().Color = Background;

        // Content keeps clear of the simulated unsafe area at the top, as the loading page does.
        var content = new SceneObject("Content", canvas.SceneObject).AddComponent<RectArea>();
        // Offsets grow upwards, so the top edge needs a negative value to move down: an inset of
        // 40 gives -40. The bottom edge moves up by a positive one.
        content.UpperRightOffset = new Vector2(0, -engine.Screen.Insets.Top);
        content.LowerLeftOffset = new Vector2(0, engine.Screen.Insets.Bottom);

        UiBuilder.Label(content.SceneObject, "Title", "Engine sample: one line per script", 30, TextColor,
            new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(680, 50), HorizontalAlign.Center);
        for (int i = 0; i < Lines.Length; i++)
        {
            var (script, language, text) = Lines[i];
            // Rows hang from the top centre and go down: row 0 sits at -90 and row 10 at -90 - 600
            // = -690.
            float y = -90 - i * RowHeight;
            var row = UiBuilder.Box(content.SceneObject, "Row" + i, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(680, RowHeight - 4));
            var caption = UiBuilder.Label(row.SceneObject, "Script", script, 16, CaptionColor, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(120, RowHeight - 4));
            caption.Wraps = false;
            // Boxes are placed by their centre: 130 + 275 with a width of 550 covers 130 to 680,
            // the right end of the row. The caption covers 0 to 120, so 10 stay free between them.
            var line = UiBuilder.Label(row.SceneObject, "Text", text, 22, TextColor, new Vector2(0, 0.5f), new Vector2(130 + 275, 0), new Vector2(550, RowHeight - 4),
                HorizontalAlign.Start, language);
            line.Wraps = true;
        }

        var button = UiBuilder.Button(content.SceneObject, "CountButton", "Click me", ButtonColor,
            new Vector2(0.5f, 0), new Vector2(0, ButtonCenterFromBottom), new Vector2(ButtonWidth, ButtonHeight));
        button.HoverTint = new ColorRgba(1.15f, 1.15f, 1.15f);
        button.PressedTint = new ColorRgba(0.7f, 0.7f, 0.7f);
        // Captured by the listener below, so the count lives as long as the button's listener and
        // starts at 0 with each Build.
        int clicks = 0;
        button.AddClickListener(() =>
        {
            clicks++;
            button.Label!.Text = clicks == 1 ? "Clicked once" : $"Clicked {clicks} times";
            // Odd counts turn the button blue, so a picture shows that the click arrived.
            button.GetComponent<ImageBox>()!.Color = clicks % 2 == 1 ? ClickedButtonColor : ButtonColor;
            // Logged last, when label and colour are already set, so whoever waits for this line
            // finds both changed.
            engine.Log.Info($"{ClickReport}{button.Label.Text}");
        });
        // InputReport looks for the PushButton with GetComponent on its own object, so it has to
        // sit on the button and not on a parent.
        button.SceneObject.AddComponent<InputReport>();

        var bar = UiBuilder.Bar(content.SceneObject, "ProgressBar", BarBack, BarFill,
            new Vector2(0.5f, 0), new Vector2(0, BarCenterFromBottom), new Vector2(BarWidth, BarHeight), 0, 100);
        // BarMover needs the ValueBar on the same object for the same reason. With the range 0 to
        // 100 it sweeps from 10 to just under 100; halfway through, at 2.5 seconds, the value is
        // 55.
        bar.SceneObject.AddComponent<BarMover>();

        // The x offset is 340 / 2 + 40 = 210, which puts the sparks 40 beyond the button's right
        // edge, level with its centre.
        var effect = UiBuilder.Box(content.SceneObject, "Sparks", new Vector2(0.5f, 0), new Vector2(ButtonWidth / 2 + 40, ButtonCenterFromBottom), new Vector2(8, 8));
        var sparks = effect.SceneObject.AddComponent<ParticleRenderer>();
        sparks.SortingOrder = 1;
        sparks.Seed = 3;
        sparks.Radius = 3;
        sparks.Speed = 60;
    }
}
