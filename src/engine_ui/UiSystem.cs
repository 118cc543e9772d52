using System.Runtime.CompilerServices;
using Engine.Text;

namespace Engine.Ui;

/// <summary>
/// The UI of one engine. As the engine's drawer it runs after the late ticks of each frame:
/// resolves the dirty rectangles top-down, then walks the canvases and sorted renderers in
/// sorting order and fills <see cref="DrawList"/>, which the host's backend paints. Pointer input
/// goes through <see cref="DispatchPointer"/>, hit-testing the last drawn frame topmost first.
/// </summary>
public sealed class UiSystem : IFrameDrawer
{
    private static int _stampCounter;

    private readonly GameEngine _engine;
    private readonly List<UiCanvas> _canvases = [];
    private readonly List<SortedRenderer> _renderers = [];
    private Layer[] _layers = new Layer[16];
    private int _layerCount;
    private bool _orderDirty = true;
    private bool _layoutDirty = true;
    private int _sequence;
    private int _screenWidth = -1, _screenHeight = -1;
    private int _screenStamp;
    private PushButton? _hovered, _pressed;
    private UiModal? _topModal, _frameTopModal;
    private int _maxTextureSize = TextShaper.DefaultMaxImageSide;
    private readonly Dictionary<string, UiTexture> _textures = new(StringComparer.Ordinal);
    private int _texturesRevision;
    private bool _pointerWasDown;
    private string _defaultLanguage = "en";
    private FontLibrary? _fontsReported;
    private int _fontProblemsReported;

    private UiSystem(GameEngine engine)
    {
        _engine = engine;
        engine.Loop.AddDrawer(this);
        // Scene and template files name the UI components by type; let the engine find them.
        engine.Types.Add(typeof(UiSystem).Assembly);
        WarmUpText(Texts.Fonts);
    }

    /// <summary>
    /// The first text a process shapes pays once for loading the native text libraries, opening the
    /// Latin font and compiling the shaping code. Paying it on a worker while the program builds its
    /// first page keeps that out of the first frame; a host that calls it before opening its window
    /// (the shared fonts, which an engine uses unless told otherwise) hides it behind that as well.
    /// Only the first call of a process does anything.
    /// </summary>
    public static void WarmUpText(FontLibrary fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        if (Interlocked.Exchange(ref _warmedUp, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { new TextShaper(fonts).Render(new TextRequest("Loading 0%", "en", 16, 200, HorizontalAlign.Left)); }
            catch (Exception) { /* a missing font is reported when a text needs it */ }
        }, null);
    }

    private static int _warmedUp;

    /// <summary>
    /// The UI of an engine, created on first use: hooked into its frame loop, and its component
    /// types made known to scene and template files. Call it before loading UI from files.
    /// </summary>
    public static UiSystem For(GameEngine engine) => engine.Services.GetOrAdd(static e => new UiSystem(e));

    internal static bool IsLayoutDirty(GameEngine engine) =>
        engine.Services.Find<UiSystem>() is { } system && (system._layoutDirty || system.ScreenChanged());

