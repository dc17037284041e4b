using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>
/// The water as the player sees it: a translucent face just in front of the scenery, its top edge
/// cut into many points that the shader moves as waves, foam where the shore runs into it. Its
/// bounding box keeps the water's rectangle, whose top the camera reads as the water level.
/// </summary>
public static class WaterLook
{
    /// <summary>How far in front of the water's centre its face lies (in front of every piece's face).</summary>
    public const float FaceDepth = -3.3f;

    public static void Dress(MeshRenderer renderer, LevelData level, LevelRect area)
    {
        renderer.Mesh = Face(area.Width, area.Height, FaceDepth);
        renderer.SharedMaterial = new Material("Water") { RenderQueueTransparent = true };
        float? shore = ShoreX(level, area);
        renderer.SharedMaterial.SetVector("_Surface", new Vector4(area.Y1, shore ?? 0f, shore.HasValue ? 1f : 0f, 0f));
        // The device manager takes reflection probes off every mesh but the rig's; the water's mirror
        // is its own, switched by the quality level.
        renderer.ReflectionProbeUsage = ReflectionProbeUsage.Off;
        if (renderer.GetComponent<WaterReflection>() == null) renderer.SceneObject.AddComponent(new WaterReflection());
    }

    /// <summary>The x where the scenery's outline comes down through the water's top, nearest the water's right end.</summary>
    public static float? ShoreX(LevelData level, LevelRect area)
    {
        float? best = null;
        foreach (var p in level.Pieces)
        {
            var o = p.Outline;
            for (int i = 0; i < o.Count; i++)
            {
                var a = o[i]; var b = o[(i + 1) % o.Count];
                if ((a.Y - area.Y1) * (b.Y - area.Y1) > 0 || a.Y == b.Y) continue;
                float x = a.X + (b.X - a.X) * (area.Y1 - a.Y) / (b.Y - a.Y);
                if (x < area.X0 || x > area.X1 + 5f) continue;
                if (best == null || x > best) best = x;
            }
        }
        return best;
    }

    /// <summary>A rectangle centred on the origin, its top row of vertices (uv.y = 1) every half unit.</summary>
    static Mesh Face(float width, float height, float z)
    {
        int columns = Math.Clamp((int)(width / 0.5f), 1, 4000);
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int i = 0; i <= columns; i++)
        {
            float x = -width * 0.5f + width * i / columns;
            v.Add(new Vector3(x, height * 0.5f, z)); uv.Add(new Vector2(i / (float)columns, 1));
            v.Add(new Vector3(x, -height * 0.5f, z)); uv.Add(new Vector2(i / (float)columns, 0));
            if (i > 0)
            {
                int a = (i - 1) * 2, b = i * 2;
                t.Add(a); t.Add(b); t.Add(a + 1);
                t.Add(b); t.Add(b + 1); t.Add(a + 1);
            }
        }
        var m = new Mesh { Name = "Water" };
        m.Vertices = v.ToArray();
        var n = new Vector3[v.Count];
        Array.Fill(n, new Vector3(0, 0, -1));
        m.Normals = n;
        m.UV = uv.ToArray();
        var c = new Color32[v.Count];
        Array.Fill(c, (Color32)Color.White);
        m.Colors = c;
        m.Triangles = t.ToArray();
        m.Changed();
        return m;
    }
}

/// <summary>
/// What the water mirrors, by quality level. From <see cref="MirrorFrom"/> up it mirrors the scene
/// above it — the sky, the clouds, the far scenery and the shore, as its camera drew them this frame
/// before the water (a copy at half size, rippled) — and on the level below only the sky's colours,
/// with no copy taken. Applied when the level changes (the display modes and the quality tour).
/// </summary>
public sealed class WaterReflection : Component
{
    /// <summary>The lowest quality level whose water mirrors the scene above it.</summary>
    public const int MirrorFrom = 1;
    /// <summary>"_Reflection": 1 mirrors the scene, 0 the sky's colours.</summary>
    public static readonly int ReflectionId = ShaderProperty.ToId("_Reflection");

    MeshRenderer? _renderer;
    int _applied = -1;

    /// <summary>Whether the water at <paramref name="qualityLevel"/> mirrors the scene (otherwise the sky's colours).</summary>
    public static bool MirrorsSceneAt(int qualityLevel) => qualityLevel >= MirrorFrom;

    /// <summary>Whether the water mirrors the scene now.</summary>
    public bool MirrorsScene => _renderer?.SharedMaterial is { ReadsScene: true } m && m.GetFloat(ReflectionId) > 0.5f;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        int level = QualitySettings.Level;
        if (level == _applied) return;
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer?.SharedMaterial is not { } material) return;
        _applied = level;
        bool mirror = MirrorsSceneAt(level);
        material.ReadsScene = mirror;
        material.SetFloat(ReflectionId, mirror ? 1f : 0f);
    }
}
