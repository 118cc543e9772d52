using Engine.Text;

namespace Engine.Ui;

/// <summary>
/// The UI of one engine. As the engine's drawer it runs after the late ticks of each frame:
/// resolves the dirty rectangles top-down (<see cref="UiLayout"/>), shapes a new page's texts ahead
/// (<see cref="TextPreShaper"/>), then walks the canvases and sorted renderers in sorting order and
/// fills <see cref="DrawList"/> (<see cref="DrawListBuilder"/>), which the host's backend paints.
/// Pointer and key input goes through <see cref="UiInput"/>, hit-testing the last drawn frame
/// topmost first. This type is the one way in to all of them.
/// </summary>
public sealed class UiSystem : IFrameDrawer
{
    private readonly GameEngine _engine;
    private readonly UiLayout _layout;
    private readonly DrawListBuilder _drawing;
    private readonly TextPreShaper _preShaper;
    private readonly UiInput _input;
    private int _maxTextureSize = TextShaper.DefaultMaxImageSide;
    private readonly Dictionary<string, UiTexture> _textures = new(StringComparer.Ordinal);
    private int _texturesRevision;
    private string _defaultLanguage = "en";
    private FontLibrary? _fontsReported;
    private int _fontProblemsReported;

    private UiSystem(GameEngine engine)
    {
        _engine = engine;
        _layout = new UiLayout(engine);
        _drawing = new DrawListBuilder(engine);
        _preShaper = new TextPreShaper(engine, Texts);
        _input = new UiInput(engine, DrawList, _drawing);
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
    public static void WarmUpText(FontLibrary fonts) => TextPreShaper.WarmUp(fonts);

    /// <summary>
    /// The UI of an engine, created on first use: hooked into its frame loop, and its component
    /// types made known to scene and template files. Call it before loading UI from files.
    /// </summary>
    public static UiSystem For(GameEngine engine) => engine.Services.GetOrAdd(static e => new UiSystem(e));

    internal static bool IsLayoutDirty(GameEngine engine) => engine.Services.Find<UiSystem>() is { } system && system._layout.IsDirty;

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
    public long LayoutPasses => _layout.Passes;

    public PushButton? HoveredButton => _input.Hovered;

    public void MarkLayoutDirty()
    {
        _engine.CheckThread("UiSystem.MarkLayoutDirty");
        _layout.MarkDirty();
    }

    internal void MarkOrderDirty() => _drawing.MarkOrderDirty();

    internal void Register(DrawLayer layer) => _drawing.Register(layer);

    internal void Unregister(DrawLayer layer) => _drawing.Unregister(layer);

    internal void ResolveLayout() => _layout.Resolve();

    /// <summary>Fewer new texts than this are shaped one by one as they are drawn.</summary>
    internal const int ParallelShapingThreshold = TextPreShaper.ParallelThreshold;

    void IFrameDrawer.Draw(GameEngine engine) => BuildFrame();

    /// <summary>Lays out and fills the draw list; the engine calls it once per frame.</summary>
    public void BuildFrame()
    {
        _engine.CheckThread("UiSystem.BuildFrame");
        long passes = _layout.Passes;
        _layout.Resolve();
        _drawing.SortIfDirty();
        if (_layout.Passes != passes) _preShaper.ShapeNewTexts(_drawing);
        _drawing.Build(DrawList);
        Texts.EndFrame();
        ReportFontProblems();
    }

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

    /// <summary>
    /// Feeds the pointer as the player moved it since the last frame, in window pixels with the
    /// origin at the top left. A press and release over the same button clicks it; the topmost
    /// graphic that catches the pointer takes it, so covers block what lies under them.
    /// </summary>
    public void DispatchPointer(float x, float y, bool down)
    {
        _engine.CheckThread("UiSystem.DispatchPointer");
        _input.DispatchPointer(x, y, down);
    }

    /// <summary>The top-most modal of the last drawn frame, or null when none is shown.</summary>
    public UiModal? TopModal => _input.TopModal;

    /// <summary>Back pressed while no modal is shown (the page's own handling, such as asking to quit).</summary>
    public event Action? BackPressed
    {
        add => _input.BackPressed += value;
        remove => _input.BackPressed -= value;
    }

    /// <summary>
    /// Feeds a key press (hosts call it before each frame). Back and Confirm go to the top-most modal
    /// drawn in the last frame, which decides what they do; with no modal shown, Back goes to
    /// <see cref="BackPressed"/> and Confirm to nothing. Returns whether a modal or a listener took it.
    /// </summary>
    public bool DispatchKey(UiKey key)
    {
        _engine.CheckThread("UiSystem.DispatchKey");
        return _input.DispatchKey(key);
    }

    /// <summary>
    /// Feeds a typed character (hosts call it before each frame, once per character): the first
    /// button drawn in the last frame whose <see cref="PushButton.Shortcut"/> holds it, ignoring
    /// case, is clicked, as long as no modal is shown. Returns whether a button took it.
    /// </summary>
    public bool DispatchShortcut(char key)
    {
        _engine.CheckThread("UiSystem.DispatchShortcut");
        return _input.DispatchShortcut(key);
    }

    /// <summary>The button that a pointer at (x, y) (window pixels, y down) would reach in the last drawn frame.</summary>
    public PushButton? HitTest(float x, float y) => _input.HitTest(x, y);
}
