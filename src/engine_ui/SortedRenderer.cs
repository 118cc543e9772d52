namespace Engine.Ui;

/// <summary>
/// Something drawn as its own layer among the canvases, ordered by <see cref="SortingOrder"/>
/// (effects over or under a UI sub-tree).
/// </summary>
public abstract class SortedRenderer : Component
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

    internal abstract void Emit(DrawList list, float screenHeight);
}
