namespace Engine.Ui;

/// <summary>A filled rectangle, or a texture drawn in the object's area, tinted by <see cref="UiGraphic.Color"/>.</summary>
public sealed class ImageBox : UiGraphic
{
    [Configured] private bool keepsAspectRatio;

    /// <summary>Image file to show, relative to the program's folder; loaded on first draw.</summary>
    [Configured] private string? texturePath;

    private UiTexture? _texture;
    private bool _loadFailed;

    /// <summary>
    /// The texture drawn; loaded from <see cref="TexturePath"/> on first use. A file that is missing or
    /// cannot be read is logged once with the reason and leaves this null until the path changes.
    /// </summary>
    public UiTexture? Texture
    {
        get
        {
            if (_texture is null && !_loadFailed && !string.IsNullOrEmpty(texturePath)) _texture = TryLoad(texturePath);
            return _texture;
        }
        set { CheckThread(); _texture = value; }
    }

    public string? TexturePath { get => texturePath; set { CheckThread(); texturePath = value; _texture = null; _loadFailed = false; } }

    private UiTexture? TryLoad(string path)
    {
        try
        {
            return UiTexture.Load(Path.Combine(AppContext.BaseDirectory, path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _loadFailed = true;
            Engine.Log.Error($"{this}: image \"{path}\" is not drawn: {ex.Message}");
            return null;
        }
    }

    /// <summary>Fit the texture inside the area at its own width-to-height ratio, centred, instead of stretching it.</summary>
    public bool KeepsAspectRatio { get => keepsAspectRatio; set { CheckThread(); keepsAspectRatio = value; } }

    internal override void Emit(DrawList list, UiRect rect, float screenHeight, ColorRgba tint)
    {
        var color = Color.Times(tint);
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var texture = Texture;
        if (texture is null && !string.IsNullOrEmpty(texturePath)) return; // an image that cannot be loaded draws nothing
        if (texture is null)
        {
            list.Add(DrawCommand.Fill(rect.X, screenHeight - rect.Top, rect.Width, rect.Height, color));
            return;
        }
        var r = keepsAspectRatio ? Fit(rect, texture.Width, texture.Height) : rect;
        list.Add(DrawCommand.Image(texture, r.X, screenHeight - r.Top, r.Width, r.Height, color));
    }

    internal static UiRect Fit(UiRect rect, float width, float height)
    {
        float scale = MathF.Min(rect.Width / width, rect.Height / height);
        float w = width * scale, h = height * scale;
        return new UiRect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }
}
