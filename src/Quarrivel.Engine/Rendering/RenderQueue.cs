namespace Quarrivel.Engine.Rendering;

/// <summary>
/// What one camera draws this frame, in order: opaque meshes first (any order, the depth buffer sorts
/// them), then sprites and sorted meshes by sorting layer, order within the layer, and farthest first.
/// Lists are reused from frame to frame.
/// </summary>
public sealed class RenderQueue
{
    readonly List<Renderer> _opaque = new();
    readonly List<Renderer> _sorted = new();
    readonly List<float> _distance = new();

    public IReadOnlyList<Renderer> Opaque => _opaque;
    public IReadOnlyList<Renderer> Sorted => _sorted;

    public void Build(Camera camera, IReadOnlyList<Renderer> renderers)
    {
        _opaque.Clear(); _sorted.Clear(); _distance.Clear();
        var camPos = camera.Transform.Position;
        var fwd = camera.Transform.Forward;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!camera.Draws(r)) continue;
            if (r.SortsWithSprites)
            {
                _sorted.Add(r);
                _distance.Add(Vector3.Dot(r.Transform.Position - camPos, fwd));
            }
            else _opaque.Add(r);
        }
        // Insertion sort keeps equal keys in enabling order and allocates nothing.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var r = _sorted[i]; float d = _distance[i];
            int j = i - 1;
            while (j >= 0 && Before(r, d, _sorted[j], _distance[j])) { _sorted[j + 1] = _sorted[j]; _distance[j + 1] = _distance[j]; j--; }
            _sorted[j + 1] = r; _distance[j + 1] = d;
        }
    }

    static bool Before(Renderer a, float da, Renderer b, float db)
    {
        if (a.SortingLayerIndex != b.SortingLayerIndex) return a.SortingLayerIndex < b.SortingLayerIndex;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder < b.SortingOrder;
        return da > db;
    }
}