    /// <summary>Language of texts that do not name their own.</summary>
    public string DefaultLanguage
    {
        get => _defaultLanguage;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _engine.CheckThread("UiSystem.DefaultLanguage");
            _defaultLanguage = value;
        }
    }

    public TextImageCache Texts { get; } = new();

    /// <summary>
    /// The texture named <paramref name="name"/> in the engine's content sources (built-in data
    /// first, then added sources such as downloaded packages), decoded once and shared by every image
    /// that names it. Adding or removing a source makes the next call look again.
    /// </summary>
    public UiTexture LoadTexture(string name)
    {
        _engine.CheckThread("UiSystem.LoadTexture");
        var content = _engine.Content;
        if (_texturesRevision != content.Revision)
        {
            _textures.Clear();
            _texturesRevision = content.Revision;
        }
        if (_textures.TryGetValue(name, out var texture)) return texture;
        var bytes = content.LoadBytes(name, ContentKind.Texture, out var location);
        texture = UiTexture.Decode(bytes, location);
        _textures[name] = texture;
        return texture;
    }

    /// <summary>
    /// The largest texture side the host's painter holds; no text block is made larger. Hosts set it
    /// from their graphics device (the window asks the driver).
    /// </summary>
    public int MaxTextureSize
    {
        get => _maxTextureSize;
        set
        {
            _engine.CheckThread("UiSystem.MaxTextureSize");
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 64);
            _maxTextureSize = Math.Min(value, TextShaper.DefaultMaxImageSide);
        }
    }

    public DrawList DrawList { get; } = new();

    /// <summary>Frames in which the layout was worked out again (for checking that steady frames skip it).</summary>
    public long LayoutPasses { get; private set; }

    public PushButton? HoveredButton => _hovered;

    public void MarkLayoutDirty()
    {
        _engine.CheckThread("UiSystem.MarkLayoutDirty");
        _layoutDirty = true;
    }
    internal void MarkOrderDirty() => _orderDirty = true;

    internal void Register(DrawLayer layer)
    {
        layer.Sequence = ++_sequence;
        if (layer is UiCanvas canvas) _canvases.Add(canvas);
        else _renderers.Add((SortedRenderer)layer);
        _orderDirty = true;
    }

    internal void Unregister(DrawLayer layer)
    {
        if (layer is UiCanvas canvas) _canvases.Remove(canvas);
        else _renderers.Remove((SortedRenderer)layer);
        _orderDirty = true;
    }

    void IFrameDrawer.Draw(GameEngine engine) => BuildFrame();

    /// <summary>Lays out and fills the draw list; the engine calls it once per frame.</summary>
    public void BuildFrame()
    {
        _engine.CheckThread("UiSystem.BuildFrame");
        long passes = LayoutPasses;
        ResolveLayout();
        if (_orderDirty) SortLayers();
        if (LayoutPasses != passes) ShapeNewTexts();
        var list = DrawList;
        list.Clear(_engine.Screen.Width, _engine.Screen.Height);
        _frameTopModal = null;
        float screenHeight = _engine.Screen.Height;
        var screen = new UiRect(0, 0, _engine.Screen.Width, _engine.Screen.Height);
        for (int i = 0; i < _layerCount; i++)
        {
            ref var layer = ref _layers[i];
            if (layer.Canvas is { } canvas)
            {
                // A nested canvas is its own layer, but it fades with the groups above it.
                if (canvas.IsActiveAndEnabled)
                    EmitTree(canvas.SceneObject, screen, 1, UiGroup.AlphaAbove(canvas.SceneObject.Parent), list, screenHeight);
            }
            else if (layer.Renderer is { IsActiveAndEnabled: true } renderer)
            {
                try { renderer.Emit(list, screenHeight, UiGroup.AlphaAbove(renderer.SceneObject)); }
                catch (Exception ex) { ReportDrawFault(renderer, ex); }
            }
        }
        Texts.EndFrame();
        _topModal = _frameTopModal;
        ReportFontProblems();
    }

    /// <summary>Fewer new texts than this are shaped one by one as they are drawn.</summary>
    internal const int ParallelShapingThreshold = 8;

    private readonly List<TextRequest> _newTexts = [];
    private readonly HashSet<TextRequest> _newTextSet = [];

    /// <summary>
    /// After a layout pass (a page shown, texts set up, the screen resized), shapes on worker threads
    /// every text this frame will draw that the cache lacks, so a page of new texts takes a fraction
    /// of the time of shaping them one after the other. The drawing then finds them cached.
    /// </summary>
    private void ShapeNewTexts()
    {
        _newTexts.Clear();
        _newTextSet.Clear();
        var screen = new UiRect(0, 0, _engine.Screen.Width, _engine.Screen.Height);
        for (int i = 0; i < _layerCount; i++)
            if (_layers[i].Canvas is { IsActiveAndEnabled: true } canvas) CollectNewTexts(canvas.SceneObject, screen, 1);
        if (_newTexts.Count >= ParallelShapingThreshold) ShapeInParallel();
    }

    // Apart from ShapeNewTexts: the lambdas' captured state is allocated on entry to the method that
    // declares it, so there it would cost every frame with a changed layout, not only the frames that shape.
    private void ShapeInParallel()
    {
        var images = new TextImage?[_newTexts.Count];
        var fonts = Texts.Fonts;
        Parallel.For(0, images.Length, () => new TextShaper(fonts), (i, _, shaper) =>
        {
            // A text that fails here is shaped again when drawn, where its fault is reported.
            try { images[i] = shaper.Render(_newTexts[i]); }
            catch (Exception) { }
            return shaper;
        }, _ => { });
        for (int i = 0; i < images.Length; i++)
            if (images[i] is { } image) Texts.Add(_newTexts[i], image);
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
            if (!Texts.Contains(request) && _newTextSet.Add(request)) _newTexts.Add(request);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy && child.GetComponent<UiCanvas>() is not { IsActiveAndEnabled: true })
                CollectNewTexts(child, rect, scale);
        }
    }

    /// <summary>
    /// One faulty graphic must not take the rest of the frame with it (later canvases, a modal box
    /// and their click targets): it draws nothing, and its fault is logged once, not every frame.
    /// </summary>
    private void ReportDrawFault(Component drawn, Exception ex)
    {
        if (_drawFaults.TryAdd(drawn, ex)) _engine.Log.Exception(ex, $"{drawn}: drawing");
    }

    // Weak keys: remembering a fault must not keep a destroyed component (or its assembly) alive.
    private readonly ConditionalWeakTable<Component, Exception> _drawFaults = new();

    private void ReportFontProblems()
    {
        var fonts = Texts.Fonts;
        if (fonts != _fontsReported)
        {
            _fontsReported = fonts;
            _fontProblemsReported = 0;
        }
        if (fonts.ProblemCount == _fontProblemsReported) return;
        var problems = fonts.Problems;
        for (int i = _fontProblemsReported; i < problems.Count; i++)
            _engine.Log.Error($"{problems[i]}; texts that need it fall back to the other fonts");
        _fontProblemsReported = problems.Count;
    }

    /// <summary>Logs, once per set of characters per label, the characters no font can draw (they show as boxes).</summary>
    internal void ReportMissingGlyphs(TextLabel label, string language, IReadOnlyList<int> missing)
    {
        const int listed = 8;
        var names = new List<string>();
        for (int i = 0; i < missing.Count && i < listed; i++)
            names.Add($"U+{missing[i]:X4} '{char.ConvertFromUtf32(missing[i])}'");
        if (missing.Count > listed) names.Add($"and {missing.Count - listed} more");
        _engine.Log.Warning($"{label}: no font can draw {string.Join(", ", names)} (language \"{language}\"); they show as boxes");
    }

    internal void ResolveLayout()
    {
        bool screenChanged = ScreenChanged();
        if (!_layoutDirty && !screenChanged) return;
        if (screenChanged)
        {
            _screenWidth = _engine.Screen.Width;
            _screenHeight = _engine.Screen.Height;
            _screenStamp = NextStamp();
        }
        _layoutDirty = false;
        LayoutPasses++;
        var screen = new UiRect(0, 0, _screenWidth, _screenHeight);
        var roots = _engine.World.Roots;
        for (int i = 0; i < roots.Count; i++) Resolve(roots[i], screen, _screenStamp, 1);
    }

    internal static int NextStamp() => Interlocked.Increment(ref _stampCounter);

    private bool ScreenChanged() => _engine.Screen.Width != _screenWidth || _engine.Screen.Height != _screenHeight;

    private void Resolve(SceneObject obj, UiRect parent, int parentStamp, float scale)
    {
        // A canvas with a reference size sets the scale of its own offsets and of everything below it.
        if (obj.GetComponent<UiCanvas>() is { HasReferenceSize: true } canvas)
            scale = canvas.ScaleFor(_screenWidth, _screenHeight, scale);
        var area = obj.GetComponent<RectArea>();
        if (area is not null)
        {
            area.Resolve(parent, parentStamp, scale);
            parent = area.ResolvedRect;
            parentStamp = area.Stamp;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Resolve(children[i], parent, parentStamp, scale);
    }

    private void EmitTree(SceneObject obj, UiRect inherited, float inheritedScale, float alpha, DrawList list, float screenHeight)
    {
        var components = obj.Components;
        var area = obj.GetComponent<RectArea>();
        var rect = area?.ResolvedRect ?? inherited;
        float scale = area?.LayoutScale ?? inheritedScale;
        if (obj.GetComponent<UiGroup>() is { IsActiveAndEnabled: true } group) alpha *= group.Alpha;
        var tint = ColorRgba.White;
        var button = obj.GetComponent<PushButton>();
        if (button is not null && button.IsActiveAndEnabled) tint = button.CurrentTint;
        if (alpha < 1) tint = tint with { A = tint.A * alpha };
        // Drawn later is drawn over: the last modal met in the frame is the top-most.
        if (obj.GetComponent<UiModal>() is { IsActiveAndEnabled: true } modal) _frameTopModal = modal;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiGraphic graphic || !graphic.IsActiveAndEnabled) continue;
            graphic.DrawScale = scale;
            try { graphic.Emit(list, rect, screenHeight, tint); }
            catch (Exception ex) { ReportDrawFault(graphic, ex); }
            if (graphic.CatchesPointer)
                list.AddTarget(rect, button ?? obj.GetComponentInParents<PushButton>()!);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            var nested = child.GetComponent<UiCanvas>();
            if (nested is not null && nested.IsActiveAndEnabled) continue; // drawn as its own layer
            EmitTree(child, rect, scale, alpha, list, screenHeight);
        }
    }

    private void SortLayers()
    {
        _layerCount = 0;
        int needed = _canvases.Count + _renderers.Count;
        if (_layers.Length < needed) _layers = new Layer[Math.Max(needed, _layers.Length * 2)];
        foreach (var c in _canvases) _layers[_layerCount++] = new Layer(c.SortingOrder, c.Sequence, c, null);
        foreach (var r in _renderers) _layers[_layerCount++] = new Layer(r.SortingOrder, r.Sequence, null, r);
        Array.Sort(_layers, 0, _layerCount, LayerOrder.Instance);
        _orderDirty = false;
    }

    /// <summary>
    /// Feeds the pointer as the player moved it since the last frame, in window pixels with the
    /// origin at the top left. A press and release over the same button clicks it; the topmost
    /// graphic that catches the pointer takes it, so covers block what lies under them.
    /// </summary>
    public void DispatchPointer(float x, float y, bool down)
    {
        _engine.CheckThread("UiSystem.DispatchPointer");
        var hit = HitTest(x, y);
        if (hit != _hovered)
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = hit;
            if (hit is not null) hit.IsHovered = true;
        }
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
                if (pressed == hit) pressed.Click();
            }
        }
        _pointerWasDown = down;
    }

    /// <summary>The top-most modal of the last drawn frame, or null when none is shown.</summary>
    public UiModal? TopModal => _topModal is { IsActiveAndEnabled: true } ? _topModal : null;

    /// <summary>Back pressed while no modal is shown (the page's own handling, such as asking to quit).</summary>
    public event Action? BackPressed;

    /// <summary>
    /// Feeds a key press (hosts call it before each frame). Back and Confirm go to the top-most modal
    /// drawn in the last frame, which decides what they do; with no modal shown, Back goes to
    /// <see cref="BackPressed"/> and Confirm to nothing. Returns whether a modal or a listener took it.
    /// </summary>
    public bool DispatchKey(UiKey key)
    {
        _engine.CheckThread("UiSystem.DispatchKey");
        if (key is not (UiKey.Back or UiKey.Confirm)) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key the UI handles.");
        if (TopModal is { } modal)
        {
            modal.Raise(key);
            return true;
        }
        if (key == UiKey.Confirm) return false;
        if (BackPressed is not { } page) return false;
        try { page(); }
        catch (Exception ex) { _engine.Log.Exception(ex, "Back"); }
        return true;
    }

    /// <summary>
    /// Feeds a typed character (hosts call it before each frame, once per character): the first
    /// button drawn in the last frame whose <see cref="PushButton.Shortcut"/> holds it, ignoring
    /// case, is clicked, as long as no modal is shown. Returns whether a button took it.
    /// </summary>
    public bool DispatchShortcut(char key)
    {
        _engine.CheckThread("UiSystem.DispatchShortcut");
        if (TopModal is not null) return false;
        char lower = char.ToLowerInvariant(key);
        foreach (var target in DrawList.Targets)
        {
            var button = target.Button;
            if (button is null || !button.IsActiveAndEnabled || !button.Interactable) continue;
            foreach (char c in button.Shortcut)
                if (char.ToLowerInvariant(c) == lower) return button.Click();
        }
        return false;
    }

    /// <summary>The button that a pointer at (x, y) (window pixels, y down) would reach in the last drawn frame.</summary>
    public PushButton? HitTest(float x, float y)
    {
        float yUp = _engine.Screen.Height - y;
        var targets = DrawList.Targets;
        for (int i = targets.Length - 1; i >= 0; i--)
        {
            if (!targets[i].Rect.Contains(x, yUp)) continue;
            var button = targets[i].Button;
            return button is not null && button.IsActiveAndEnabled && button.Interactable ? button : null;
        }
        return null;
    }

    private readonly record struct Layer(int Order, int Sequence, UiCanvas? Canvas, SortedRenderer? Renderer);

    private sealed class LayerOrder : IComparer<Layer>
    {
        public static readonly LayerOrder Instance = new();

        public int Compare(Layer a, Layer b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);
    }
}
