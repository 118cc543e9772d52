namespace Engine.Ui;

/// <summary>
/// A clickable area. The pointer reaches it through any graphic of its object or of its children
/// that catches the pointer and is topmost where the pointer is. While hovered or pressed, the
/// graphic on its own object takes the hover or pressed tint. <see cref="Label"/> is the first text
/// among its children.
/// </summary>
public sealed class PushButton : Component
{
    private readonly List<Action> _listeners = [];
    private TextLabel? _label;
    private bool _labelSearched;

    [Configured] private bool interactable = true;
    [Configured] private ColorRgba normalTint = ColorRgba.White;
    [Configured] private ColorRgba hoverTint = new(0.9f, 0.9f, 0.9f);
    [Configured] private ColorRgba pressedTint = new(0.7f, 0.7f, 0.7f);
    [Configured] private ColorRgba disabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);
    [Configured] private string shortcut = "";

    public bool Interactable { get => interactable; set { CheckThread(); interactable = value; } }
    public ColorRgba NormalTint { get => normalTint; set { CheckThread(); normalTint = value; } }
    public ColorRgba HoverTint { get => hoverTint; set { CheckThread(); hoverTint = value; } }
    public ColorRgba PressedTint { get => pressedTint; set { CheckThread(); pressedTint = value; } }
    public ColorRgba DisabledTint { get => disabledTint; set { CheckThread(); disabledTint = value; } }

    /// <summary>Characters whose key press clicks the button while it is drawn ("" for none; letters match either case), e.g. " " for Space, "1" or "rR".</summary>
    public string Shortcut { get => shortcut; set { CheckThread(); shortcut = value ?? ""; } }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public int ClickListenerCount => _listeners.Count;

    /// <summary>The tint its own object's graphic takes this frame.</summary>
    public ColorRgba CurrentTint =>
        !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;

    public TextLabel? Label
    {
        get
        {
            if (_label is not null && _label.IsAlive) return _label;
            if (_labelSearched && _label is null) return null;
            _labelSearched = true;
            var labels = SceneObject.GetComponentsInChildren<TextLabel>(includeInactive: true);
            return _label = labels.Count > 0 ? labels[0] : null;
        }
    }

    public void AddClickListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        CheckThread();
        _listeners.Add(listener);
    }

    /// <summary>Removes one registration of the listener; a listener never added is ignored.</summary>
    public void RemoveClickListener(Action listener)
    {
        CheckThread();
        _listeners.Remove(listener);
    }

    public void RemoveAllClickListeners()
    {
        CheckThread();
        _listeners.Clear();
    }

    /// <summary>
    /// Runs the click listeners, in the order they were added, if the button is active and
    /// interactable. A listener that fails is logged and the others still run; listeners added or
    /// removed by a listener take effect from the next click. Returns whether the click happened.
    /// </summary>
    public bool Click()
    {
        CheckThread();
        if (!IsActiveAndEnabled || !Interactable) return false;
        if (_listeners.Count == 0) return true;
        var snapshot = _listeners.ToArray();
        foreach (var listener in snapshot)
        {
            try { listener(); }
            catch (Exception ex) { Engine.Log.Exception(ex, $"click on \"{SceneObject.Path}\""); }
        }
        return true;
    }

    protected override void Deactivated()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
