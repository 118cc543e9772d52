namespace Engine.Ui;

/// <summary>Marks its object's area as a mask for the renderers below it (see <see cref="MaskInteraction"/>).</summary>
public sealed class UiMask : Component
{
    public RectArea? Area => GetComponent<RectArea>();
}
