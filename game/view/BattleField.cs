using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Ui;
using FixedMath;
using Game.Battle;

namespace Game.View;

/// <summary>The drawn battle: a canvas with the field and one square per unit, and the HUD lines above.</summary>
internal sealed class BattleField
{
    private static readonly ColorRgba Ground = new(0.13f, 0.16f, 0.12f);
    private static readonly ColorRgba Backdrop = new(0.07f, 0.08f, 0.1f);
    private static readonly ColorRgba Fallen = new(0.35f, 0.35f, 0.35f, 0.45f);
    private static readonly ColorRgba Ink = new(0.93f, 0.93f, 0.9f);

    /// <summary>The game's crest, a picture of its own package ("art/crest.png"), drawn in the HUD's corner.</summary>
    internal const string CrestTexture = "crest.png";

    private readonly RectArea[] _squares;
    private readonly ImageBox[] _images;
    private readonly bool[] _shownDead;
    private readonly TextLabel _strength;
    private readonly TextLabel _clock;
    private readonly TextLabel _outcome;

    internal BattleField(SceneObject owner, BattleSimulation battle)
    {
        var canvas = UiBuilder.Canvas("BattleCanvas", sortingOrder: 0, parent: owner);
        canvas.GetComponent<RectArea>()!.Stretch();
        var backdrop = new SceneObject("Backdrop", canvas.SceneObject);
        backdrop.AddComponent<RectArea>().Stretch();
        backdrop.AddComponent<ImageBox>().Color = Backdrop;

        var fieldObject = new SceneObject("Field", canvas.SceneObject);
        fieldObject.AddComponent<RectArea>().Stretch(left: 16, bottom: 16, right: 16, top: 150);
        fieldObject.AddComponent<ImageBox>().Color = Ground;

        _strength = Line(canvas.SceneObject, "Strength", 34, top: 20);
        _outcome = Line(canvas.SceneObject, "Outcome", 26, top: 70);
        _clock = Line(canvas.SceneObject, "Clock", 18, top: 110);
        var crest = UiBuilder.Panel(canvas.SceneObject, "Crest", ColorRgba.White, new Vector2(0, 1), new Vector2(16 + 32, -16 - 32), new Vector2(64, 64));
        crest.TextureName = CrestTexture;
        crest.CatchesPointer = false;

        var units = battle.Units;
        _squares = new RectArea[units.Length];
        _images = new ImageBox[units.Length];
        _shownDead = new bool[units.Length];
        for (int i = 0; i < units.Length; i++)
        {
            var square = new SceneObject("Unit" + units[i].Id, fieldObject);
            _squares[i] = square.AddComponent<RectArea>();
            _images[i] = square.AddComponent<ImageBox>();
            _images[i].Color = ColorOf(units[i]);
            _images[i].CatchesPointer = false;
        }
        Show(battle, refreshHud: true);
    }

    internal void Show(BattleSimulation battle, bool refreshHud)
    {
        var units = battle.Units;
        for (int i = 0; i < units.Length; i++)
        {
            var unit = units[i];
            if (!unit.IsAlive && !_shownDead[i])
            {
                _shownDead[i] = true;
                _images[i].Color = Fallen;
            }
            // A reserve not yet sent in is not on the field, so it is not drawn.
            float size = !unit.OnField ? 0 : unit.Profile.Kind == HeroType.Hero ? 18 : unit.IsAlive ? 11 : 7;
            var anchor = new Vector2((float)unit.Position.x / BattleSimulation.FieldWidth, (float)unit.Position.y / BattleSimulation.FieldHeight);
            _squares[i].PlaceAt(Vector2.Clamp(anchor, Vector2.Zero, Vector2.One), Vector2.Zero, new Vector2(size, size));
        }
        if (!refreshHud) return;
        _strength.Text = BattleHud.Strength(battle);
        _outcome.Text = BattleHud.OutcomeText(battle);
        _clock.Text = BattleHud.Clock(battle);
    }

    private static TextLabel Line(SceneObject canvas, string name, float fontSize, float top)
    {
        var obj = new SceneObject(name, canvas);
        var area = obj.AddComponent<RectArea>();
        area.AnchorLowerLeft = new Vector2(0, 1);
        area.AnchorUpperRight = new Vector2(1, 1);
        area.LowerLeftOffset = new Vector2(16, -top - fontSize * 1.5f);
        area.UpperRightOffset = new Vector2(-16, -top);
        var label = obj.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Color = Ink;
        label.HorizontalAlign = HorizontalAlign.Center;
        return label;
    }

    private static ColorRgba ColorOf(BattleUnit unit)
    {
        bool red = unit.Side == BattleSide.Red;
        return unit.Profile.Kind switch
        {
            HeroType.Hero => red ? new ColorRgba(1f, 0.55f, 0.35f) : new ColorRgba(0.45f, 0.8f, 1f),
            HeroType.Monster => red ? new ColorRgba(0.6f, 0.15f, 0.15f) : new ColorRgba(0.15f, 0.25f, 0.6f),
            _ => unit.Profile.Career switch
            {
                CareerType.Ranger => red ? new ColorRgba(0.95f, 0.45f, 0.45f) : new ColorRgba(0.45f, 0.55f, 0.95f),
                CareerType.Assassin => red ? new ColorRgba(0.85f, 0.25f, 0.5f) : new ColorRgba(0.35f, 0.4f, 0.8f),
                _ => red ? new ColorRgba(0.85f, 0.3f, 0.3f) : new ColorRgba(0.3f, 0.45f, 0.9f),
            },
        };
    }
}
