using Raylib_cs;

// The least a program must do to show what the launcher shows first: a 720x1280 window, the
// launcher's eight font files loaded, one frame drawn with a line of text, then quit.
// Usage: bare-window FONTS_FOLDER
if (args.Length != 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: bare-window FONTS_FOLDER (the launcher's fonts/ folder)");
    return 2;
}
var files = Directory.GetFiles(args[0]).Where(f => f.EndsWith(".ttf", StringComparison.Ordinal) || f.EndsWith(".otf", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(720, 1280, "bare window");
var fonts = files.Select(f => Raylib.LoadFontEx(f, 32, null, 0)).ToArray();
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
for (int i = 0; i < fonts.Length; i++)
    Raylib.DrawTextEx(fonts[i], "Loading resources", new System.Numerics.Vector2(40, 40 + 40 * i), 32, 0, Color.White);
Raylib.EndDrawing();
foreach (var font in fonts) Raylib.UnloadFont(font);
Raylib.CloseWindow();
Console.WriteLine($"one frame drawn with {fonts.Length} fonts");
return 0;
