namespace Engine.Ui;

/// <summary>A filled rectangle, or a texture drawn in the object's area, tinted by <see cref="UiGraphic.Color"/>.</summary>
public sealed class ImageBox : UiGraphic
{
    public UiTexture? Texture { get; set; }

    /// <summary>Fit the texture inside the area at its own width-to-height ratio, centred, instead of stretching it.</summary>
    public bool KeepsAspectRatio { get; set; }

    internal override void Emit(DrawList list, UiRect rect, float screenHeight, UiColor tint)
    {
        var color = Color.Times(tint);
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        if (Texture is null)
        {
            list.Add(DrawCommand.Fill(rect.X, screenHeight - rect.Top, rect.Width, rect.Height, color));
            return;
        }
        var r = KeepsAspectRatio ? Fit(rect, Texture.Width, Texture.Height) : rect;
        list.Add(DrawCommand.Image(Texture, r.X, screenHeight - r.Top, r.Width, r.Height, color));
    }

    internal static UiRect Fit(UiRect rect, float width, float height)
    {
        float scale = MathF.Min(rect.Width / width, rect.Height / height);
        float w = width * scale, h = height * scale;
        return new UiRect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }
}
