using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A filled rectangle, or a texture drawn in the object's area, tinted by <see cref="UiGraphic.Color"/>:
/// placed by <see cref="FillMode"/>, or as a nine-slice frame when it has <see cref="SliceBorders"/>.
/// </summary>
public sealed class ImageBox : UiGraphic
{
    [Configured] private ImageFill fillMode = ImageFill.Stretch;

    /// <summary>Image file to show, relative to the program's folder and held inside it; loaded on first draw.</summary>
    [Configured] private string? texturePath;

    /// <summary>Texture to show from the engine's content sources (built-in data, downloaded packages), e.g. "frame.png".</summary>
    [Configured] private string? textureName;

    /// <summary>Nine-slice borders in texture pixels: left, top, right, bottom; all 0 draws the texture whole.</summary>
    [Configured] private Vector4 sliceBorders;
    [Configured] private bool fillsCenter = true;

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
            if (_texture is null && !_loadFailed) _texture = TryLoad();
            return _texture;
        }
        set { CheckThread(); _texture = value; }
    }

    public string? TexturePath
    {
        get => texturePath;
        set { CheckThread(); texturePath = ProgramFolderFile.CheckRelative(CheckOneSource(value, textureName)); _texture = null; _loadFailed = false; }
    }

    /// <summary>The name of a texture in the engine's content sources (see <see cref="UiSystem.LoadTexture"/>); loaded on first draw.</summary>
    public string? TextureName
    {
        get => textureName;
        set
        {
            CheckThread();
            textureName = CheckName(CheckOneSource(value, texturePath));
            _texture = null;
            _loadFailed = false;
        }
    }

    /// <summary>The texture from its content name or its file; null, logged once, when it cannot be had.</summary>
    private UiTexture? TryLoad()
    {
        string? source = !string.IsNullOrEmpty(textureName) ? textureName : texturePath;
        if (string.IsNullOrEmpty(source)) return null;
        try
        {
            return !string.IsNullOrEmpty(textureName)
                ? UiSystem.For(Engine).LoadTexture(textureName)
                : UiTexture.Load(ProgramFolderFile.Resolve(AppContext.BaseDirectory, source));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or SceneDataException)
        {
            _loadFailed = true;
            Engine.Log.Error($"{this}: image \"{source}\" is not drawn: {ex.Message}");
            return null;
        }
    }

    public ImageFill FillMode
    {
        get => fillMode;
        set { CheckThread(); fillMode = CheckFill(value); }
    }

    /// <summary>
    /// Borders of a nine-slice frame, in texture pixels (left, top, right, bottom): the corners keep
    /// their size (times the canvas's scale), the edges stretch along their side and the centre both
    /// ways, so one small picture frames a button or a dialog of any size.
    /// </summary>
    public Vector4 SliceBorders
    {
        get => sliceBorders;
        set { CheckThread(); sliceBorders = CheckBorders(value); }
    }

    /// <summary>Whether a nine-slice frame draws its centre piece (false leaves a hollow frame).</summary>
    public bool FillsCenter
    {
        get => fillsCenter;
        set { CheckThread(); fillsCenter = value; }
    }

    public bool IsSliced => sliceBorders != Vector4.Zero;

    protected override void CheckConfigured()
    {
        FileValues.Hold(ref fillMode, nameof(fillMode), CheckFill);
        FileValues.Hold(ref sliceBorders, nameof(sliceBorders), CheckBorders);
        FileValues.Hold(ref textureName, nameof(textureName), n => CheckName(CheckOneSource(n, texturePath)));
        FileValues.Hold(ref texturePath, nameof(texturePath), ProgramFolderFile.CheckRelative);
    }

    private static string? CheckOneSource(string? value, string? other) =>
        string.IsNullOrEmpty(value) || string.IsNullOrEmpty(other)
            ? value
            : throw new ArgumentException("An image takes its texture from a content name or from a file path, not both.", nameof(value));

    private static string? CheckName(string? name)
    {
        if (!string.IsNullOrEmpty(name)) ContentLibrary.CheckName(name);
        return name;
    }

    internal override void Emit(DrawList list, UiRect rect, float screenHeight, ColorRgba tint)
    {
        var color = Color.Times(tint);
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var texture = Texture;
        // An image that cannot be loaded, from a file or from content, draws nothing (not a box of its tint).
        if (texture is null && (!string.IsNullOrEmpty(texturePath) || !string.IsNullOrEmpty(textureName))) return;
        if (texture is null)
        {
            list.Add(DrawCommand.Fill(rect.X, screenHeight - rect.Top, rect.Width, rect.Height, color));
            return;
        }
        if (IsSliced)
        {
            EmitSliced(list, texture, rect, screenHeight, color);
            return;
        }
        var (dest, part) = Place(fillMode, rect, texture.Width, texture.Height, DrawScale);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        list.Add(DrawCommand.Image(texture, part, dest.X, screenHeight - dest.Top, dest.Width, dest.Height, color));
    }

    /// <summary>Where a texture of the given size lands in <paramref name="rect"/> (y up) and which of its pixels show (y down).</summary>
    internal static (UiRect Dest, SourceRect Part) Place(ImageFill mode, UiRect rect, float width, float height, float scale)
    {
        var whole = new SourceRect(0, 0, width, height);
        switch (mode)
        {
            case ImageFill.FitInside:
                return (Centred(rect, width, height, MathF.Min(rect.Width / width, rect.Height / height)), whole);
            case ImageFill.Fill:
            case ImageFill.Crop:
                float k = mode == ImageFill.Fill ? MathF.Max(rect.Width / width, rect.Height / height) : scale;
                var full = Centred(rect, width, height, k);
                // Cut the placed picture to the area, and the texture by the same amount.
                float x0 = MathF.Max(full.X, rect.X), x1 = MathF.Min(full.Right, rect.Right);
                float y0 = MathF.Max(full.Y, rect.Y), y1 = MathF.Min(full.Top, rect.Top);
                var dest = new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
                var part = new SourceRect((x0 - full.X) / k, (full.Top - y1) / k, dest.Width / k, dest.Height / k);
                return (dest, part);
            default:
                return (rect, whole);
        }
    }

    private static UiRect Centred(UiRect rect, float width, float height, float scale)
    {
        float w = width * scale, h = height * scale;
        return new UiRect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }

    private void EmitSliced(DrawList list, UiTexture texture, UiRect rect, float screenHeight, ColorRgba color)
    {
        // Borders wider than the texture are held to it; borders wider than the area shrink together.
        float tw = texture.Width, th = texture.Height;
        float l = sliceBorders.X, t = sliceBorders.Y, r = sliceBorders.Z, b = sliceBorders.W;
        Hold(ref l, ref r, tw);
        Hold(ref t, ref b, th);
        float dl = l * DrawScale, dr = r * DrawScale, dt = t * DrawScale, db = b * DrawScale;
        Hold(ref dl, ref dr, rect.Width);
        Hold(ref dt, ref db, rect.Height);
        float top = screenHeight - rect.Top;
        Span<float> srcX = [0, l, tw - r, tw], srcY = [0, t, th - b, th];
        Span<float> dstX = [rect.X, rect.X + dl, rect.Right - dr, rect.Right], dstY = [top, top + dt, top + rect.Height - db, top + rect.Height];
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            if (row == 1 && col == 1 && !fillsCenter) continue;
            float sw = srcX[col + 1] - srcX[col], sh = srcY[row + 1] - srcY[row];
            float w = dstX[col + 1] - dstX[col], h = dstY[row + 1] - dstY[row];
            if (sw <= 0 || sh <= 0 || w <= 0 || h <= 0) continue;
            list.Add(DrawCommand.Image(texture, new SourceRect(srcX[col], srcY[row], sw, sh), dstX[col], dstY[row], w, h, color));
        }
    }

    private static void Hold(ref float a, ref float b, float room)
    {
        float sum = a + b;
        if (sum <= room || sum <= 0) return;
        a *= room / sum;
        b *= room / sum;
    }

    private static ImageFill CheckFill(ImageFill value) => Enum.IsDefined(value)
        ? value
        : throw new ArgumentOutOfRangeException(nameof(value), value, "Not a way of filling an image's area.");

    private static Vector4 CheckBorders(Vector4 value) =>
        value.X is >= 0 and <= 16384 && value.Y is >= 0 and <= 16384 && value.Z is >= 0 and <= 16384 && value.W is >= 0 and <= 16384
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Slice borders are 0 to 16384 texture pixels each (left, top, right, bottom).");
}
