using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// The rectangle a UI object occupies. Its corners hang on anchors given as fractions (0 to 1) of
/// the parent's rectangle, moved by pixel offsets: the lower-left corner by
/// <see cref="LowerLeftOffset"/>, the upper-right corner by <see cref="UpperRightOffset"/>. An object
/// whose parent has no area is placed in the whole screen. Rectangles are worked out top-down
/// once per frame, and only when something changed.
/// </summary>
public sealed class RectArea : Component
{
    // Configured in scene and template files under these names.
    [Configured] private Vector2 anchorLowerLeft = Vector2.Zero;
    [Configured] private Vector2 anchorUpperRight = Vector2.One;
    [Configured] private Vector2 lowerLeftOffset;
    [Configured] private Vector2 upperRightOffset;
    private UiRect _resolved;
    private bool _dirty = true;
    private int _parentStamp = -1;
    private int _stamp;
    private float _scale = 1;

    public Vector2 AnchorLowerLeft { get => anchorLowerLeft; set => Set(ref anchorLowerLeft, Check(value)); }
    public Vector2 AnchorUpperRight { get => anchorUpperRight; set => Set(ref anchorUpperRight, Check(value)); }
    public Vector2 LowerLeftOffset { get => lowerLeftOffset; set => Set(ref lowerLeftOffset, value); }
    public Vector2 UpperRightOffset { get => upperRightOffset; set => Set(ref upperRightOffset, value); }

    /// <summary>Anchors both corners at one point and sets the size around it (a fixed-size box).</summary>
    public void PlaceAt(Vector2 anchor, Vector2 centerOffset, Vector2 size)
    {
        CheckThread();
        AnchorLowerLeft = anchor;
        AnchorUpperRight = anchor;
        LowerLeftOffset = centerOffset - size / 2;
        UpperRightOffset = centerOffset + size / 2;
    }

    /// <summary>Fills the parent, inset by the given pixels on each side.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        CheckThread();
        AnchorLowerLeft = Vector2.Zero;
        AnchorUpperRight = Vector2.One;
        LowerLeftOffset = new Vector2(left, bottom);
        UpperRightOffset = new Vector2(-right, -top);
    }

    /// <summary>The rectangle as of the last layout pass (screen pixels, y up).</summary>
    public UiRect Rect
    {
        get
        {
            if (_dirty || UiSystem.IsLayoutDirty(Engine))
            {
                // An area that never became active (an inactive object) has not told the UI yet.
                var ui = UiSystem.For(Engine);
                if (_dirty) ui.MarkLayoutDirty();
                ui.ResolveLayout();
            }
            return _resolved;
        }
    }

    internal UiRect ResolvedRect => _resolved;

    /// <summary>Screen pixels per offset unit as of the last layout: the scale of the nearest canvas with a reference size above, else 1.</summary>
    public float LayoutScale => _scale;

    internal void MarkDirty() => _dirty = true;

    /// <summary>Bumped whenever the resolved rectangle changes, so children know to follow.</summary>
    internal int Stamp => _stamp;

    internal void Resolve(UiRect parent, int parentStamp, float scale)
    {
        if (!_dirty && parentStamp == _parentStamp && scale == _scale) return;
        _scale = scale;
        float x0 = parent.X + parent.Width * anchorLowerLeft.X + lowerLeftOffset.X * scale;
        float y0 = parent.Y + parent.Height * anchorLowerLeft.Y + lowerLeftOffset.Y * scale;
        float x1 = parent.X + parent.Width * anchorUpperRight.X + upperRightOffset.X * scale;
        float y1 = parent.Y + parent.Height * anchorUpperRight.Y + upperRightOffset.Y * scale;
        var rect = new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        if (rect != _resolved || _stamp == 0)
        {
            _resolved = rect;
            _stamp++;
        }
        _dirty = false;
        _parentStamp = parentStamp;
    }

    protected override void CheckConfigured()
    {
        if (!IsAnchor(anchorLowerLeft)) throw new ConfiguredValueException(nameof(anchorLowerLeft), $"{AnchorRule}, this one is {Show(anchorLowerLeft)}");
        if (!IsAnchor(anchorUpperRight)) throw new ConfiguredValueException(nameof(anchorUpperRight), $"{AnchorRule}, this one is {Show(anchorUpperRight)}");
    }

    protected override void Activated()
    {
        _dirty = true;
        UiSystem.For(Engine).MarkLayoutDirty();
    }

    private void Set(ref Vector2 field, Vector2 value, [System.Runtime.CompilerServices.CallerMemberName] string member = "")
    {
        CheckThread(member);
        if (field == value) return;
        field = value;
        _dirty = true;
        if (IsAlive) UiSystem.For(Engine).MarkLayoutDirty();
    }

    private const string AnchorRule = "anchors are fractions of the parent's rectangle, both from 0 to 1";

    private static bool IsAnchor(Vector2 anchor) => anchor.X is >= 0 and <= 1 && anchor.Y is >= 0 and <= 1;

    private static string Show(Vector2 v) => FormattableString.Invariant($"[{v.X}, {v.Y}]");

    private static Vector2 Check(Vector2 anchor) =>
        IsAnchor(anchor) ? anchor : throw new ArgumentOutOfRangeException(nameof(anchor), anchor, AnchorRule);
}
