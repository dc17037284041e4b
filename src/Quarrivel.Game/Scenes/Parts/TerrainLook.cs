using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>What grows or lies on the upward faces of a section's rock: nothing, sand, moss or snow.</summary>
public enum CapKind { None, Sand, Moss, Snow }

/// <summary>
/// The visible surface of a piece of scenery: its front face, a bevel round its free edges (so the
/// section's light reads on its shape) and a cap on its upward faces. The shader "Terrain" draws it
/// by material, in world space. Edges where another piece meets this one get no bevel, so two pieces
/// of one material join without a seam.
/// </summary>
public static class TerrainLook
{
    public const string Shader = "Terrain";
    /// <summary>
    /// Dresses the pieces of one level: made with every fixed outline of the level in world space (an
    /// empty one for a loose piece or part), in the order <see cref="Dress"/> will be called with them.
    /// </summary>
    public sealed class Surfaces
    {
        readonly LevelData _level;
        readonly List<bool[]> _free;

        public Surfaces(LevelData level, IReadOnlyList<IReadOnlyList<Vector2>> fixedOutlines)
        {
            _level = level;
            _free = FreeEdges(fixedOutlines);
        }

        /// <summary>Gives outline number <paramref name="index"/> of <paramref name="piece"/> (in its object's space) its surface and material.</summary>
        public void Dress(MeshRenderer renderer, IReadOnlyList<Vector2> localOutline, LevelPiece piece, int index)
        {
            var look = SectionLooks.For(piece.Section, _level.Sections);
            var cap = piece.Material is GroundCol.SoundMaterial.rock or GroundCol.SoundMaterial.snow ? look.Cap : CapKind.None;
            var free = index < _free.Count && _free[index].Length == localOutline.Count ? _free[index] : null;
            renderer.Mesh = Build(localOutline, piece.DepthFront, CodeOf(piece.Material), piece.Fill, cap, free, capPhase: index * 1.7f);
            renderer.SharedMaterial = SharedMaterial;
        }
    }

    /// <summary>Material codes of the caps (the face materials use their surface material's number).</summary>
    public const int SandCode = 20, MossCode = 21, SnowCode = 22;
    public const float BevelWidth = 0.2f;
    public const float CapDepth = 0.42f;

    /// <summary>One material shared by every piece (the tint and material ride on the vertices).</summary>
    public static Material SharedMaterial { get; } = new(Shader);

    public static int CodeOf(GroundCol.SoundMaterial m) => (int)m;

    public static int CodeOf(CapKind c) => c switch { CapKind.Sand => SandCode, CapKind.Moss => MossCode, CapKind.Snow => SnowCode, _ => -1 };

    /// <summary>
    /// The mesh for <paramref name="outline"/> (object space), its face at depth <paramref name="front"/>.
    /// <paramref name="free"/> says, per edge (from point i to i + 1), whether it is open to view.
    /// </summary>
    public static Mesh Build(IReadOnlyList<Vector2> outline, float front, int materialCode, Color tint, CapKind cap, IReadOnlyList<bool>? free = null, float capPhase = 0f)
    {
        var pts = new List<Vector2>(outline);
        var open = free != null ? new List<bool>(free) : Enumerable.Repeat(true, pts.Count).ToList();
        if (MeshBuilder.SignedArea(pts) < 0)
        {
            // Counter-clockwise from here on; edge i (i → i+1) becomes edge n−2−i of the reversed list.
            pts.Reverse();
            var o = new List<bool>(open.Count);
            for (int i = 0; i < open.Count; i++) o.Add(open[(2 * open.Count - 2 - i) % open.Count]);
            open = o;
        }
        int n = pts.Count;
        var v = new List<Vector3>(); var nm = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Color32>(); var tri = new List<int>();
        Color32 tint32 = tint;
        var back = new Vector3(0, 0, -1);
        int Add(Vector2 p, float z, Vector3 normal, int code, float capFlag, Color32 c)
        {
            v.Add(new Vector3(p.X, p.Y, z)); nm.Add(normal); uv.Add(new Vector2(code, capFlag)); col.Add(c);
            return v.Count - 1;
        }

        // The face.
        foreach (var p in pts) Add(p, front, back, materialCode, 0, tint32);
        var faces = MeshBuilder.Triangulate(pts);
        for (int i = 0; i < faces.Count; i += 3) Front(tri, v, faces[i], faces[i + 1], faces[i + 2]);

        // Edge normals (outward for a counter-clockwise outline) and mitred vertex normals.
        var en = new Vector2[n];
        for (int i = 0; i < n; i++) { var e = pts[(i + 1) % n] - pts[i]; en[i] = new Vector2(e.Y, -e.X).Normalized; }
        var vn = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var a = en[(i + n - 1) % n]; var b = en[i];
            var m = (a + b).Normalized;
            float cos = Vector2.Dot(m, b);
            vn[i] = m * (1f / MathF.Max(0.45f, cos));
        }

        // The bevel: a strip just in front of the face along each free edge, its normal turning out.
        for (int i = 0; i < n; i++)
        {
            if (!open[i]) continue;
            int j = (i + 1) % n;
            Vector3 Out(Vector2 d, float k) => (new Vector3(d.X, d.Y, 0).Normalized * k + back * (1 - k)).Normalized;
            int a0 = Add(pts[i], front - 0.01f, Out(vn[i], 0.8f), materialCode, 0, tint32);
            int a1 = Add(pts[j], front - 0.01f, Out(vn[j], 0.8f), materialCode, 0, tint32);
            int b1 = Add(pts[j] - vn[j] * BevelWidth, front - 0.01f, Out(vn[j], 0.12f), materialCode, 0, tint32);
            int b0 = Add(pts[i] - vn[i] * BevelWidth, front - 0.01f, Out(vn[i], 0.12f), materialCode, 0, tint32);
            Front(tri, v, a0, a1, b1); Front(tri, v, a0, b1, b0);
        }

