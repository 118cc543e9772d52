/*
 * Shows a finished battle's outcome on a panel with two buttons, whose clicks go straight to the
 * callbacks given at construction. Show copies the texts out of the battle and keeps no reference
 * to it, while Place alone handles geometry, so the two may run in either order. Both are needed
 * before the page is presentable, as the labels start empty and with placeholder sizes.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Ui;
using FixedMath;
using Game.Battle;

namespace Game.View;

/// <summary>After a battle: the outcome, a few figures, and "Play again" (a new battle from the pick page) or "Replay" (this battle again from its inputs).</summary>
internal sealed class ResultPage
{
    private readonly SceneObject _root;
    private readonly TextLabel _title, _figures, _proof;
    private readonly ImageBox _panel;

    internal ResultPage(SceneObject safe, Action playAgain, Action replay)
    {
        // A canvas of its own, drawn over the battle page that is made after it.
        var canvas = UiBuilder.Canvas("Result", sortingOrder: 10, parent: safe);
        _root = canvas.SceneObject;
        _root.GetComponent<RectArea>()!.Stretch();
        _panel = UiBuilder.Panel(_root, "Panel", new ColorRgba(0.12f, 0.13f, 0.17f, 0.94f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
        _title = Label("Title", 64);
        _figures = Label("Figures", 30);
        // The figures arrive as six lines in one string, so this label wraps and fills from the
        // top, directly under the title.
        _figures.Wraps = true;
        _figures.VerticalAlign = VerticalAlign.Top;
        _proof = Label("Proof", 18);
        PlayAgainButton = Button("PlayAgain", "Play again", playAgain);
        PlayAgainButton.Shortcut = "p";
        ReplayButton = Button("Replay", "Replay", replay);
        ReplayButton.Shortcut = "r";
    }

    internal SceneObject Root => _root;
    internal PushButton PlayAgainButton { get; }
    internal PushButton ReplayButton { get; }

    /// <summary>
    /// Expects a battle that is over: any phase other than Win or Lose is titled a draw and takes
    /// the neutral ink colour.
    /// </summary>
    internal void Show(BattleSimulation battle, string proof)
    {
        _title.Text = BattleHud.Title(battle);
        _title.Color = battle.Phase == BattleState.Win ? new ColorRgba(1f, 0.8f, 0.4f) : battle.Phase == BattleState.Lose ? new ColorRgba(0.6f, 0.75f, 1f) : ArtColors.Ink;
        _figures.Text = BattleHud.Figures(battle);
        _proof.Text = proof;
    }

    internal void Place(Vector2 safe)
    {
        float width = Math.Min(640, safe.X - 40), height = Math.Min(900, safe.Y - 40);
        _panel.GetComponent<RectArea>()!.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        // Offsets run from the panel's centre, so top is its upper edge and -top its lower one.
        // Title, figures and proof hang from the top while the buttons stand on the bottom, and a
        // lower panel closes the gap between the two groups.
        float top = height / 2;
        _title.GetComponent<RectArea>()!.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, top - 80), new Vector2(width - 40, 100));
        // The first 150 is the distance from the panel's top to the figures, the second is half
        // their height of 300.
        _figures.GetComponent<RectArea>()!.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, top - 150 - 150), new Vector2(width - 60, 300));
        _proof.GetComponent<RectArea>()!.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, top - 490), new Vector2(width - 40, 60));
        // On a panel 640 wide each button is 290 across, leaving 20 between the two and 20 at
        // either side.
        float button = (width - 60) / 2;
        PlayAgainButton.GetComponent<RectArea>()!.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(-button / 2 - 10, -top + 90), new Vector2(button, 110));
        ReplayButton.GetComponent<RectArea>()!.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(button / 2 + 10, -top + 90), new Vector2(button, 110));
    }

    private TextLabel Label(string name, float size)
    {
        var label = UiBuilder.Label(_root, name, "", size, ArtColors.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One, HorizontalAlign.Center);
        label.Fit = TextFit.Shrink;
        return label;
    }

    private PushButton Button(string name, string text, Action click) =>
        ArtNames.PlateButton(_root, name, text, new Vector2(0.5f, 0.5f), 34, click);
}
