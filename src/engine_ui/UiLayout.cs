namespace Engine.Ui;

/// <summary>
/// Works out the rectangles of an engine's UI top-down, and only when something asked for it: a
/// setter or an activation marked the layout dirty, or the screen changed size. Each area keeps the
/// stamp of the parent it followed, so a pass skips the sub-trees whose parents did not move.
/// </summary>
internal sealed class UiLayout(GameEngine engine)
{
    private static int _stampCounter;

    private bool _dirty = true;
    private int _screenWidth = -1, _screenHeight = -1;
    private int _screenStamp;

    /// <summary>Passes that worked the layout out again (for checking that steady frames skip it).</summary>
    public long Passes { get; private set; }

    public bool IsDirty => _dirty || ScreenChanged();

    public void MarkDirty() => _dirty = true;

    public void Resolve()
    {
        bool screenChanged = ScreenChanged();
        if (!_dirty && !screenChanged) return;
        if (screenChanged)
        {
            _screenWidth = engine.Screen.Width;
            _screenHeight = engine.Screen.Height;
            _screenStamp = NextStamp();
        }
        _dirty = false;
        Passes++;
        var screen = new UiRect(0, 0, _screenWidth, _screenHeight);
        var roots = engine.World.Roots;
        for (int i = 0; i < roots.Count; i++) Resolve(roots[i], screen, _screenStamp, 1);
    }

    // One counter for the process, so no two passes of any engine ever share a stamp.
    private static int NextStamp() => Interlocked.Increment(ref _stampCounter);

    private bool ScreenChanged() => engine.Screen.Width != _screenWidth || engine.Screen.Height != _screenHeight;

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
}
