using Engine;
using Engine.Ui;
using HotUpdate;
using Launcher.Tests.Pipeline;
using SkiaSharp;

namespace Launcher.Tests.HandOver;

/// <summary>The game's pictures, as the game names them, come from its own package through the package's checked load.</summary>
[Collection(LauncherCollection.Name)]
public sealed class PackageContentTests
{
    [Fact]
    public void Pictures_anywhere_in_the_package_are_drawn_by_name_and_a_damaged_one_is_refused_with_its_reason()
    {
        using var content = new GameContentCopy();
        Write(content, "textures/castle.png", Picture(SKColors.Lime, 20, 10, SKEncodedImageFormat.Png));
        Write(content, "art/banner.jpg", Picture(SKColors.Blue, 16, 8, SKEncodedImageFormat.Jpeg));
        using var package = new PublishedPackage(content: content.Folder);
        using var rig = new LaunchRig(package.Host, [package.Key.PublicKey]);

        rig.Launch();
        rig.RunUntil(() => rig.Engine.Scenes.ActiveSceneName == LoadDll.FirstScene, what: "StartScene");
        rig.Host.Step(3);

        // The sample game's own crest, set from its code, drawn from "art/crest.png".
        var crest = rig.Host.Component<ImageBox>("Battle/BattleCanvas/Safe/Crest");
        Assert.Equal((48, 48), (crest.Texture!.Width, crest.Texture.Height));
        var ui = UiSystem.For(rig.Engine);
        Assert.Equal((20, 10), (ui.LoadTexture("castle.png").Width, ui.LoadTexture("castle.png").Height));
        Assert.Equal((16, 8), (ui.LoadTexture("banner.jpg").Width, ui.LoadTexture("banner.jpg").Height));
        Assert.DoesNotContain(rig.LogLines(LogType.Error), line => line.Contains("texture"));

        // Bytes changed on the device after the download: the picture is refused as content, naming why.
        var castle = package.Manifest!.FindAsset("castle.png")!;
        Damage(Path.Combine(rig.BundlesFolder, castle.Bundle), castle.Offset + castle.Length / 2);
        ForgetDecodedTextures(rig.Engine);
        var refused = Assert.Throws<SceneDataException>(() => ui.LoadTexture("castle.png"));
        Assert.Contains("textures/castle.png", refused.Message);
        Assert.Contains("does not match its manifest", refused.Message);
    }

    /// <summary>The decoded textures are dropped when a source comes or goes, so the next load reads the package again.</summary>
    private static void ForgetDecodedTextures(GameEngine engine)
    {
        var none = new FolderContentSource(Path.GetTempPath());
        engine.Content.AddSource(none);
        engine.Content.RemoveSource(none);
    }

    private static void Write(GameContentCopy content, string relative, byte[] bytes)
    {
        string path = Path.Combine(content.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static byte[] Picture(SKColor color, int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    private static void Damage(string file, long at)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        stream.Position = at;
        int b = stream.ReadByte();
        stream.Position = at;
        stream.WriteByte((byte)(b ^ 0x5A));
    }
}
