namespace Engine.Ui;

/// <summary>
/// The root of a drawn UI sub-tree. Canvases draw in ascending <see cref="SortingOrder"/>, later
/// ones over earlier ones; a canvas nested in another is drawn as its own layer at its own order,
/// and the objects under a canvas draw in hierarchy order, parents before children.
/// </summary>
public sealed class UiCanvas : DrawLayer
{
}
