using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>
/// Far silhouettes as flat meshes with coloured vertices: a ridge line by style (hills, rocks, a
/// forest's edge, heaps of junk, cranes, cliffs, peaks with snow), its rim lit and its foot darker.
/// Seeded, so the mountain looks the same every time.
/// </summary>
public static class Backdrops
{
    /// <summary>Smooth 1D value noise in [0, 1].</summary>
    public static float Noise(float x, int seed)
    {
        int i = (int)MathF.Floor(x);
        float f = x - i;
        float u = f * f * (3 - 2 * f);
        return Mathx.LerpUnclamped(Hash(i, seed), Hash(i + 1, seed), u);
    }

    public static float Hash(int i, int seed)
    {
        uint h = (uint)(i * 374761393 + seed * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    static float Fbm(float x, int seed) => Noise(x, seed) * 0.6f + Noise(x * 2.3f, seed + 1) * 0.28f + Noise(x * 5.1f, seed + 2) * 0.12f;

    /// <summary>The ridge's height at <paramref name="x"/> for a style, in units of the layer's height (0..about 1).</summary>
    public static float Profile(BackdropStyle style, float x, int seed)
    {
        switch (style)
        {
            case BackdropStyle.Hills: return 0.35f + 0.65f * Fbm(x * 0.045f, seed);
            case BackdropStyle.Rocks: return 0.25f + 0.75f * MathF.Pow(Fbm(x * 0.08f, seed), 1.4f) + 0.08f * Noise(x * 1.3f, seed + 5);
            case BackdropStyle.Forest:
            {
                float ground = 0.25f + 0.3f * Fbm(x * 0.05f, seed);
                float tree = 1f - MathF.Abs(((x * 1.4f) % 1f + 1f) % 1f * 2f - 1f); // a row of pointed crowns
                return ground + 0.45f * tree * (0.6f + 0.4f * Hash((int)MathF.Floor(x * 1.4f), seed + 9));
            }
            case BackdropStyle.Junk:
            {
                float heap = 0.3f + 0.6f * Fbm(x * 0.07f, seed);
                float box = Hash((int)MathF.Floor(x * 0.6f), seed + 3) > 0.72f ? 0.18f : 0f;
                return heap + box;
            }
            case BackdropStyle.Cranes:
            {
                float heap = 0.25f + 0.5f * Fbm(x * 0.07f, seed);
                int cell = (int)MathF.Floor(x / 9f);
                float inCell = x - cell * 9f;
                bool mast = Hash(cell, seed + 4) > 0.45f && inCell > 4f && inCell < 4.5f;
                return mast ? 1.6f : heap;
            }
            case BackdropStyle.Cliffs: return 0.2f + MathF.Floor(Fbm(x * 0.05f, seed) * 5f) / 5f * 0.9f + 0.04f * Noise(x * 2f, seed + 2);
            case BackdropStyle.Cave: return 0.15f + 0.5f * Fbm(x * 0.12f, seed);
            case BackdropStyle.Peaks:
            {
                float p = x / 7f;
                int cell = (int)MathF.Floor(p);
                float t = p - cell;
                float h = 0.5f + 0.5f * Hash(cell, seed);
                return h * (1f - MathF.Abs(t * 2f - 1f)) * 0.9f + 0.1f + 0.05f * Noise(x * 1.7f, seed + 6);
            }
            case BackdropStyle.FarBelow: return 0.3f + 0.7f * MathF.Pow(Fbm(x * 0.06f, seed), 1.6f);
            default: return 0f;
        }
    }

    /// <summary>
    /// A ridge <paramref name="width"/> wide, rising up to about <paramref name="height"/> from y 0, its
    /// foot <paramref name="below"/> under 0. Each column is three rows deep: the crest (lit rim, or
    /// snow on a high peak), a shoulder a short way under it where the body's own colour begins, and
    /// the foot. The crest's colour stays at the crest: carried all the way down to the foot, a
    /// snowy peak's white would pale its whole column into a stripe under it.
    /// </summary>
    public static Mesh Ridge(BackdropStyle style, float width, float height, float below, Color colour, int seed)
    {
        int columns = Math.Clamp((int)(width / 0.35f), 8, 1200);
        var v = new List<Vector3>(columns * 3 + 3); var c = new List<Color32>(columns * 3 + 3); var t = new List<int>(columns * 12);
        var rim = Color.Lerp(colour, Color.White, 0.22f).WithAlpha(1f);
        var body = colour.WithAlpha(1f);
        var foot = (colour * 0.7f).WithAlpha(1f);
        bool snowy = style == BackdropStyle.Peaks;
        float band = MathF.Max(0.3f, height * 0.3f);
        for (int i = 0; i <= columns; i++)
        {
            float x = -width * 0.5f + width * i / columns;
            float p = Profile(style, x, seed);
            float y = p * height;
            var top = snowy && p > 0.55f ? Color.Lerp(rim, new Color(0.96f, 0.97f, 1f), Mathx.Clamp01((p - 0.55f) * 5f)) : rim;
            v.Add(new Vector3(x, y, 0)); c.Add(top);
            v.Add(new Vector3(x, MathF.Max(y - band, -below), 0)); c.Add(body);
            v.Add(new Vector3(x, -below, 0)); c.Add(foot);
            if (i > 0)
            {
                int a = (i - 1) * 3, b = i * 3;
                for (int r = 0; r < 2; r++)
                {
                    t.Add(a + r); t.Add(b + r); t.Add(a + r + 1);
                    t.Add(b + r); t.Add(b + r + 1); t.Add(a + r + 1);
                }
            }
        }
        return Build("Ridge", v, c, t);
    }

    /// <summary>A cave's ceiling: rock hanging down to about <paramref name="height"/> under y 0, stretching <paramref name="above"/> over it.</summary>
    public static Mesh Ceiling(float width, float height, float above, Color colour, int seed)
    {
        int columns = Math.Clamp((int)(width / 0.3f), 8, 1200);
        var v = new List<Vector3>(); var c = new List<Color32>(); var t = new List<int>();
        var edge = Color.Lerp(colour, Color.White, 0.12f).WithAlpha(1f);
        var deep = (colour * 0.6f).WithAlpha(1f);
        for (int i = 0; i <= columns; i++)
        {
            float x = -width * 0.5f + width * i / columns;
            float drip = MathF.Pow(Noise(x * 1.1f, seed), 3f) * 1.2f;
            v.Add(new Vector3(x, -(0.3f + 0.7f * Fbm(x * 0.1f, seed)) * height - drip * height * 0.5f, 0)); c.Add(edge);
            v.Add(new Vector3(x, above, 0)); c.Add(deep);
            if (i > 0)
            {
                int a = (i - 1) * 2, b = i * 2;
                t.Add(a); t.Add(b); t.Add(a + 1);
                t.Add(b); t.Add(b + 1); t.Add(a + 1);
            }
        }
        return Build("Ceiling", v, c, t);
    }

    internal static Mesh Build(string name, List<Vector3> v, List<Color32> c, List<int> t)
    {
        var m = new Mesh { Name = name };
        m.Vertices = v.ToArray();
        var n = new Vector3[v.Count];
        Array.Fill(n, new Vector3(0, 0, -1));
        m.Normals = n;
        m.Colors = c.ToArray();
        m.UV = new Vector2[v.Count];
        m.Triangles = t.ToArray();
        m.Changed();
        return m;
    }
}
