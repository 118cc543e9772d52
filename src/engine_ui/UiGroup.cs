namespace Engine.Ui;

/// <summary>
/// Fades a whole sub-tree: the alpha of every graphic on its object and below it is multiplied by
/// <see cref="Alpha"/> (nested groups multiply), canvases nested below included. A dim layer behind a
/// modal, or a page fading out, tweens this one value. Hit-testing does not change with it: a
/// transparent cover still takes the pointer; deactivate it to let the pointer through.
/// </summary>
public sealed class UiGroup : Component
{
    [Configured] private float alpha = 1;

    public float Alpha
    {
        get => alpha;
        set { CheckThread(); alpha = CheckAlpha(value); }
    }

    protected override void CheckConfigured() => FileValues.Hold(ref alpha, nameof(alpha), CheckAlpha);

    /// <summary>The product of the alphas of the active groups on <paramref name="obj"/> and above it.</summary>
    internal static float AlphaAbove(SceneObject? obj)
    {
        float a = 1;
        for (; obj is not null; obj = obj.Parent)
            if (obj.GetComponent<UiGroup>() is { IsActiveAndEnabled: true } group) a *= group.alpha;
        return a;
    }

    private static float CheckAlpha(float value) => value is >= 0 and <= 1
        ? value
        : throw new ArgumentOutOfRangeException(nameof(value), value, "A group's alpha is from 0 (invisible) to 1.");
}
