namespace Quarrivel.Engine.Rendering;

/// <summary>
/// Triangles in an object's local space: positions, normals, vertex colours, texture coordinates and
/// optional blend shapes (per-vertex position offsets mixed in by weight, 0..100). The backend
/// uploads a mesh once and again whenever <see cref="Version"/> moves.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    readonly List<BlendShape> _blendShapes = new();

    public string Name { get; set; } = "";
    public Vector3[] Vertices { get => _vertices; set { _vertices = value; Changed(); } }
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Color32[] Colors { get; set; } = Array.Empty<Color32>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    /// <summary>Three vertex indices per triangle, counter-clockwise seen from the front.</summary>
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }
    /// <summary>Backend handle; the game never reads it.</summary>
    public object? NativeHandle { get; set; }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => Triangles.Length / 3;
    public IReadOnlyList<BlendShape> BlendShapes => _blendShapes;

    /// <summary>Call after editing arrays in place.</summary>
    public void Changed() { Version++; RecalculateBounds(); }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var b = Rendering.Bounds.FromMinMax(_vertices[0], _vertices[0]);
        foreach (var v in _vertices) b.Encapsulate(v);
        foreach (var s in _blendShapes)
            for (int i = 0; i < s.Deltas.Length && i < _vertices.Length; i++) b.Encapsulate(_vertices[i] + s.Deltas[i]);
        Bounds = b;
    }

    /// <summary>Adds a blend shape: one position offset per vertex at full weight (100).</summary>
    public int AddBlendShape(string name, Vector3[] deltas)
    {
        if (deltas.Length != _vertices.Length) throw new ArgumentException("a blend shape needs one offset per vertex", nameof(deltas));
        _blendShapes.Add(new BlendShape(name, deltas));
        Changed();
        return _blendShapes.Count - 1;
    }

    public int BlendShapeIndex(string name)
    {
        for (int i = 0; i < _blendShapes.Count; i++) if (_blendShapes[i].Name == name) return i;
        return -1;
    }

    /// <summary>Writes the base positions with every weighted shape added into <paramref name="output"/>.</summary>
    public void Deform(ReadOnlySpan<float> weights, Span<Vector3> output)
    {
        _vertices.AsSpan().CopyTo(output);
        int n = Math.Min(weights.Length, _blendShapes.Count);
        for (int s = 0; s < n; s++)
        {
            float w = weights[s] / 100f;
            if (w == 0f) continue;
            var d = _blendShapes[s].Deltas;
            for (int i = 0; i < output.Length; i++) output[i] += d[i] * w;
        }
    }
}

public sealed record BlendShape(string Name, Vector3[] Deltas);
