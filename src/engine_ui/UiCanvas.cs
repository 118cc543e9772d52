using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// The root of a drawn sub-tree. Canvases draw in ascending <see cref="DrawLayer.SortingOrder"/>,
/// later ones over earlier ones; a canvas nested in another is drawn as its own layer at its own
/// order, and the objects under a canvas draw in hierarchy order, parents before children.
/// <para>With a <see cref="ReferenceSize"/> the sub-tree is laid out as a design of that size:
/// offsets, font sizes and slice borders below it are in design units, multiplied by
/// <see cref="Scale"/> to reach the screen, so a page looks the same on any screen.</para>
/// </summary>
public sealed class UiCanvas : DrawLayer
{
    /// <summary>Largest design side a canvas takes; beyond it the numbers are a mistake, not a design.</summary>
    public const float MaxReferenceSide = 16384;

    [Configured] private Vector2 referenceSize;
    [Configured] private CanvasMatch screenMatch = CanvasMatch.Blend;
    [Configured] private float matchWidthOrHeight;

    /// <summary>The design size in design units; (0, 0), the default, keeps one unit per screen pixel (or the scale of a canvas above).</summary>
    public Vector2 ReferenceSize
    {
        get => referenceSize;
        set { Engine.CheckThread("UiCanvas.ReferenceSize"); referenceSize = CheckReference(value); Relayout(); }
    }

    public CanvasMatch ScreenMatch
    {
        get => screenMatch;
        set { Engine.CheckThread("UiCanvas.ScreenMatch"); screenMatch = CheckMatch(value); Relayout(); }
    }

    /// <summary>For <see cref="CanvasMatch.Blend"/>: 0 scales by the width, 1 by the height, values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set { Engine.CheckThread("UiCanvas.MatchWidthOrHeight"); matchWidthOrHeight = CheckBlend(value); Relayout(); }
    }

    public bool HasReferenceSize => referenceSize.X > 0;

    /// <summary>Screen pixels per design unit as of the last layout (1 without a reference size and no scaled canvas above).</summary>
    public float Scale => GetComponent<RectArea>()?.LayoutScale ?? ScaleFor(Engine.Screen.Width, Engine.Screen.Height, 1);

    /// <summary>The scale this canvas gives a screen of the given size; <paramref name="inherited"/> when it has no reference size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight, float inherited)
    {
        if (!HasReferenceSize || screenWidth <= 0 || screenHeight <= 0) return inherited;
        float byWidth = screenWidth / referenceSize.X, byHeight = screenHeight / referenceSize.Y;
        return screenMatch switch
        {
            CanvasMatch.FitInside => MathF.Min(byWidth, byHeight),
            CanvasMatch.Cover => MathF.Max(byWidth, byHeight),
            // Blending the logarithms keeps a 2x-wide and a 2x-tall screen symmetric around 1.
            _ => MathF.Exp(float.Lerp(MathF.Log(byWidth), MathF.Log(byHeight), matchWidthOrHeight)),
        };
    }

    protected override void CheckConfigured()
    {
        FileValues.Hold(ref referenceSize, nameof(referenceSize), CheckReference);
        FileValues.Hold(ref screenMatch, nameof(screenMatch), CheckMatch);
        FileValues.Hold(ref matchWidthOrHeight, nameof(matchWidthOrHeight), CheckBlend);
    }

    private void Relayout()
    {
        GetComponent<RectArea>()?.MarkDirty();
        UiSystem.For(Engine).MarkLayoutDirty();
    }

    private static Vector2 CheckReference(Vector2 size)
    {
        bool off = size == Vector2.Zero;
        bool on = size.X is >= 1 and <= MaxReferenceSide && size.Y is >= 1 and <= MaxReferenceSide;
        if (!off && !on)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"A canvas's reference size is (0, 0) for none, or a width and height from 1 to {MaxReferenceSide}.");
        return size;
    }

    private static CanvasMatch CheckMatch(CanvasMatch match) => Enum.IsDefined(match)
        ? match
        : throw new ArgumentOutOfRangeException(nameof(match), match, "Not a way of matching the screen.");

    private static float CheckBlend(float blend) => blend is >= 0 and <= 1
        ? blend
        : throw new ArgumentOutOfRangeException(nameof(blend), blend, "matchWidthOrHeight is from 0 (width) to 1 (height).");
}
