namespace Engine.Ui;

/// <summary>Something drawn inside its object's <see cref="RectArea"/> when its canvas draws.</summary>
public abstract class UiGraphic : Component
{
    private RectArea? _area;

    /// <summary>Colour (text) or tint (image); multiplied by a button's current tint.</summary>
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Whether pointer hits on this graphic reach the button of its object.</summary>
    public bool CatchesPointer { get; set; } = true;

    public RectArea? Area => _area is not null && _area.IsAlive ? _area : _area = GetComponent<RectArea>();

    internal abstract void Emit(DrawList list, UiRect rect, float screenHeight, UiColor tint);
}
