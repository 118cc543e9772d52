namespace Engine.Ui;

/// <summary>
/// A component drawn as its own layer: canvases and sorted renderers share one ordering, by
/// <see cref="SortingOrder"/> and then by the order in which they became active.
/// </summary>
public abstract class DrawLayer : Component
{
    [Configured] private int sortingOrder;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            CheckThread();
            if (sortingOrder == value) return;
            sortingOrder = value;
            if (IsAlive) UiSystem.For(Engine).MarkOrderDirty();
        }
    }

    internal int Sequence;

    protected override void Activated() => UiSystem.For(Engine).Register(this);
    protected override void Deactivated() => UiSystem.For(Engine).Unregister(this);
}
