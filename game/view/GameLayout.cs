using System.Numerics;
using Engine;
using Engine.Ui;

namespace Game.View;

/// <summary>
/// The game's canvas: designed for 720 × 1280 and scaled so that design fits inside any window, so
/// the design space is at least 720 × 1280 and grows along the longer side (a wide window gets a
/// wide one). <see cref="Safe"/> is that space less the screen's unsafe edges; every page sits in
/// it. The layout follows the window: <see cref="Changed"/> says when the pages must place again.
/// </summary>
internal sealed class GameLayout
{
    internal static readonly Vector2 Design = new(720, 1280);

    private readonly GameEngine _engine;
    private readonly UiCanvas _canvas;
    private readonly RectArea _safe;
    private (int Width, int Height, SafeAreaInsets Insets) _shownFor;

    internal GameLayout(SceneObject owner, ColorRgba backdrop)
    {
        _engine = owner.Engine;
        _canvas = UiBuilder.Canvas("BattleCanvas", sortingOrder: 0, parent: owner);
        _canvas.ReferenceSize = Design;
        _canvas.ScreenMatch = CanvasMatch.FitInside;
        _canvas.GetComponent<RectArea>()!.Stretch();
        var back = new SceneObject("Backdrop", _canvas.SceneObject);
        back.AddComponent<RectArea>().Stretch();
        back.AddComponent<ImageBox>().Color = backdrop;
        _safe = new SceneObject("Safe", _canvas.SceneObject).AddComponent<RectArea>();
        // The game's crest, a picture of its own package, in the corner of every page.
        var crest = UiBuilder.Panel(_safe.SceneObject, "Crest", ColorRgba.White, new Vector2(0, 1), new Vector2(16 + 28, -16 - 28), new Vector2(56, 56));
        crest.TextureName = ArtNames.Crest;
        crest.CatchesPointer = false;
        Place();
    }

    internal SceneObject Safe => _safe.SceneObject;

    /// <summary>The safe area's size in design units.</summary>
    internal Vector2 SafeSize { get; private set; }

    /// <summary>Places the safe area again when the window or its insets changed; true when it did, so the pages place too.</summary>
    internal bool Changed()
    {
        var screen = _engine.Screen;
        if (_shownFor == (screen.Width, screen.Height, screen.Insets)) return false;
        Place();
        return true;
    }

    private void Place()
    {
        var screen = _engine.Screen;
        _shownFor = (screen.Width, screen.Height, screen.Insets);
        float scale = _canvas.ScaleFor(Math.Max(1, screen.Width), Math.Max(1, screen.Height), 1);
        var i = screen.Insets;
        _safe.Stretch(i.Left / scale, i.Bottom / scale, i.Right / scale, i.Top / scale);
        SafeSize = new Vector2(Math.Max(1, screen.Width - i.Left - i.Right), Math.Max(1, screen.Height - i.Top - i.Bottom)) / scale;
    }
}
