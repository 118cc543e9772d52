/*
 * Builds small scenes in code and checks two layout components frame by frame: MainAutoBindCanvas,
 * which shifts the sorting orders below it by the order of the canvas above plus addOffset, and
 * TopShadowFullBg, which stretches a shade past the sides and the unsafe area. Every test opens a
 * Scene first, because the objects built after it are handed no engine. Bound then builds the tree
 * for the ordering tests, Host.Step runs the frames in which the components act, and Orders reads
 * the result back. Scene only gathers logged errors, so a test has to assert on them itself.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Operations;

namespace Launcher.Tests.LauncherUi;

/// <summary>The canvas-order binding and the safe-area shade on small scenes built in code, headless.</summary>
public sealed class LayoutHelperTests
{
    /// <summary>A headless engine of the given screen that records the errors it logs.</summary>
    private sealed class Scene : IDisposable
    {
        public Scene(int width = 720, int height = 1280, SafeAreaInsets insets = default)
        {
            Host = new HeadlessHost(new EngineOptions
            {
                LogToConsole = false,
                LogToFile = false,
                Queue = new MainThreadQueue(),
                ScreenWidth = width,
                ScreenHeight = height,
                SafeAreaInsets = insets,
            });
            // Messages are delivered at the next frame, so a test must step once more after the
            // call that logs before it reads Errors.
            Host.Engine.Log.MessageReceived += (message, _, type) => { if (type >= LogType.Error) Errors.Add(message); };
            UiSystem.For(Host.Engine);
        }

        public HeadlessHost Host { get; }
        public List<string> Errors { get; } = [];
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The order given here is the authored one, which the binding keeps as a base: 2 under a shift
    /// of 15 reads 17.
    /// </summary>
    private static UiCanvas Canvas(SceneObject parent, string name, int order)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectArea>();
        var canvas = obj.AddComponent<UiCanvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>
    /// The child count is read before the new object joins the parent, so names stay distinct:
    /// after two canvases the first renderer is Effect2.
    /// </summary>
    private static ParticleRenderer Renderer(SceneObject parent, int order)
    {
        var obj = new SceneObject("Effect" + parent.Children.Count, parent);
        obj.AddComponent<RectArea>();
        var renderer = obj.AddComponent<ParticleRenderer>();
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>A parent canvas at <paramref name="parentOrder"/> (none for null), and under it the bound sub-tree.</summary>
    private static (MainAutoBindCanvas Bind, UiCanvas[] Canvases, ParticleRenderer[] Renderers) Bound(int? parentOrder, int addOffset, int[] canvases, int[] renderers)
    {
        SceneObject top;
        if (parentOrder is { } order)
        {
            // Holder stands between the page canvas and the bound object, so the binding has to
            // search further up than its direct parent.
            var parent = UiBuilder.Canvas("Page", order);
            top = new SceneObject("Holder", parent.SceneObject);
        }
        else top = new SceneObject("Holder");
        top.AddComponent<RectArea>();
        var sub = new SceneObject("Bound", top);
        sub.AddComponent<RectArea>();
        var c = canvases.Select((o, i) => Canvas(sub, "Canvas" + i, o)).ToArray();
        var r = renderers.Select(o => Renderer(sub, o)).ToArray();
        // Added last, when the canvases and renderers are already in place. The offset can still
        // be set afterwards, because the orders are not touched until a later frame.
        var bind = sub.AddComponent<MainAutoBindCanvas>();
        bind.addOffset = addOffset;
        return (bind, c, r);
    }

    /// <summary>
    /// Keeps the order of the array, so expected values are matched to objects by creation order
    /// and not by how they are drawn.
    /// </summary>
    private static int[] Orders(IEnumerable<DrawLayer> layers) => layers.Select(l => l.SortingOrder).ToArray();

    /// <summary>
    /// Equal orders share a rank and gaps close up. The parent's 10 plus the offset 5 gives a base
    /// of 15, so the first row ends at 13, 14, 15, 15, 16, 17, 17. Positive orders count from 1
    /// even when no renderer has order 0, as the second row shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { -5, -2, 0, 0, 3, 7, 7 }, new[] { -2, -1, 0, 0, 1, 2, 2 })]
    [InlineData(new[] { 3, 7 }, new[] { 1, 2 })]
    [InlineData(new[] { -5, 4 }, new[] { -1, 1 })]
    [InlineData(new[] { -5, -5, -2, 3 }, new[] { -1, -1, 0, 1 })]   // the repeated -5 ends the leading run
    [InlineData(new[] { 7, -5, 0, 3 }, new[] { 2, -1, 0, 1 })]      // ranks follow the orders, not the hierarchy
    [InlineData(new[] { 0, 100, 100, 250 }, new[] { 0, 1, 1, 2 })]
    public void Renderers_are_packed_into_ranks_around_the_parent_canvas(int[] authored, int[] ranks)
    {
        using var scene = new Scene();
        var (_, _, renderers) = Bound(parentOrder: 10, addOffset: 5, canvases: [], renderers: authored);
        scene.Host.Step(2);
        Assert.Equal(ranks.Select(r => 15 + r).ToArray(), Orders(renderers));
    }

    /// <summary>
    /// Canvases and renderers are restored differently: hiding gives a canvas its authored order
    /// back, while a renderer keeps its packed rank and loses only the shift of 15.
    /// </summary>
    [Fact]
    public void The_shift_follows_the_parent_when_shown_and_is_taken_back_when_hidden()
    {
        using var scene = new Scene();
        var (bind, canvases, renderers) = Bound(parentOrder: 10, addOffset: 5, canvases: [0, 2], renderers: [0, 100, 100, 250]);
        Assert.Equal([0, 2], Orders(canvases));   // not before the frame after it shows
        scene.Host.Step(2);
        Assert.Equal([15, 17], Orders(canvases));
        Assert.Equal([15, 16, 16, 17], Orders(renderers));

        bind.SceneObject.SetActive(false);
        Assert.Equal([0, 2], Orders(canvases));
        Assert.Equal([0, 1, 1, 2], Orders(renderers));   // bare ranks, not the authored orders
        // Packing the bare ranks 0, 1, 1, 2 gives the same ranks again, so repeated hiding and
        // showing does not make the orders drift.
        bind.SceneObject.SetActive(true);
        scene.Host.Step(2);
        Assert.Equal([15, 17], Orders(canvases));
        Assert.Equal([15, 16, 16, 17], Orders(renderers));

        // Hidden again before the refresh has run: the shift is taken back once, not twice.
        bind.SceneObject.SetActive(false);
        // No frame runs between showing and disabling, so no shift is in place. Subtracting 15 a
        // second time would leave the canvases at -15 and -13.
        bind.SceneObject.SetActive(true);
        bind.Enabled = false;
        Assert.Equal([0, 2], Orders(canvases));
        Assert.Equal([0, 1, 1, 2], Orders(renderers));
        bind.RecoverOrderInHide();
        Assert.Equal([0, 2], Orders(canvases));
        bind.Enabled = true;
        scene.Host.Step(2);
        Assert.Equal([15, 17], Orders(canvases));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Without_a_canvas_above_nothing_changes_and_nothing_is_logged_unless_the_shift_is_asked_for()
    {
        using var scene = new Scene();
        var (bind, canvases, renderers) = Bound(parentOrder: null, addOffset: 5, canvases: [3], renderers: [4, 9]);
        // One frame more than the bound cases need for their refresh, so a late change or error
        // would show.
        scene.Host.Step(3);
        Assert.Equal([3], Orders(canvases));
        Assert.Equal([4, 9], Orders(renderers));
        Assert.Empty(scene.Errors);

        bind.RefreshOrder();   // from outside, with no parent known: shift 0, canvases authored, renderers bare ranks
        scene.Host.Step();
        Assert.Equal(["该对象Bound 并未查找到挂载有Canvasde父节点"], scene.Errors);
        Assert.Equal([3], Orders(canvases));
        Assert.Equal([1, 2], Orders(renderers));
    }

    /// <summary>
    /// No frame is stepped here: the setting has to reach the renderers within the call, without
    /// waiting for the order refresh.
    /// </summary>
    [Fact]
    public void SetEffect_sets_the_mask_interaction_of_the_particles_below()
    {
        using var scene = new Scene();
        var (bind, _, renderers) = Bound(parentOrder: 0, addOffset: 0, canvases: [], renderers: [0, 1]);
        bind.SetEffect(true);
        Assert.All(renderers, r => Assert.Equal(MaskInteraction.VisibleInsideMask, r.MaskInteraction));
        bind.SetEffect(false);
        Assert.All(renderers, r => Assert.Equal(MaskInteraction.None, r.MaskInteraction));
    }

    /// <summary>
    /// The top offset is the two insets plus 40 pixels, divided by the canvas scale: 50 + 30 + 40 =
    /// 120 at scale 1, and 120 / 1.5 = 80 when a 720 wide design fills 1080 pixels. Only Stretch is
    /// replaced, since it would distort the enlarged image.
    /// </summary>
    [Theory]
    // screen, insets, the canvas's design size (0: none), its image (null: none) -> top offset, fill mode after
    [InlineData(720, 2400, 50, 30, 0, "Stretch", 120f, "FitInside")]    // 2400 high, safe area 2320
    [InlineData(720, 2400, 50, 30, 0, null, 120f, null)]                 // no image: only the offsets
    [InlineData(720, 2400, 50, 30, 0, "Fill", 120f, "Fill")]             // a mode that keeps proportions stays
    [InlineData(1080, 2400, 50, 30, 720, "Stretch", 80f, "FitInside")]   // design scale 1.5: 120 pixels are 80 units
    public void The_shade_reaches_past_the_sides_and_over_the_unsafe_area(int width, int height, int top, int bottom, int design,
        string? fill, float expectedTop, string? expectedFill)
    {
        using var scene = new Scene(width, height, new SafeAreaInsets(0, top, 0, bottom));
        var canvas = UiBuilder.Canvas("Page");
        if (design > 0) canvas.ReferenceSize = new Vector2(720, 1280);
        var obj = new SceneObject("Shade", canvas.SceneObject);
        var area = obj.AddComponent<RectArea>();
        ImageBox? image = null;
        if (fill is not null)
        {
            image = obj.AddComponent<ImageBox>();
            image.FillMode = Enum.Parse<ImageFill>(fill);
        }
        obj.AddComponent<TopShadowFullBg>();
        scene.Host.Step();
        // The area grows by 500 units on the left and on the right, while its bottom edge stays on
        // the parent's.
        Assert.Equal(new Vector2(-500, 0), area.LowerLeftOffset);
        Assert.Equal(500f, area.UpperRightOffset.X);
        Assert.Equal(expectedTop, area.UpperRightOffset.Y, 0.001f);
        if (expectedFill is not null) Assert.Equal(Enum.Parse<ImageFill>(expectedFill), image!.FillMode);
        // In pixels, the top edge is the unsafe height plus 40 above the parent's.
        Assert.Equal(height + top + bottom + 40, area.Rect.Y + area.Rect.Height, 0.05f);
        Assert.Empty(scene.Errors);
    }
}
