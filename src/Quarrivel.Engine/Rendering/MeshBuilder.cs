namespace Quarrivel.Engine.Rendering;

/// <summary>
/// Builders for the meshes the scenes use: boxes and quads, outlines extruded along depth (terrain
/// made from 2D collider shapes), cylinders and spheres (the figure). Every builder colours its
/// vertices with one colour and faces its triangles outwards.
/// </summary>
public static class MeshBuilder
{
    sealed class Buffers
    {
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv) { V.Add(v); N.Add(n); UV.Add(uv); return V.Count - 1; }

        /// <summary>A triangle facing the viewer on −z when a, b, c run clockwise on screen; orders it by its normal.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var f = Vector3.Cross(V[c] - V[a], V[b] - V[a]);
            if (Vector3.Dot(f, outward) >= 0) { T.Add(a); T.Add(b); T.Add(c); }
            else { T.Add(a); T.Add(c); T.Add(b); }
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int i0 = Add(a, n, new(0, 0)), i1 = Add(b, n, new(1, 0)), i2 = Add(c, n, new(1, 1)), i3 = Add(d, n, new(0, 1));
            Tri(i0, i1, i2, n);
            Tri(i0, i2, i3, n);
        }

        public Mesh Build(string name, Color color)
        {
            var m = new Mesh { Name = name };
            m.Vertices = V.ToArray();
            m.Normals = N.ToArray();
            m.UV = UV.ToArray();
            m.Triangles = T.ToArray();
            var c = new Color32[V.Count];
            Array.Fill(c, (Color32)color);
            m.Colors = c;
            m.Changed();
            return m;
        }
    }

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, Color color)
    {
        var b = new Buffers();
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
                // Two axes spanning the face.
                var u = axis == 0 ? new Vector3(0, 1, 0) : new Vector3(1, 0, 0);
                var v = axis == 2 ? new Vector3(0, 1, 0) : new Vector3(0, 0, 1);
                var c = Vector3.Scale(n, h);
                var du = Vector3.Scale(u, h); var dv = Vector3.Scale(v, h);
                b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
            }
        return b.Build("Box", color);
    }

    /// <summary>A quad in the x-y plane facing the camera (−z), centred on the origin.</summary>
    public static Mesh Quad(float width, float height, Color color)
    {
        var b = new Buffers();
        float x = width * 0.5f, y = height * 0.5f;
        b.Quad(new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0), new Vector3(0, 0, -1));
        return b.Build("Quad", color);
    }

    /// <summary>
    /// A closed 2D outline (either winding, no self-crossings) extruded from z = front to z = front + depth:
    /// a front cap facing the camera, a back cap and the side walls with outward normals.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth, Color color, float front = 0f)
    {
        if (outline.Count < 3) throw new ArgumentException("an outline needs three points or more", nameof(outline));
        var pts = new List<Vector2>(outline);
        if (SignedArea(pts) < 0) pts.Reverse(); // counter-clockwise from here on
        var caps = Triangulate(pts);
        var b = new Buffers();
        float z0 = front, z1 = front + depth;
        foreach (var (zz, nz) in new[] { (z0, -1f), (z1, 1f) })
        {
            int baseIndex = b.V.Count;
            foreach (var p in pts) b.Add(new Vector3(p.X, p.Y, zz), new Vector3(0, 0, nz), p);
            for (int i = 0; i < caps.Count; i += 3)
                b.Tri(baseIndex + caps[i], baseIndex + caps[i + 1], baseIndex + caps[i + 2], new Vector3(0, 0, nz));
        }
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % pts.Count];
            var e = q - p;
            var n = new Vector3(e.Y, -e.X, 0).Normalized; // outward for a counter-clockwise outline
            b.Quad(new(p.X, p.Y, z0), new(q.X, q.Y, z0), new(q.X, q.Y, z1), new(p.X, p.Y, z1), n);
        }
        return b.Build("Extrusion", color);
    }

    /// <summary>A cylinder along y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, Color color, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var b = new Buffers();
        float h = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            int s0 = b.Add(d0 * radius + new Vector3(0, -h, 0), d0, new(i / (float)segments, 0));
            int s1 = b.Add(d1 * radius + new Vector3(0, -h, 0), d1, new((i + 1) / (float)segments, 0));
            int s2 = b.Add(d1 * radius + new Vector3(0, h, 0), d1, new((i + 1) / (float)segments, 1));
            int s3 = b.Add(d0 * radius + new Vector3(0, h, 0), d0, new(i / (float)segments, 1));
            var mid = (d0 + d1).Normalized;
            b.Tri(s0, s1, s2, mid); b.Tri(s0, s2, s3, mid);
            foreach (var (y, ny) in new[] { (h, 1f), (-h, -1f) })
            {
                var n = new Vector3(0, ny, 0);
                int c = b.Add(new Vector3(0, y, 0), n, new(0.5f, 0.5f));
                int e0 = b.Add(d0 * radius + new Vector3(0, y, 0), n, new(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f));
                int e1 = b.Add(d1 * radius + new Vector3(0, y, 0), n, new(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
                b.Tri(c, e0, e1, n);
            }
        }
        return b.Build("Cylinder", color);
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, Color color, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var b = new Buffers();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * radius, n, new(s / (float)segments, 1f - r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, bb = a + 1, c = a + row, d = c + 1;
                var outward = (b.V[a] + b.V[bb] + b.V[c] + b.V[d]).Normalized;
                if (r != 0) b.Tri(a, bb, d, outward);
                if (r != rings - 1) b.Tri(a, d, c, outward);
            }
        return b.Build("Sphere", color);
    }

    /// <summary>Twice the signed area: positive for a counter-clockwise outline (x right, y up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var u = p[i]; var v = p[(i + 1) % p.Count]; a += u.X * v.Y - v.X * u.Y; }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a simple counter-clockwise polygon: index triples into <paramref name="pts"/>.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var result = new List<int>();
        var idx = new List<int>(pts.Count);
        for (int i = 0; i < pts.Count; i++) idx.Add(i);
        int guard = 0;
        while (idx.Count > 3 && guard++ < pts.Count * pts.Count)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = pts[ia]; var b = pts[ib]; var c = pts[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: give up on the rest rather than loop
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
