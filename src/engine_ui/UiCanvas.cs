namespace Engine.Ui;

/// <summary>
/// The root of a drawn UI sub-tree. Canvases draw in ascending <see cref="SortingOrder"/>, later
/// ones over earlier ones; a canvas nested in another is drawn as its own layer at its own order,
/// and the objects under a canvas draw in hierarchy order, parents before children.
/// </summary>
public sealed class UiCanvas : Component
{
    [Configured] private int sortingOrder;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            if (IsAlive) UiSystem.For(Engine).MarkOrderDirty();
        }
    }

    internal int Sequence;

    protected override void Activated() => UiSystem.For(Engine).Register(this);
    protected override void Deactivated() => UiSystem.For(Engine).Unregister(this);
}
