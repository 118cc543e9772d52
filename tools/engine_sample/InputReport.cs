using System.Collections;
using Engine;
using Engine.Ui;

namespace EngineSample;

/// <summary>
/// Logs what reaches the count button: when the first frame is on screen, when the pointer enters,
/// presses and leaves. Whoever drives the window (the window test, scripts/engine-sample --clicks)
/// waits for these lines instead of guessing how long a loaded machine takes.
/// </summary>
public sealed class InputReport : Component
{
    public const string Ready = "sample: ready for input";
    public const string Hovered = "sample: pointer over the button";
    public const string Left = "sample: pointer off the button";
    public const string Pressed = "sample: button pressed";
    public const string Released = "sample: button released";

    private bool _hovered, _pressed;

    protected override void FirstFrame() => StartTask(AfterFirstFrame());

    // The pointer hits what the last frame drew, so input counts from the end of the first frame on.
    private IEnumerator AfterFirstFrame()
    {
        yield return Waits.EndOfFrame;
        Engine.Log.Info(Ready);
    }

    protected override void LateTick()
    {
        var button = GetComponent<PushButton>();
        if (button is null) return;
        if (button.IsHovered != _hovered) Engine.Log.Info((_hovered = button.IsHovered) ? Hovered : Left);
        if (button.IsPressed != _pressed) Engine.Log.Info((_pressed = button.IsPressed) ? Pressed : Released);
    }
}
