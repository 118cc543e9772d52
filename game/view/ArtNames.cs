using Engine;
using FixedMath;
using Game.Battle;

namespace Game.View;

/// <summary>
/// The pictures of the game's own package (art/, drawn by tools/game_art/make_game_art.py), by the
/// file name the view asks the package for.
/// </summary>
internal static class ArtNames
{
    internal const string Field = "field.png";
    internal const string Button = "button.png";
    internal const string Ring = "skill_ring.png";
    internal const string Spark = "hit_spark.png";
    internal const string BarFrame = "bar_frame.png";
    internal const string BarFill = "bar_fill.png";
    internal const string Crest = "crest.png";

    /// <summary>Gives a button the rounded plate, nine-sliced so its corners keep their shape at any size.</summary>
    internal static void Plate(Engine.Ui.PushButton button)
    {
        var image = button.GetComponent<Engine.Ui.ImageBox>()!;
        image.TextureName = Button;
        image.SliceBorders = new System.Numerics.Vector4(16);
    }

    /// <summary>
    /// A command button of the battle and the result page: the plate in the game's button colour, a
    /// label that shrinks to fit, <paramref name="click"/> on press.
    /// </summary>
    internal static Engine.Ui.PushButton PlateButton(SceneObject parent, string name, string text, System.Numerics.Vector2 pivot, float fontSize, Action click)
    {
        var button = Engine.Ui.UiBuilder.Button(parent, name, text, new ColorRgba(0.55f, 0.22f, 0.18f), pivot, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, fontSize);
        Plate(button);
        button.Label!.Fit = Engine.Text.TextFit.Shrink;
        button.AddClickListener(click);
        return button;
    }

    /// <summary>Draws a health bar with the package's frame and a fill tinted <paramref name="tint"/>, sliced so the round ends keep their shape at any width.</summary>
    internal static void HealthBar(Engine.Ui.ValueBar bar, ColorRgba tint)
    {
        var frame = bar.GetComponent<Engine.Ui.ImageBox>()!;
        frame.TextureName = BarFrame;
        frame.Color = ColorRgba.White;
        frame.SliceBorders = new System.Numerics.Vector4(5);
        var fill = bar.FillArea!.GetComponent<Engine.Ui.ImageBox>()!;
        fill.TextureName = BarFill;
        fill.Color = tint;
        fill.SliceBorders = new System.Numerics.Vector4(5);
        fill.CatchesPointer = false;
    }

    /// <summary>A unit's sprite: by side, and by hero or by career for the squads ("red_hero_mage.png", "blue_ranger.png").</summary>
    internal static string Sprite(BattleUnit unit)
    {
        string side = unit.Side == BattleSide.Red ? "red" : "blue";
        string kind = unit.IsHero ? "hero_" + unit.Profile.Career.ToString().ToLowerInvariant() : unit.Profile.Career.ToString().ToLowerInvariant();
        return $"{side}_{kind}.png";
    }
}

/// <summary>The colours the pages share: a side's, and the ink of the texts.</summary>
internal static class ArtColors
{
    internal static readonly ColorRgba Ink = new(0.93f, 0.93f, 0.9f);
    internal static readonly ColorRgba Backdrop = new(0.07f, 0.08f, 0.1f);

    internal static ColorRgba Team(BattleSide side, int shade) => side == BattleSide.Red
        ? new ColorRgba(0.62f - shade * 0.06f, 0.2f, 0.17f)
        : new ColorRgba(0.17f, 0.27f, 0.62f - shade * 0.06f);
}
