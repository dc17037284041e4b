namespace Quarrivel.Engine.Rendering;

/// <summary>
/// What one camera draws this frame, in order: opaque meshes first (any order, the depth buffer sorts
/// them), then sprites and sorted meshes by sorting layer, order within the layer, and farthest first;
/// full ties keep the order the renderers were enabled in. Buffers are reused from frame to frame.
/// </summary>
public sealed class RenderQueue
{
    struct Entry
    {
        public Renderer Renderer;
        public int Layer, Order, Sequence;
        public float Distance;
    }

    // One cached delegate: a comparer struct would be boxed on every sort.
    static readonly Comparison<Entry> ByDrawOrder = static (a, b) =>
    {
        if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        if (a.Distance != b.Distance) return a.Distance > b.Distance ? -1 : 1;
        return a.Sequence.CompareTo(b.Sequence);
    };

    readonly List<Renderer> _opaque = new();
    readonly List<Renderer> _sorted = new();
    Entry[] _entries = new Entry[64];

    public IReadOnlyList<Renderer> Opaque => _opaque;
    public IReadOnlyList<Renderer> Sorted => _sorted;

    public void Build(Camera camera, IReadOnlyList<Renderer> renderers)
    {
        _opaque.Clear(); _sorted.Clear();
        var camPos = camera.Transform.Position;
        var fwd = camera.Transform.Forward;
        var view = camera.GetViewVolume();
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!view.Draws(r)) continue;
            if (!r.SortsWithSprites) { _opaque.Add(r); continue; }
            if (n == _entries.Length) Array.Resize(ref _entries, n * 2);
            _entries[n++] = new Entry
            {
                Renderer = r, Layer = r.SortingLayerIndex, Order = r.SortingOrder, Sequence = i,
                Distance = Vector3.Dot(r.Transform.Position - camPos, fwd),
            };
        }
        var span = _entries.AsSpan(0, n);
        span.Sort(ByDrawOrder);
        for (int i = 0; i < n; i++) { _sorted.Add(span[i].Renderer); span[i].Renderer = null!; }
    }
}
