namespace Engine.Ui;

/// <summary>
/// Fills an engine's draw list once per frame: the canvases and sorted renderers in their layer
/// order (sorting order, then the order they became active), each canvas's tree depth first with
/// its groups' fading and its buttons' tints, and the click targets of what catches the pointer.
/// </summary>
internal sealed class DrawListBuilder(GameEngine engine)
{
    private readonly List<UiCanvas> _canvases = [];
    private readonly List<SortedRenderer> _renderers = [];
    private Layer[] _layers = new Layer[16];
    private int _layerCount;
    private bool _orderDirty = true;
    private int _sequence;
    private UiModal? _frameTopModal;

    // Weak keys: remembering a fault must not keep a destroyed component (or its assembly) alive.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, Exception> _drawFaults = new();

    /// <summary>The last modal met in the last frame built: drawn last, so the top-most.</summary>
    public UiModal? TopModal { get; private set; }

    /// <summary>Layers in drawing order, as of the last <see cref="SortIfDirty"/>.</summary>
    public int LayerCount => _layerCount;

    public UiCanvas? CanvasAt(int layer) => _layers[layer].Canvas;

    public void MarkOrderDirty() => _orderDirty = true;

    public void Register(DrawLayer layer)
    {
        layer.Sequence = ++_sequence;
        if (layer is UiCanvas canvas) _canvases.Add(canvas);
        else _renderers.Add((SortedRenderer)layer);
        _orderDirty = true;
    }

    public void Unregister(DrawLayer layer)
    {
        if (layer is UiCanvas canvas) _canvases.Remove(canvas);
        else _renderers.Remove((SortedRenderer)layer);
        _orderDirty = true;
    }

    public void SortIfDirty()
    {
        if (!_orderDirty) return;
        _layerCount = 0;
        int needed = _canvases.Count + _renderers.Count;
        if (_layers.Length < needed) _layers = new Layer[Math.Max(needed, _layers.Length * 2)];
        foreach (var c in _canvases) _layers[_layerCount++] = new Layer(c.SortingOrder, c.Sequence, c, null);
        foreach (var r in _renderers) _layers[_layerCount++] = new Layer(r.SortingOrder, r.Sequence, null, r);
        Array.Sort(_layers, 0, _layerCount, LayerOrder.Instance);
        _orderDirty = false;
    }

    /// <summary>Fills <paramref name="list"/> from the layers as last sorted.</summary>
    public void Build(DrawList list)
    {
        list.Clear(engine.Screen.Width, engine.Screen.Height);
        _frameTopModal = null;
        float screenHeight = engine.Screen.Height;
        var screen = new UiRect(0, 0, engine.Screen.Width, engine.Screen.Height);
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
        TopModal = _frameTopModal;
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

    /// <summary>
    /// One faulty graphic must not take the rest of the frame with it (later canvases, a modal box
    /// and their click targets): it draws nothing, and its fault is logged once, not every frame.
    /// </summary>
    private void ReportDrawFault(Component drawn, Exception ex)
    {
        if (_drawFaults.TryAdd(drawn, ex)) engine.Log.Exception(ex, $"{drawn}: drawing");
    }

    private readonly record struct Layer(int Order, int Sequence, UiCanvas? Canvas, SortedRenderer? Renderer);

    private sealed class LayerOrder : IComparer<Layer>
    {
        public static readonly LayerOrder Instance = new();

        public int Compare(Layer a, Layer b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);
    }
}
