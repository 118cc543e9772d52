using Raylib_cs;

// The least a program must do to show what the launcher shows: a 720x1280 window, the launcher's
// eight font files loaded, and either one frame drawn with a line of text (then quit), or, with
// --present SECONDS, a still screen as cheaply as it can be shown: one full-window texture
// presented at 60 frames a second for that long.
// Usage: bare-window FONTS_FOLDER [--present SECONDS]
double present = 0;
if (args.Length is not (1 or 3) || !Directory.Exists(args[0])
    || (args.Length == 3 && (args[1] != "--present" || !double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out present) || present <= 0)))
{
    Console.Error.WriteLine("usage: bare-window FONTS_FOLDER [--present SECONDS] (the launcher's fonts/ folder)");
    return 2;
}
var files = Directory.GetFiles(args[0]).Where(f => f.EndsWith(".ttf", StringComparison.Ordinal) || f.EndsWith(".otf", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(720, 1280, "bare window");
var fonts = files.Select(f => Raylib.LoadFontEx(f, 32, null, 0)).ToArray();
if (present > 0)
{
    Raylib.SetTargetFPS(60);
    var screen = Raylib.LoadRenderTexture(720, 1280);
    Raylib.BeginTextureMode(screen);
    DrawText(fonts);
    Raylib.EndTextureMode();
    var clock = System.Diagnostics.Stopwatch.StartNew();
    long frames = 0;
    while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < present)
    {
        Raylib.BeginDrawing();
        Raylib.DrawTextureRec(screen.Texture, new Rectangle(0, 0, 720, -1280), System.Numerics.Vector2.Zero, Color.White);
        Raylib.EndDrawing();
        frames++;
    }
    Raylib.UnloadRenderTexture(screen);
    Console.WriteLine($"presented one texture {frames} times");
}
else
{
    Raylib.BeginDrawing();
    DrawText(fonts);
    Raylib.EndDrawing();
    if (Environment.GetEnvironmentVariable("QX_STARTUP_TRACE") is not null) MarkFrame();
    Console.WriteLine($"one frame drawn with {fonts.Length} fonts");
}
foreach (var font in fonts) Raylib.UnloadFont(font);
Raylib.CloseWindow();
return 0;

static void DrawText(Font[] fonts)
{
    Raylib.ClearBackground(Color.DarkBlue);
    for (int i = 0; i < fonts.Length; i++)
        Raylib.DrawTextEx(fonts[i], "Loading resources", new System.Numerics.Vector2(40, 40 + 40 * i), 32, 0, Color.White);
}

// Out of line, so the trace's assembly is loaded only when the trace is on.
[System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
static void MarkFrame() => Operations.StartupTrace.Mark("host: frame 1 presented");
