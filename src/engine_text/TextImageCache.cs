namespace Engine.Text;

/// <summary>
/// Shapes and rasterises each distinct text block once and hands out the same image afterwards, so
/// steady frames neither shape nor allocate. Blocks not drawn for <see cref="KeepFrames"/> frames
/// are dropped once there are more than <see cref="SoftCapacity"/> (so a progress line that changes
/// every second does not pile up textures), and the least recently used ones beyond
/// <see cref="Capacity"/> in any case. <see cref="Evicted"/> lets a backend free the texture it
/// uploaded for a dropped block.
/// </summary>
public sealed class TextImageCache
{
    private readonly Dictionary<TextRequest, LinkedListNode<Entry>> _entries = new();
    private readonly LinkedList<Entry> _recency = new();
    private TextShaper _shaper;
    private long _frame;

    public TextImageCache(int capacity = 4096, int softCapacity = 256, int keepFrames = 120, TextShaper? shaper = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(softCapacity, 0);
        ArgumentOutOfRangeException.ThrowIfLessThan(keepFrames, 1);
        Capacity = capacity;
        SoftCapacity = softCapacity;
        KeepFrames = keepFrames;
        _shaper = shaper ?? new TextShaper();
    }

    /// <summary>
    /// The fonts texts are shaped with. Setting another library drops every cached block (backends
    /// hear of each through <see cref="Evicted"/>), so texts are shaped again with the new fonts.
    /// </summary>
    public FontLibrary Fonts
    {
        get => _shaper.Fonts;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _shaper.Fonts) return;
            _shaper = new TextShaper(value);
            while (_recency.Last is { } last) Drop(last);
        }
    }

    /// <summary>The shaper that makes the blocks (its counters show the work done).</summary>
    public TextShaper Shaper => _shaper;

    public int Capacity { get; }
    public int SoftCapacity { get; }
    public int KeepFrames { get; }
    public int Count => _entries.Count;

    /// <summary>How many blocks have been shaped so far (cache misses).</summary>
    public long ShapeCount { get; private set; }

    public event Action<TextImage>? Evicted;

    public TextImage Get(in TextRequest request)
    {
        if (string.IsNullOrEmpty(request.Text)) return TextImage.Empty;
        if (_entries.TryGetValue(request, out var node))
        {
            node.Value.LastUsed = _frame;
            if (node != _recency.First)
            {
                _recency.Remove(node);
                _recency.AddFirst(node);
            }
            return node.Value.Image;
        }
        var image = _shaper.Render(request);
        Add(request, image);
        return image;
    }

    public bool Contains(in TextRequest request) => _entries.ContainsKey(request);

    /// <summary>Stores a block shaped elsewhere (on a worker thread) as if <see cref="Get"/> had shaped it.</summary>
    public void Add(in TextRequest request, TextImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (_entries.TryGetValue(request, out var old)) Drop(old);
        ShapeCount++;
        _entries[request] = _recency.AddFirst(new Entry(request, image, _frame));
        while (_entries.Count > Capacity) Drop(_recency.Last!);
    }

    /// <summary>Ends a frame of drawing: drops blocks that have gone unused for a while, if there are many.</summary>
    public void EndFrame()
    {
        while (_entries.Count > SoftCapacity && _recency.Last is { } last && _frame - last.Value.LastUsed >= KeepFrames)
            Drop(last);
        _frame++;
    }

    private void Drop(LinkedListNode<Entry> node)
    {
        _recency.Remove(node);
        _entries.Remove(node.Value.Key);
        Evicted?.Invoke(node.Value.Image);
    }

    private sealed class Entry(TextRequest key, TextImage image, long lastUsed)
    {
        public TextRequest Key { get; } = key;
        public TextImage Image { get; } = image;
        public long LastUsed { get; set; } = lastUsed;
    }
}
