namespace Engine.Text;

/// <summary>
/// Shapes and rasterises each distinct text block once and hands out the same image afterwards, so
/// steady frames neither shape nor allocate. The least recently used blocks are dropped past the
/// capacity; <see cref="Evicted"/> lets a backend free the texture it uploaded for one.
/// </summary>
public sealed class TextImageCache
{
    private readonly Dictionary<TextRequest, LinkedListNode<(TextRequest Key, TextImage Image)>> _entries = new();
    private readonly LinkedList<(TextRequest Key, TextImage Image)> _recency = new();
    private readonly TextShaper _shaper;

    public TextImageCache(int capacity = 2048, TextShaper? shaper = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        _shaper = shaper ?? new TextShaper();
    }

    public int Capacity { get; }
    public int Count => _entries.Count;

    /// <summary>How many blocks have been shaped so far (cache misses).</summary>
    public long ShapeCount { get; private set; }

    public event Action<TextImage>? Evicted;

    public TextImage Get(in TextRequest request)
    {
        if (string.IsNullOrEmpty(request.Text)) return TextImage.Empty;
        if (_entries.TryGetValue(request, out var node))
        {
            if (node != _recency.First)
            {
                _recency.Remove(node);
                _recency.AddFirst(node);
            }
            return node.Value.Image;
        }
        var image = _shaper.Render(request);
        ShapeCount++;
        _entries[request] = _recency.AddFirst((request, image));
        while (_entries.Count > Capacity)
        {
            var last = _recency.Last!;
            _recency.RemoveLast();
            _entries.Remove(last.Value.Key);
            Evicted?.Invoke(last.Value.Image);
        }
        return image;
    }
}
