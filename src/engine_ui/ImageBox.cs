namespace Engine.Ui;

/// <summary>A filled rectangle, or a texture drawn in the object's area, tinted by <see cref="UiGraphic.Color"/>.</summary>
public sealed class ImageBox : UiGraphic
{
    [Configured] private bool keepsAspectRatio;

    /// <summary>Image file to show, relative to the program's folder; loaded on first draw.</summary>
    [Configured] private string? texturePath;

    private UiTexture? _texture;

    public UiTexture? Texture
    {
        get
        {
            if (_texture is null && !string.IsNullOrEmpty(texturePath))
                _texture = UiTexture.Load(Path.Combine(AppContext.BaseDirectory, texturePath));
            return _texture;
        }
        set { CheckThread(); _texture = value; }
    }

    public string? TexturePath { get => texturePath; set { CheckThread(); texturePath = value; _texture = null; } }

    /// <summary>Fit the texture inside the area at its own width-to-height ratio, centred, instead of stretching it.</summary>
    public bool KeepsAspectRatio { get => keepsAspectRatio; set { CheckThread(); keepsAspectRatio = value; } }

    internal override void Emit(DrawList list, UiRect rect, float screenHeight, ColorRgba tint)
    {
        var color = Color.Times(tint);
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var texture = Texture;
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
