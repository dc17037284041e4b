using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Rig;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>What the dressing put into the scene.</summary>
public sealed class DressingParts
{
    /// <summary>Every tree in the scene, each a detail group of its kind.</summary>
    public required List<SceneObject> Trees;
    /// <summary>
    /// One of every tree mesh there is — each kind at each detail level — under one object kept out
    /// of sight below the world: what the start-up's tree warm-up shows at the rig for a frame.
    /// </summary>
    public required SceneObject Specimens;
    public required int Grass, Shrubs, Debris;
}

/// <summary>
/// Set dressing on the mountain's upward faces, none of it solid: tufts of grass just in front of the
/// climb, shrubs and trees behind it (trees with three detail levels: 0 the finest, 2 the lightest),
/// and loose bits of each section's material lying about. Placed by a seeded walk along the level's
/// open, level-enough edges, so the same mountain is dressed the same way every time.
/// </summary>
public static class Dressing
{
    public const string Broadleaf = "Broadleaf", Pine = "Pine", Deadtree = "Deadtree";

    public static DressingParts Build(LevelData level)
    {
        var root = new SceneObject("Dressing");
        var detail = root.AddComponent<QualityDetail>();
        var trees = new List<SceneObject>();
        int grass = 0, shrubs = 0, debris = 0;
        var statics = level.Pieces.Where(p => p.Body == LevelBodyKind.Static && p.Outline.Count >= 3).ToList();
        var free = TerrainLook.FreeEdges(statics.Select(p => p.Outline).ToList());
        var rng = new Rng(4242);
        float nextTree = 6f, nextShrub = 3f, nextDebris = 2f;
        // Nothing tall right behind the rig where a climb starts: a trunk there reads as part of the figure.
        var clear = level.Spawns.Select(s => s.Position).ToList();
        bool NearSpawn(Vector2 p) => clear.Any(c => MathF.Abs(c.X - p.X) < 6f && MathF.Abs(c.Y - p.Y) < 4f);
        for (int pi = 0; pi < statics.Count; pi++)
        {
            var piece = statics[pi];
            var look = SectionLooks.For(piece.Section, level.Sections);
            bool natural = piece.Material is GroundCol.SoundMaterial.rock or GroundCol.SoundMaterial.snow;
            var o = piece.Outline;
            bool ccw = MeshBuilder.SignedArea(o) > 0;
            for (int i = 0; i < o.Count; i++)
            {
                if (!free[pi][i]) continue;
                var a = o[i]; var b = o[(i + 1) % o.Count];
                var e = b - a;
                float len = e.Length;
                if (len < 0.4f) continue;
                var n = ccw ? new Vector2(e.Y, -e.X) / len : new Vector2(-e.Y, e.X) / len;
                if (n.Y < 0.75f) continue; // only faces level enough to stand things on
                for (float s = rng.Range(0.2f, 1.2f); s < len; s += rng.Range(0.9f, 1.8f))
                {
                    var at = a + e * (s / len);
                    if (natural && look.Cap is CapKind.Moss or CapKind.Sand && rng.Value() < 0.8f)
                    {
                        detail.Add(Place(root, "Grass", GrassTuft(rng, look.Cap == CapKind.Sand), at, piece.DepthFront - 0.06f, "Lit"), 1);
                        grass++;
                    }
                    nextShrub -= 1.3f; nextTree -= 1.3f; nextDebris -= 1.3f;
                    if (nextShrub <= 0 && natural && look.Cap == CapKind.Moss)
                    {
                        detail.Add(Place(root, "Shrub", Shrub(rng, look), at + new Vector2(0, -0.05f), piece.DepthFront + 0.9f, "Lit"), 2);
                        shrubs++;
                        nextShrub = rng.Range(3f, 8f);
                    }
                    if (nextTree <= 0 && natural && look.Cap != CapKind.None && !NearSpawn(at))
                    {
                        trees.Add(Tree(root, rng, look, at + new Vector2(0, -0.1f), piece.DepthBack + rng.Range(0.5f, 3f)));
                        nextTree = rng.Range(9f, 18f);
                    }
                    if (nextDebris <= 0)
                    {
                        detail.Add(Place(root, "Debris", Bit(rng, piece), at + new Vector2(0, 0.03f), piece.DepthFront - 0.12f, TerrainLook.Shader, piece.Material), 2);
                        debris++;
                        nextDebris = rng.Range(3f, 7f);
                    }
                }
            }
        }
        return new DressingParts { Trees = trees, Specimens = BuildSpecimens(root), Grass = grass, Shrubs = shrubs, Debris = debris };
    }

