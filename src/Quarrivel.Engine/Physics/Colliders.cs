using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;

namespace Quarrivel.Engine.Physics;

/// <summary>A rectangle centred on the object (plus <see cref="Collider.Offset"/>), turning with it.</summary>
public sealed class BoxCollider : Collider
{
    Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size { get => _size; set { _size = value; MarkDirty(); } }

    internal override void BuildShapes(List<Shape> shapes, in BodyFrame toBody)
    {
        float hx = MathF.Abs(_size.X) * 0.5f, hy = MathF.Abs(_size.Y) * 0.5f;
        var o = Offset;
        var v = new Vertices(4)
        {
            toBody.Map(new Vector2(o.X - hx, o.Y - hy)), toBody.Map(new Vector2(o.X + hx, o.Y - hy)),
            toBody.Map(new Vector2(o.X + hx, o.Y + hy)), toBody.Map(new Vector2(o.X - hx, o.Y + hy)),
        };
        if (toBody.Mirrored) v.Reverse();
        shapes.Add(new PolygonShape(v, Density));
    }
}

/// <summary>A disc; its radius grows with the larger of the object's scales.</summary>
public sealed class CircleCollider : Collider
{
    float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; MarkDirty(); } }

    internal override void BuildShapes(List<Shape> shapes, in BodyFrame toBody)
    {
        shapes.Add(new CircleShape(MathF.Abs(_radius) * toBody.Scale, Density) { Position = toBody.Map(Offset) });
    }
}

/// <summary>
/// One or more closed outlines as authored (any winding, concave allowed); each is split into convex
/// pieces of at most eight corners, which together behave as one collider.
/// </summary>
public sealed class PolygonCollider : Collider
{
    List<Vector2[]> _paths = new(); // not read-only: a clone gets its own copy

    public int PathCount => _paths.Count;
    public Vector2[] GetPath(int index) => (Vector2[])_paths[index].Clone();

    /// <summary>Sets outline <paramref name="index"/> (the list grows as needed; empty paths are skipped).</summary>
    public void SetPath(int index, Vector2[] points)
    {
        while (_paths.Count <= index) _paths.Add(Array.Empty<Vector2>());
        _paths[index] = (Vector2[])points.Clone();
        MarkDirty();
    }

    /// <summary>Keeps the first <paramref name="count"/> outlines.</summary>
    public void SetPathCount(int count) { while (_paths.Count > count) _paths.RemoveAt(_paths.Count - 1); while (_paths.Count < count) _paths.Add(Array.Empty<Vector2>()); MarkDirty(); }

    /// <summary>The first outline (a convenience for single-outline shapes).</summary>
    public Vector2[] Points { get => _paths.Count > 0 ? GetPath(0) : Array.Empty<Vector2>(); set { _paths.Clear(); SetPath(0, value); } }

    internal override void BuildShapes(List<Shape> shapes, in BodyFrame toBody)
    {
        foreach (var path in _paths)
        {
            if (path.Length < 3) continue;
            var v = new Vertices(path.Length);
            var o = Offset;
            foreach (var p in path) v.Add(toBody.Map(p + o));
            if (Math.Abs(v.GetSignedArea()) < 1e-6f) continue;
            if (!v.IsCounterClockWise()) v.Reverse();
            if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex())
            {
                shapes.Add(new PolygonShape(v, Density));
                continue;
            }
            var parts = ConvexParts(v);
            if (parts == null)
            {
                Log.Warning($"polygon collider on \"{Name}\" could not be split into convex parts");
                continue;
            }
            foreach (var part in parts)
                if (part.Count >= 3 && Math.Abs(part.GetSignedArea()) > 1e-6f) shapes.Add(new PolygonShape(part, Density));
        }
    }

    static readonly TriangulationAlgorithm[] Splits = { TriangulationAlgorithm.Bayazit, TriangulationAlgorithm.Earclip };

    /// <summary>
    /// Convex parts that cover the outline exactly: the first splitter whose parts add up to the
    /// outline's area. (The fewest-parts splitter sometimes drops most of a long concave outline,
    /// leaving holes the rig falls through; ear clipping is kept as the fallback.) Null when none does.
    /// </summary>
    internal static List<Vertices>? ConvexParts(Vertices v)
    {
        float area = Math.Abs(v.GetSignedArea());
        foreach (var algorithm in Splits)
        {
            List<Vertices> parts;
            try { parts = Triangulate.ConvexPartition(v, algorithm, true, 0.001f, false); }
            catch (Exception) { continue; }
            float sum = 0;
            foreach (var part in parts) sum += Math.Abs(part.GetSignedArea());
            if (Math.Abs(sum - area) <= area * 1e-3f) return parts;
        }
        return null;
    }
}

/// <summary>An open chain of segments (ground lines, thin ledges); it has no inside and no mass.</summary>
public sealed class EdgeCollider : Collider
{
    Vector2[] _points = { new(-0.5f, 0), new(0.5f, 0) };

    /// <summary>The chain's corners in the object's local space (at least two).</summary>
    public Vector2[] Points { get => (Vector2[])_points.Clone(); set { _points = (Vector2[])value.Clone(); MarkDirty(); } }

    internal override void BuildShapes(List<Shape> shapes, in BodyFrame toBody)
    {
        if (_points.Length < 2) return;
        var v = new Vertices(_points.Length);
        var o = Offset;
        foreach (var p in _points)
        {
            var q = toBody.Map(p + o);
            // Corners closer than the solver's slop make degenerate edges.
            if (v.Count > 0 && (q - v[^1]).LengthSquared() < 1e-8f) continue;
            v.Add(q);
        }
        if (v.Count < 2) return;
        shapes.Add(new ChainShape(v, false));
    }
}