        // The cap on upward free edges, its lower edge ragged, thinning where the slope steepens.
        int capCode = CodeOf(cap);
        if (capCode >= 0)
        {
            bool IsCap(int i) => open[i] && en[i].Y > 0.45f;
            float Depth(int i)
            {
                float x = pts[i].X;
                float rag = 0.55f + 0.45f * MathF.Sin(x * 2.7f + capPhase) * MathF.Sin(x * 1.3f + 2.1f * capPhase) + 0.25f * MathF.Sin(x * 7.9f);
                bool both = IsCap(i) && IsCap((i + n - 1) % n);
                return CapDepth * Mathx.Clamp(rag, 0.25f, 1.3f) * (both ? 1f : 0.3f);
            }
            Color32 white = Color.White;
            for (int i = 0; i < n; i++)
            {
                if (!IsCap(i)) continue;
                int j = (i + 1) % n;
                float k = Mathx.SmoothStep(0.45f, 0.9f, en[i].Y);
                var up = new Vector3(0, 0.75f, -0.66f).Normalized;
                int t0 = Add(pts[i] + new Vector2(0, 0.03f), front - 0.02f, up, capCode, 1, white);
                int t1 = Add(pts[j] + new Vector2(0, 0.03f), front - 0.02f, up, capCode, 1, white);
                int d1 = Add(pts[j] - new Vector2(0, Depth(j) * k), front - 0.02f, back, capCode, 1, white);
                int d0 = Add(pts[i] - new Vector2(0, Depth(i) * k), front - 0.02f, back, capCode, 1, white);
                Front(tri, v, t0, t1, d1); Front(tri, v, t0, d1, d0);
            }
        }

        var mesh = new Mesh { Name = "Terrain" };
        mesh.Vertices = v.ToArray();
        mesh.Normals = nm.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Colors = col.ToArray();
        mesh.Triangles = tri.ToArray();
        mesh.Changed();
        return mesh;
    }

    /// <summary>A triangle wound to face the camera on −z.</summary>
    static void Front(List<int> tri, List<Vector3> v, int a, int b, int c)
    {
        var f = Vector3.Cross(v[c] - v[a], v[b] - v[a]);
        if (f.Z <= 0) { tri.Add(a); tri.Add(b); tri.Add(c); } else { tri.Add(a); tri.Add(c); tri.Add(b); }
    }

    /// <summary>
    /// Which edges of each outline (world space) are open to view: an edge is closed when its middle
    /// and both ends lie within <paramref name="touch"/> of another outline's edge, or when it runs
    /// along the bottom of the world (<paramref name="floorY"/>).
    /// </summary>
    public static List<bool[]> FreeEdges(IReadOnlyList<IReadOnlyList<Vector2>> outlines, float touch = 0.12f, float floorY = -29.5f)
    {
        var boxes = outlines.Select(o => o.Count > 0 ? Box(o) : (new Vector2(float.MaxValue, float.MaxValue), new Vector2(float.MinValue, float.MinValue))).ToArray();
        var result = new List<bool[]>(outlines.Count);
        for (int a = 0; a < outlines.Count; a++)
        {
            var o = outlines[a];
            var free = new bool[o.Count];
            for (int i = 0; i < o.Count; i++)
            {
                var p = o[i]; var q = o[(i + 1) % o.Count];
                if (p.Y <= floorY && q.Y <= floorY) { free[i] = false; continue; }
                var mid = (p + q) * 0.5f;
                bool closed = false;
                for (int b = 0; b < outlines.Count && !closed; b++)
                {
                    if (b == a || !Near(boxes[b], mid, touch)) continue;
                    closed = NearOutline(outlines[b], mid, touch) && NearOutline(outlines[b], p, touch) && NearOutline(outlines[b], q, touch);
                }
                free[i] = !closed;
            }
            result.Add(free);
        }
        return result;
    }

    static (Vector2 Min, Vector2 Max) Box(IReadOnlyList<Vector2> o)
    {
        var min = o[0]; var max = o[0];
        foreach (var p in o) { min = new Vector2(MathF.Min(min.X, p.X), MathF.Min(min.Y, p.Y)); max = new Vector2(MathF.Max(max.X, p.X), MathF.Max(max.Y, p.Y)); }
        return (min, max);
    }

    static bool Near((Vector2 Min, Vector2 Max) b, Vector2 p, float d) =>
        p.X >= b.Min.X - d && p.X <= b.Max.X + d && p.Y >= b.Min.Y - d && p.Y <= b.Max.Y + d;

    static bool NearOutline(IReadOnlyList<Vector2> o, Vector2 p, float d)
    {
        for (int i = 0; i < o.Count; i++)
            if (DistanceToSegment(p, o[i], o[(i + 1) % o.Count]) <= d) return true;
        return false;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = Vector2.Dot(ab, ab);
        float t = len2 > 0 ? Mathx.Clamp01(Vector2.Dot(p - a, ab) / len2) : 0;
        return (p - (a + ab * t)).Length;
    }
}
