namespace Engine.Ui;

/// <summary>
/// Something drawn as its own layer among the canvases, ordered by <see cref="DrawLayer.SortingOrder"/>
/// (effects over or under a UI sub-tree).
/// </summary>
public abstract class SortedRenderer : DrawLayer
{
    internal abstract void Emit(DrawList list, float screenHeight, float alpha);
}
