using Quarrivel.Engine;
using Quarrivel.Engine.Physics;

namespace Quarrivel.Desktop.Rendering;

/// <summary>
/// The physics world's debug shapes as line segments in world space, collected in the world's render
/// hook and drawn by the renderer over the main camera's picture, then cleared: collider outlines
/// (fixed scenery green, moving bodies pink, sleeping ones grey, trigger areas yellow), joint anchors
/// joined by a cyan line, and contact points as red crosses with their normals. Made once, with room
/// for a large level; shapes beyond that room are left out of the frame.
/// </summary>
public sealed class PhysicsDebugLines : IPhysicsDebugDraw
{
    /// <summary>Sides of the polygon a circle is drawn as.</summary>
    public const int CircleSides = 16;
    /// <summary>Half the width of a contact's cross, and the length of its normal, in world units.</summary>
    public const float ContactSize = 0.08f, NormalLength = 0.35f;

    readonly Vector2[] _a, _b;
    readonly Color[] _color;

    public PhysicsDebugLines(int capacity = 32768)
    {
        _a = new Vector2[capacity];
        _b = new Vector2[capacity];
        _color = new Color[capacity];
    }

    public int Count { get; private set; }
    public int Capacity => _a.Length;
    public Vector2 A(int i) => _a[i];
    public Vector2 B(int i) => _b[i];
    public Color ColorOf(int i) => _color[i];

    /// <summary>Forgets this frame's segments.</summary>
    public void Clear() => Count = 0;

    void Add(Vector2 a, Vector2 b, Color c)
    {
        if (Count == _a.Length) return;
        _a[Count] = a; _b[Count] = b; _color[Count] = c;
        Count++;
    }

    public void DrawPolygon(ReadOnlySpan<Vector2> vertices, Color color)
    {
        for (int i = 0; i < vertices.Length; i++) Add(vertices[i], vertices[(i + 1) % vertices.Length], color);
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        var last = center + new Vector2(radius, 0);
        for (int i = 1; i <= CircleSides; i++)
        {
            float t = i * (2f * MathF.PI / CircleSides);
            var next = center + new Vector2(MathF.Cos(t) * radius, MathF.Sin(t) * radius);
            Add(last, next, color);
            last = next;
        }
        Add(center, center + new Vector2(radius, 0), color); // the spoke shows the body turning
    }

    public void DrawSegment(Vector2 a, Vector2 b, Color color) => Add(a, b, color);

    public void DrawContact(Vector2 point, Vector2 normal, Color color)
    {
        Add(point - new Vector2(ContactSize, ContactSize), point + new Vector2(ContactSize, ContactSize), color);
        Add(point - new Vector2(ContactSize, -ContactSize), point + new Vector2(ContactSize, -ContactSize), color);
        Add(point, point + normal * NormalLength, color);
    }
}
