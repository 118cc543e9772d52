namespace Engine.Ui;

/// <summary>What tests and tools do with the UI of a headless engine: press buttons, read texts, take a picture.</summary>
public static class HeadlessUiExtensions
{
    /// <summary>
    /// Clicks the button at <paramref name="path"/> the way a player would reach it: it must be
    /// active, interactable and topmost at its own centre in the last drawn frame (a cover over
    /// it takes the click). Throws with the reason when the click cannot happen.
    /// </summary>
    public static void ClickButton(this HeadlessHost host, string path)
    {
        var button = host.Component<PushButton>(path);
        if (!button.IsActiveAndEnabled) throw new InvalidOperationException($"Button \"{path}\" is not active.");
        if (!button.Interactable) throw new InvalidOperationException($"Button \"{path}\" is not interactable.");
        var ui = UiSystem.For(host.Engine);
        var area = button.GetComponent<RectArea>() ?? throw new InvalidOperationException($"Button \"{path}\" has no area to click.");
        var rect = area.Rect;
        float x = rect.X + rect.Width / 2, y = host.Engine.Screen.Height - (rect.Y + rect.Height / 2);
        var hit = ui.HitTest(x, y);
        if (hit != button)
            throw new InvalidOperationException(hit is null
                ? $"Button \"{path}\" is covered or was not drawn in the last frame."
                : $"Button \"{path}\" is covered by \"{hit.SceneObject.Path}\".");
        ui.DispatchPointer(x, y, down: true);
        ui.DispatchPointer(x, y, down: false);
    }

    /// <summary>Presses Back (Escape) as a player would, before the next frame; returns whether a modal or the page took it.</summary>
    public static bool PressBack(this HeadlessHost host) => UiSystem.For(host.Engine).DispatchKey(UiKey.Back);

    /// <summary>Presses Confirm (Enter) as a player would, before the next frame; returns whether a modal took it.</summary>
    public static bool PressConfirm(this HeadlessHost host) => UiSystem.For(host.Engine).DispatchKey(UiKey.Confirm);

    /// <summary>The text of the label at <paramref name="path"/>, or of the label of the button there.</summary>
    public static string ReadText(this HeadlessHost host, string path)
    {
        var obj = host.Find(path) ?? throw new InvalidOperationException($"No object at \"{path}\".");
        var label = obj.GetComponent<TextLabel>() ?? obj.GetComponent<PushButton>()?.Label
            ?? throw new InvalidOperationException($"\"{path}\" has no text.");
        return label.Text;
    }

    /// <summary>Paints the last drawn frame offscreen and writes it as a PNG.</summary>
    public static void Screenshot(this HeadlessHost host, string path, ColorRgba? background = null)
    {
        using var painter = new SkiaPainter();
        painter.WritePng(UiSystem.For(host.Engine).DrawList, host.Engine.Screen.Width, host.Engine.Screen.Height, path, background ?? ColorRgba.Black);
    }
}
