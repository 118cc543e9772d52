using Engine.Text;

namespace Engine.Ui;

/// <summary>
/// Shapes ahead, on worker threads, the texts a frame is about to draw for the first time, so the
/// drawing finds them cached: a page of new texts then costs a fraction of shaping them one after
/// the other on the main thread.
/// </summary>
internal sealed class TextPreShaper(GameEngine engine, TextImageCache texts)
{
    /// <summary>Fewer new texts than this are shaped one by one as they are drawn.</summary>
    public const int ParallelThreshold = 8;

    private static int _warmedUp;

    private readonly List<TextRequest> _newTexts = [];
    private readonly HashSet<TextRequest> _newTextSet = [];

    /// <inheritdoc cref="UiSystem.WarmUpText"/>
    public static void WarmUp(FontLibrary fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        if (Interlocked.Exchange(ref _warmedUp, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            // Through a throwaway cache, whose table over requests is compiled on first use too.
            try { new TextImageCache(shaper: new TextShaper(fonts)).Get(new TextRequest("Loading 0%", "en", 16, 200, HorizontalAlign.Left)); }
            catch (Exception) { /* a missing font is reported when a text needs it */ }
        }, null);
    }

    /// <summary>
    /// After a layout pass (a page shown, texts set up, the screen resized), shapes every text the
    /// canvases of <paramref name="layers"/> will draw that the cache lacks.
    /// </summary>
    public void ShapeNewTexts(DrawListBuilder layers)
    {
        _newTexts.Clear();
        _newTextSet.Clear();
        var screen = new UiRect(0, 0, engine.Screen.Width, engine.Screen.Height);
        for (int i = 0; i < layers.LayerCount; i++)
            if (layers.CanvasAt(i) is { IsActiveAndEnabled: true } canvas) CollectNewTexts(canvas.SceneObject, screen, 1);
        if (_newTexts.Count >= ParallelThreshold) ShapeInParallel();
    }

    // Apart from ShapeNewTexts: the lambdas' captured state is allocated on entry to the method that
    // declares it, so there it would cost every frame with a changed layout, not only the frames that shape.
    private void ShapeInParallel()
    {
        var images = new TextImage?[_newTexts.Count];
        var fonts = texts.Fonts;
        Parallel.For(0, images.Length, () => new TextShaper(fonts), (i, _, shaper) =>
        {
            // A text that fails here is shaped again when drawn, where its fault is reported.
            try { images[i] = shaper.Render(_newTexts[i]); }
            catch (Exception) { }
            return shaper;
        }, _ => { });
        for (int i = 0; i < images.Length; i++)
            if (images[i] is { } image) texts.Add(_newTexts[i], image);
    }

    private void CollectNewTexts(SceneObject obj, UiRect inherited, float inheritedScale)
    {
        var area = obj.GetComponent<RectArea>();
        var rect = area?.ResolvedRect ?? inherited;
        float scale = area?.LayoutScale ?? inheritedScale;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not TextLabel { IsActiveAndEnabled: true } label || !label.DrawsIn(rect)) continue;
            // The scale the drawing will give it, so that the request is the one the drawing makes.
            label.DrawScale = scale;
            var request = label.RequestFor(rect);
            if (!texts.Contains(request) && _newTextSet.Add(request)) _newTexts.Add(request);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy && child.GetComponent<UiCanvas>() is not { IsActiveAndEnabled: true })
                CollectNewTexts(child, rect, scale);
        }
    }
}
