namespace Engine.Ui;

/// <summary>Something drawn inside its object's <see cref="RectArea"/> when its canvas draws.</summary>
public abstract class UiGraphic : Component
{
    private RectArea? _area;

    /// <summary>Colour (text) or tint (image); multiplied by a button's current tint.</summary>
    public ColorRgba Color { get => color; set { CheckThread(); color = value; } }

    /// <summary>Whether the graphic takes the pointer where it is topmost (for the button on its object or above it).</summary>
    public bool CatchesPointer { get => catchesPointer; set { CheckThread(); catchesPointer = value; } }

    [Configured] private ColorRgba color = ColorRgba.White;
    [Configured] private bool catchesPointer = true;

    /// <summary>Screen pixels per design unit of the canvas it is drawn in, for the frame being built.</summary>
    internal float DrawScale = 1;

    public RectArea? Area => _area is not null && _area.IsAlive ? _area : _area = GetComponent<RectArea>();

    internal abstract void Emit(DrawList list, UiRect rect, float screenHeight, ColorRgba tint);
}
