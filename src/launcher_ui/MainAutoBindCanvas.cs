using System.Collections;
using Engine;
using Engine.Ui;

namespace Launcher;

/// <summary>
/// Binds a UI sub-tree's draw order to the nearest canvas above it: once the sub-tree shows, every
/// canvas below is shifted by the parent's sorting order plus <see cref="addOffset"/>, and the
/// renderers (effects) are packed into consecutive ranks around that base, so the sub-tree follows
/// its parent while keeping its authored order inside. Hiding takes the shift back.
/// </summary>
public sealed class MainAutoBindCanvas : Component
{
    public UiCanvas[] _canvasInChildren = [];
    public SortedRenderer[] _renderersInChildren = [];
    public int addOffset;

    private UiCanvas? _parentCanvas;
    private int _offset;
    private bool _hasFindChildren;
    private FrameTask? _enableRefresh;
    private readonly List<int> list01 = [];
    private readonly List<SortedRenderer> renders = [];
    private readonly Dictionary<SortedRenderer, int> renderOriginalOrder = [];

    /// <summary>The shift applied now (0 while hidden).</summary>
    internal int AppliedOffset => _offset;

    protected override void Created() => FindChildren();

    protected override void Activated() => Refresh();

    protected override void Deactivated()
    {
        RecoverOrderInHide();
        StopTask(_enableRefresh);
        _enableRefresh = null;
    }

    private void FindChildren()
    {
        if (_hasFindChildren) return;
        _canvasInChildren = SceneObject.GetComponentsInChildren<UiCanvas>(includeInactive: true).ToArray();
        _renderersInChildren = SceneObject.GetComponentsInChildren<SortedRenderer>(includeInactive: true).ToArray();
        _hasFindChildren = true;
        foreach (var canvas in _canvasInChildren) list01.Add(canvas.SortingOrder);
        foreach (var renderer in _renderersInChildren)
        {
            renders.Add(renderer);
            renderOriginalOrder[renderer] = renderer.SortingOrder;
        }
        // Stable, so renderers of equal order keep their hierarchy order (they share a rank anyway).
        var sorted = renders.OrderBy(r => r.SortingOrder).ToList();
        renders.Clear();
        renders.AddRange(sorted);
    }

    private void Refresh() => _enableRefresh = StartTask(RefreshWhenShown());

    // One frame later, so that a parent shown in the same frame has its own order in place.
    private IEnumerator RefreshWhenShown()
    {
        yield return null;
        _offset = 0;
        _parentCanvas = FindPath();
        if (_parentCanvas is not null) RefreshOrder();
    }

    private UiCanvas? FindPath() => SceneObject.GetComponentInParents<UiCanvas>(includeSelf: false);

    private int GetPathOffset()
    {
        if (_parentCanvas is null)
        {
            Engine.Log.Error("该对象" + SceneObject.Name + " 并未查找到挂载有Canvasde父节点");
            return 0;
        }
        return _parentCanvas.SortingOrder + addOffset;
    }

    /// <summary>Applies the shift: canvases keep their authored spacing, renderers take their ranks.</summary>
    public void RefreshOrder()
    {
        Engine.CheckThread("MainAutoBindCanvas.RefreshOrder");
        _offset = GetPathOffset();
        for (int i = 0; i < _canvasInChildren.Length; i++) _canvasInChildren[i].SortingOrder = list01[i] + _offset;
        if (renders.Count == 0) return;
        int rank = -(LeadingNegativeRun() + 1);
        int last = int.MinValue;
        foreach (var renderer in renders)
        {
            int o = renderOriginalOrder[renderer];
            if (o > last)
            {
                if (o >= 1 && rank == -1) rank = 1;
                else rank++;
                last = o;
            }
            renderer.SortingOrder = _offset + rank;
        }
    }

    // How many renderers from the start have negative authored orders, each above the one before.
    private int LeadingNegativeRun()
    {
        int run = 0;
        int previous = int.MinValue;
        foreach (var renderer in renders)
        {
            int o = renderOriginalOrder[renderer];
            if (o >= 0 || o <= previous) break;
            run++;
            previous = o;
        }
        return run;
    }

    /// <summary>
    /// Takes the shift back: canvases return to their authored orders, renderers to their bare ranks.
    /// The shift is taken back once; a second call before the next refresh changes nothing.
    /// </summary>
    public void RecoverOrderInHide()
    {
        Engine.CheckThread("MainAutoBindCanvas.RecoverOrderInHide");
        foreach (var canvas in _canvasInChildren) canvas.SortingOrder -= _offset;
        foreach (var renderer in renders) renderer.SortingOrder -= _offset;
        _offset = 0;
    }

    /// <summary>Lets the sub-tree's particles show only inside the mask above them, or ignore masks.</summary>
    public void SetEffect(bool isInside)
    {
        Engine.CheckThread("MainAutoBindCanvas.SetEffect");
        foreach (var renderer in renders)
        {
            if (renderer.GetComponent<ParticleRenderer>() is { } particles)
                particles.MaskInteraction = isInside ? MaskInteraction.VisibleInsideMask : MaskInteraction.None;
        }
    }
}
