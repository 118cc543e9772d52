/*
 * Turns pointer samples, key presses and typed characters into button flags, clicks, modal answers
 * and back events. Pointer samples must arrive in order, since a press or release is found by
 * comparing each with the one before. Pointer and shortcuts search the same target list, from
 * opposite ends.
 */
namespace Engine.Ui;

/// <summary>
/// The player's pointer, keys and shortcuts, against what the last frame drew: the click targets of
/// its draw list, hit topmost first, and the top-most modal, which takes the keys.
/// </summary>
internal sealed class UiInput(GameEngine engine, DrawList drawn, DrawListBuilder builder)
{
    private PushButton? _hovered, _pressed;
    private bool _pointerWasDown;

    public PushButton? Hovered => _hovered;

    public UiModal? TopModal => builder.TopModal is { IsActiveAndEnabled: true } modal ? modal : null;

    public event Action? BackPressed;

    public void DispatchPointer(float x, float y, bool down)
    {
        var hit = HitTest(x, y);
        if (hit != _hovered)
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = hit;
            if (hit is not null) hit.IsHovered = true;
        }
        // Only the change to down picks the pressed button, so a press begun elsewhere and dragged
        // onto a button never clicks it.
        if (down && !_pointerWasDown)
        {
            _pressed = hit;
            if (hit is not null) hit.IsPressed = true;
        }
        else if (!down && _pointerWasDown)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null)
            {
                pressed.IsPressed = false;
                // Pressing A and releasing over B clicks neither.
                if (pressed == hit) pressed.Click();
            }
        }
        _pointerWasDown = down;
    }

    public bool DispatchKey(UiKey key)
    {
        if (key is not (UiKey.Back or UiKey.Confirm)) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key the UI handles.");
        if (TopModal is { } modal)
        {
            modal.Raise(key);
            return true;
        }
        if (key == UiKey.Confirm) return false;
        if (BackPressed is not { } page) return false;
        // A handler that throws is logged, and the key still counts as handled.
        try { page(); }
        catch (Exception ex) { engine.Log.Exception(ex, "Back"); }
        return true;
    }

    public bool DispatchShortcut(char key)
    {
        if (TopModal is not null) return false;
        char lower = char.ToLowerInvariant(key);
        foreach (var target in drawn.Targets)
        {
            var button = target.Button;
            if (button is null || !button.IsActiveAndEnabled || !button.Interactable) continue;
            // The earliest drawn match wins and ends the search; an empty shortcut matches
            // nothing.
            foreach (char c in button.Shortcut)
                if (char.ToLowerInvariant(c) == lower) return button.Click();
        }
        return false;
    }

    public PushButton? HitTest(float x, float y)
    {
        // Rectangles have y up, the pointer y down: at height 1080, y 100 becomes 980.
        float yUp = engine.Screen.Height - y;
        var targets = drawn.Targets;
        for (int i = targets.Length - 1; i >= 0; i--)
        {
            if (!targets[i].Rect.Contains(x, yUp)) continue;
            var button = targets[i].Button;
            // The topmost target decides alone: a disabled button or plain graphic blocks whatever
            // lies beneath.
            return button is not null && button.IsActiveAndEnabled && button.Interactable ? button : null;
        }
        return null;
    }
}
