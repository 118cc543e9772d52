/*
 * Checks which paths ImageBox.TexturePath accepts and which files then load. The constructor lays
 * out one folder under the program's base directory and one in the temp folder, with pictures and
 * symbolic links between them, and Dispose removes both; xUnit makes a new instance for each case,
 * so cases share no files. Refusal comes at two moments. The text of a path is judged on
 * assignment, which throws, whereas a link that leads out is found while the host steps, which
 * logs an error and leaves Texture null.
 */
using Engine;
using Engine.Ui;
using SkiaSharp;
using static EngineUi.Tests.UiScene;

namespace EngineUi.Tests;

/// <summary>An image path from a scene file names a file inside the program's folder and nothing else on the disk.</summary>
public class ImagePathTests : IDisposable
{
    /// <summary>
    /// This folder has to lie under the base directory because Rel builds paths relative to it. The
    /// GUID keeps cases and parallel runs apart.
    /// </summary>
    private readonly string _inside = Path.Combine(AppContext.BaseDirectory, "image-paths-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "image-paths-out-" + Guid.NewGuid().ToString("N"));

    public ImagePathTests()
    {
        Directory.CreateDirectory(Path.Combine(_inside, "art"));
        Directory.CreateDirectory(_outside);
        File.WriteAllBytes(Path.Combine(_inside, "art", "logo.png"), Png());
        // The outside file is a valid picture too, so a refused load cannot be put down to
        // unreadable content.
        File.WriteAllBytes(Path.Combine(_outside, "secret.png"), Png());
        // Links that stay inside, and links that lead out (to a file, to a folder, and through a link inside).
        File.CreateSymbolicLink(Path.Combine(_inside, "alias.png"), Path.Combine("art", "logo.png"));
        Directory.CreateSymbolicLink(Path.Combine(_inside, "pictures"), "art");
        File.CreateSymbolicLink(Path.Combine(_inside, "out.png"), Path.Combine(_outside, "secret.png"));
        Directory.CreateSymbolicLink(Path.Combine(_inside, "outdir"), _outside);
        // This takes two links: via.png points to outdir, which still looks like a place inside,
        // and outdir itself points outside. Following one link and stopping would miss it.
        File.CreateSymbolicLink(Path.Combine(_inside, "art", "via.png"), Path.Combine("..", "outdir", "secret.png"));
    }

    public void Dispose()
    {
        // A recursive delete removes the links themselves and does not follow them, so the outside
        // folder is still there for the next line.
        Directory.Delete(_inside, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    private static byte[] Png()
    {
        using var bitmap = new SKBitmap(2, 2);
        bitmap.Erase(SKColors.Red);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Puts the test folder's name in front, so "art/logo.png" becomes a path relative to the
    /// program's base directory.
    /// </summary>
    private string Rel(string path) => Path.Combine(Path.GetFileName(_inside), path);

    /// <summary>
    /// True means the picture loads, false that loading is refused with a logged error, and null
    /// that the assignment itself throws.
    /// </summary>
    [Theory]
    [InlineData("art/logo.png", true)]
    [InlineData("alias.png", true)]
    [InlineData("pictures/logo.png", true)]
    [InlineData("out.png", false)]
    [InlineData("outdir/secret.png", false)]
    [InlineData("art/via.png", false)]
    [InlineData("pictures/../out.png", null)]
    public void A_path_loads_only_what_lies_inside_the_program_folder_links_followed(string path, bool? loads)
    {
        using var scene = new UiScene(100, 100);
        var errors = new List<string>();
        // The handler is attached before the path is set, so an error logged during assignment or
        // loading is caught.
        scene.Engine.Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var image = UiBuilder.Panel(UiBuilder.Canvas("Page").SceneObject, "Logo", ColorRgba.White, V(0, 0), V(50, 50), V(100, 100));

        if (loads is null)
        {
            // Taken as text, "pictures/../out.png" stays inside, yet ".." after a link can mean
            // the parent of the link or of its target. The assignment refuses it.
            Assert.Throws<ArgumentException>(() => image.TexturePath = Rel(path));
            return;
        }
        image.TexturePath = Rel(path);
        // The outcome is read after stepping, since setting the path does not throw for a link
        // that leads out.
        scene.Host.Step(2);

        if (loads.Value)
        {
            Assert.NotNull(image.Texture);
            Assert.Empty(errors);
        }
        else
        {
            Assert.Null(image.Texture);
            Assert.Contains(errors, e => e.Contains("leads out of the program's folder"));
        }
    }

    /// <summary>
    /// The third row goes down one folder and up two, so counting the depth matters, not just the
    /// first segment. The last row shows that backslashes count as separators too.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd", "is absolute")]
    [InlineData("../../secret.png", "climbs out")]
    [InlineData("art/../../secret.png", "climbs out")]
    [InlineData("art\\..\\..\\secret.png", "climbs out")]
    public void An_absolute_or_climbing_path_is_refused_from_code_and_from_a_file(string path, string reason)
    {
        using var scene = new UiScene(100, 100);
        var image = UiBuilder.Panel(UiBuilder.Canvas("Page").SceneObject, "Logo", ColorRgba.White, V(0, 0), V(50, 50), V(100, 100));
        var error = Assert.Throws<ArgumentException>(() => image.TexturePath = path);
        Assert.Contains(reason, error.Message);
        // A refused assignment must leave the property as it was.
        Assert.Null(image.TexturePath);

        // Serializing adds the quotes and escapes the backslashes, so the file is refused for its
        // path and not for broken JSON.
        var json = System.Text.Json.JsonSerializer.Serialize(path);
        FileRefusal.Expect<ImageBox>(scene, $$"""{ "texturePath": {{json}} }""", "texturePath");
    }
}