    static MeshRenderer Place(SceneObject root, string name, Mesh mesh, Vector2 at, float z, string shader, GroundCol.SoundMaterial? material = null)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.Position = new Vector3(at, z);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material is { } m ? Shared(m) : LitShared;
        return r;
    }

    static readonly Material LitShared = new("Lit");
    static readonly Dictionary<GroundCol.SoundMaterial, Material> Props = new();
    static Material Shared(GroundCol.SoundMaterial m)
    {
        lock (Props)
        {
            if (!Props.TryGetValue(m, out var mat)) Props[m] = mat = RigLook.Prop(m);
            return mat;
        }
    }

    // ---- meshes ---------------------------------------------------------------------------------

    sealed class Builder
    {
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Color32> C = new();
        public readonly List<int> T = new();
        public int Add(Vector3 v, Vector3 n, Color c) { V.Add(v); N.Add(n.Normalized); C.Add(c); return V.Count - 1; }
        public void Tri(int a, int b, int c) { T.Add(a); T.Add(b); T.Add(c); }

        /// <summary>A flat round cluster: lit like a ball (rim normals turn outwards), lighter on top.</summary>
        public void Blob(Vector2 c, float rx, float ry, float z, Color colour, int segments = 12)
        {
            int centre = Add(new Vector3(c, z), new Vector3(0, 0.2f, -1), Color.Lerp(colour, Color.White, 0.08f));
            for (int k = 0; k <= segments; k++)
            {
                float a = k / (float)segments * MathF.PI * 2f;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var col = d.Y > 0 ? Color.Lerp(colour, Color.White, 0.05f) : colour * 0.8f;
                Add(new Vector3(c.X + d.X * rx, c.Y + d.Y * ry, z), new Vector3(d.X, d.Y, -0.35f), col.WithAlpha(1));
                if (k > 0) Tri(centre, V.Count - 2, V.Count - 1);
            }
        }

        /// <summary>A tapering strip from <paramref name="a"/> to <paramref name="b"/>.</summary>
        public void Limb(Vector2 a, Vector2 b, float wa, float wb, float z, Color colour)
        {
            var d = (b - a).Normalized;
            var side = new Vector2(-d.Y, d.X);
            int i0 = Add(new Vector3(a - side * wa, z), new Vector3(-side.X, -side.Y, -1.2f), colour * 0.8f);
            int i1 = Add(new Vector3(a + side * wa, z), new Vector3(side.X, side.Y, -1.2f), colour);
            int i2 = Add(new Vector3(b + side * wb, z), new Vector3(side.X, side.Y, -1.2f), colour);
            int i3 = Add(new Vector3(b - side * wb, z), new Vector3(-side.X, -side.Y, -1.2f), colour * 0.8f);
            Tri(i0, i1, i2); Tri(i0, i2, i3);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name };
            m.Vertices = V.ToArray();
            m.Normals = N.ToArray();
            m.Colors = C.ToArray();
            m.UV = new Vector2[V.Count];
            m.Triangles = T.ToArray();
            m.Changed();
            return m;
        }
    }

    static Mesh GrassTuft(Rng rng, bool dry)
    {
        var b = new Builder();
        int blades = rng.Range(4, 8);
        var root = dry ? new Color(0.5f, 0.48f, 0.3f) : new Color(0.2f, 0.32f, 0.12f);
        var tip = dry ? new Color(0.78f, 0.72f, 0.46f) : new Color(0.5f, 0.66f, 0.26f);
        for (int k = 0; k < blades; k++)
        {
            float x = rng.Range(-0.2f, 0.2f), h = rng.Range(0.16f, dry ? 0.5f : 0.38f), lean = rng.Range(-0.14f, 0.14f), w = rng.Range(0.018f, 0.035f);
            int i0 = b.Add(new Vector3(x - w, -0.04f, 0), new Vector3(0, 0.3f, -1), root);
            int i1 = b.Add(new Vector3(x + w, -0.04f, 0), new Vector3(0, 0.3f, -1), root);
            int i2 = b.Add(new Vector3(x + lean, h, 0), new Vector3(lean, 0.6f, -1), tip);
            b.Tri(i0, i1, i2);
        }
        return b.Build("Grass");
    }

    static Mesh Shrub(Rng rng, SectionLook look)
    {
        var b = new Builder();
        var leaf = new Color(0.2f, 0.34f, 0.14f);
        int n = rng.Range(4, 8);
        for (int k = 0; k < n; k++)
            b.Blob(new Vector2(rng.Range(-0.5f, 0.5f), rng.Range(0.1f, 0.45f)), rng.Range(0.22f, 0.38f), rng.Range(0.18f, 0.3f), -k * 0.01f,
                Color.Lerp(leaf, new Color(0.34f, 0.46f, 0.2f), rng.Value()));
        return b.Build("Shrub");
    }

    /// <summary>A small loose bit of the piece's material: a pebble, a splinter, a scrap.</summary>
    static Mesh Bit(Rng rng, LevelPiece piece)
    {
        int corners = rng.Range(5, 8);
        float r = rng.Range(0.06f, 0.16f), flat = piece.Material == GroundCol.SoundMaterial.rock ? rng.Range(0.55f, 0.85f) : rng.Range(0.25f, 0.5f);
        var pts = new List<Vector2>();
        for (int k = 0; k < corners; k++)
        {
            float a = k / (float)corners * MathF.PI * 2f;
            float rr = r * rng.Range(0.75f, 1.15f);
            pts.Add(new Vector2(MathF.Cos(a) * rr * (2f - flat), MathF.Sin(a) * rr * flat + rr * flat));
        }
        return TerrainLook.Build(pts, 0f, TerrainLook.CodeOf(piece.Material), Color.Lerp(piece.Fill, piece.Debris, 0.5f), CapKind.None);
    }

    /// <summary>Each kind's meshes at its three detail levels, made once and shared by every tree of the kind.</summary>
    static readonly Dictionary<string, Mesh[]> TreeMeshes = new();

    static Mesh[] MeshesOf(string kind)
    {
        lock (TreeMeshes)
        {
            if (TreeMeshes.TryGetValue(kind, out var m)) return m;
            m = new Mesh[3];
            for (int l = 0; l < 3; l++)
                m[l] = kind switch
                {
                    Pine => PineMesh(new Rng(11), l, 1.1f, snowy: true),
                    Deadtree => DeadMesh(new Rng(12), l, 1.1f),
                    _ => BroadleafMesh(new Rng(13), l, 1.1f),
                };
            return TreeMeshes[kind] = m;
        }
    }

    /// <summary>Where the specimens wait when they are not being warmed: far under the sea floor, never in view.</summary>
    public static readonly Vector3 SpecimenPlace = new(0, -400f, 0);

    /// <summary>
    /// Every kind at every detail level side by side, all shown: the trees share these meshes, so one
    /// frame of the specimens sends each of them to the GPU before the climb is seen, whichever
    /// detail the profile or the quality tour asks for later. A single object keeps the warm-up one frame long.
    /// </summary>
    static SceneObject BuildSpecimens(SceneObject root)
    {
        var o = new SceneObject("TreeSpecimens", root.Transform);
        o.Transform.Position = SpecimenPlace;
        int n = 0;
        foreach (var kind in new[] { Broadleaf, Pine, Deadtree })
        {
            var meshes = MeshesOf(kind);
            for (int l = 0; l < meshes.Length; l++)
            {
                var child = new SceneObject($"{kind}LOD{l}", o.Transform);
                child.Transform.LocalPosition = new Vector3((n++ - 4) * 0.5f, 0, 0);
                var r = child.AddComponent<MeshRenderer>();
                r.SharedMaterial = LitShared;
                r.Mesh = meshes[l];
            }
        }
        return o;
    }

    /// <summary>A tree with its three detail levels under one group; the section says which kind. Size and facing vary per tree.</summary>
    static SceneObject Tree(SceneObject root, Rng rng, SectionLook look, Vector2 at, float z)
    {
        string kind = look.Cap == CapKind.Sand ? Deadtree : look.Cap == CapKind.Snow || look.Backdrop == BackdropStyle.Forest ? Pine : Broadleaf;
        var o = new SceneObject(kind, root.Transform);
        o.Transform.Position = new Vector3(at, z);
        float size = rng.Range(0.75f, 1.3f);
        o.Transform.LocalScale = new Vector3(size * (rng.Value() < 0.5f ? -1f : 1f), size * rng.Range(0.9f, 1.1f), 1f);
        var meshes = MeshesOf(kind);
        var levels = new Renderer[3][];
        for (int l = 0; l < 3; l++)
        {
            var child = new SceneObject($"{kind}LOD{l}", o.Transform);
            var r = child.AddComponent<MeshRenderer>();
            r.SharedMaterial = LitShared;
            r.Mesh = meshes[l];
            levels[l] = new Renderer[] { r };
        }
        var group = o.AddComponent<LodGroup>();
        group.SetLevels(levels);
        group.ForceLOD(1);
        return o;
    }

    static readonly Color Bark = new(0.32f, 0.24f, 0.17f);

    static Mesh BroadleafMesh(Rng rng, int lod, float s)
    {
        var b = new Builder();
        float h = 2.4f * s;
        b.Limb(new Vector2(0, -0.2f), new Vector2(0.05f, h * 0.7f), 0.12f * s, 0.06f * s, 0.02f, Bark);
        if (lod < 2)
        {
            b.Limb(new Vector2(0.03f, h * 0.45f), new Vector2(-0.55f * s, h * 0.75f), 0.05f * s, 0.02f * s, 0.02f, Bark);
            b.Limb(new Vector2(0.04f, h * 0.5f), new Vector2(0.6f * s, h * 0.8f), 0.05f * s, 0.02f * s, 0.02f, Bark);
        }
        int clusters = lod == 0 ? 11 : lod == 1 ? 6 : 2;
        var dark = new Color(0.16f, 0.3f, 0.12f); var light = new Color(0.36f, 0.52f, 0.2f);
        for (int k = 0; k < clusters; k++)
        {
            float t = clusters == 1 ? 0.5f : k / (float)(clusters - 1);
            float r = (lod == 2 ? 0.75f : lod == 1 ? 0.55f : 0.42f) * s;
            var c = new Vector2(rng.Range(-0.7f, 0.7f) * s, h * 0.75f + rng.Range(-0.25f, 0.45f) * s);
            if (lod == 2) c = new Vector2((t - 0.5f) * 0.6f * s, h * 0.82f);
            b.Blob(c, r * rng.Range(0.9f, 1.2f), r * rng.Range(0.7f, 0.95f), -0.01f * (k + 1), Color.Lerp(dark, light, rng.Value()), lod == 0 ? 14 : 10);
        }
        return b.Build("Broadleaf");
    }

    static Mesh PineMesh(Rng rng, int lod, float s, bool snowy)
    {
        var b = new Builder();
        float h = 2.8f * s;
        b.Limb(new Vector2(0, -0.2f), new Vector2(0, h * 0.35f), 0.09f * s, 0.07f * s, 0.02f, Bark);
        int tiers = lod == 0 ? 5 : lod == 1 ? 3 : 1;
        var needle = new Color(0.12f, 0.26f, 0.18f);
        var snow = new Color(0.92f, 0.95f, 1f);
        for (int k = 0; k < tiers; k++)
        {
            float t = tiers == 1 ? 0f : k / (float)(tiers - 1);
            float baseY = h * (0.2f + 0.5f * t), top = tiers == 1 ? h : baseY + h * 0.42f * (1.1f - 0.4f * t);
            float w = 0.75f * s * (1f - 0.55f * t) * (tiers == 1 ? 1.1f : 1f);
            float z = -0.01f * (k + 1);
            var tipCol = snowy ? snow : Color.Lerp(needle, Color.White, 0.12f);
            int i0 = b.Add(new Vector3(-w, baseY, z), new Vector3(-0.7f, -0.2f, -1), needle * 0.85f);
            int i1 = b.Add(new Vector3(w, baseY, z), new Vector3(0.7f, -0.2f, -1), needle);
            int i2 = b.Add(new Vector3(rng.Range(-0.05f, 0.05f), top, z), new Vector3(0, 1, -0.6f), tipCol);
            b.Tri(i0, i1, i2);
        }
        return b.Build("Pine");
    }

    static Mesh DeadMesh(Rng rng, int lod, float s)
    {
        var b = new Builder();
        float h = 2.0f * s;
        var grey = new Color(0.4f, 0.35f, 0.3f);
        b.Limb(new Vector2(0, -0.2f), new Vector2(rng.Range(-0.2f, 0.2f), h), 0.1f * s, 0.03f * s, 0.02f, grey);
        int branches = lod == 0 ? 6 : lod == 1 ? 3 : 0;
        for (int k = 0; k < branches; k++)
        {
            float y = h * rng.Range(0.35f, 0.9f), dir = k % 2 == 0 ? 1f : -1f;
            b.Limb(new Vector2(0, y), new Vector2(dir * rng.Range(0.3f, 0.7f) * s, y + rng.Range(0.2f, 0.5f) * s), 0.035f * s, 0.01f * s, 0.01f, grey * 0.9f);
        }
        return b.Build("Deadtree");
    }
}
