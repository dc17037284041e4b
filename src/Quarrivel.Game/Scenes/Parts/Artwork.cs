using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>Small pictures drawn by the program: the pointer's dot, the interface's arrow and the title lettering.</summary>
public static class Artwork
{
    // The arrow's outline on a 32-pixel grid, tip first, measured from the top left.
    static readonly (float X, float Y)[] ArrowOutline = { (1, 1), (1, 24), (7, 18.5f), (11, 28), (15, 26.5f), (11, 17.5f), (18.5f, 17.5f) };

    /// <summary>
    /// An arrow pointer, light with a dark rim, its tip at the top-left corner (a sprite pivoted at
    /// (0, 1) puts the tip on the point it is placed at).
    /// </summary>
    public static Texture2D Arrow(int size)
    {
        var t = new Texture2D(size, size);
        float k = size / 32f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Texture rows go up from the bottom; the outline is measured down from the top.
                float u = (x + 0.5f) / k, v = (size - 1 - y + 0.5f) / k;
                float d = EdgeDistance(u, v);
                bool inside = Inside(u, v);
                var c = inside && d > 1.6f ? new Color32(252, 250, 244, 255)
                    : inside || d < 1.1f ? new Color32(24, 20, 18, 235) : new Color32(0, 0, 0, 0);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    static bool Inside(float u, float v)
    {
        bool inside = false;
        for (int i = 0, j = ArrowOutline.Length - 1; i < ArrowOutline.Length; j = i++)
        {
            var (xi, yi) = ArrowOutline[i];
            var (xj, yj) = ArrowOutline[j];
            if ((yi > v) != (yj > v) && u < (xj - xi) * (v - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    static float EdgeDistance(float u, float v)
    {
        float best = float.MaxValue;
        for (int i = 0, j = ArrowOutline.Length - 1; i < ArrowOutline.Length; j = i++)
        {
            var (ax, ay) = ArrowOutline[j];
            var (bx, by) = ArrowOutline[i];
            float ex = bx - ax, ey = by - ay;
            float s = Math.Clamp(((u - ax) * ex + (v - ay) * ey) / (ex * ex + ey * ey), 0f, 1f);
            float dx = u - (ax + s * ex), dy = v - (ay + s * ey);
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dy * dy));
        }
        return best;
    }

    /// <summary>A soft white disc.</summary>
    public static Texture2D Dot(int size)
    {
        var t = new Texture2D(size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                byte a = (byte)(255 * Mathx.Clamp01((1f - d) * 4f));
                t.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        t.Apply();
        return t;
    }

    // 5 × 7 letters, top row first.
    static readonly Dictionary<char, string[]> Letters = new()
    {
        ['Q'] = new[] { ".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#" },
        ['U'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['I'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####" },
        ['V'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
    };

    /// <summary>The game's name in blocky capitals, white with a dark edge, on a clear ground.</summary>
    public static Texture2D Title(string text = "QUARRIVEL", int cell = 6)
    {
        int w = (text.Length * 6 + 1) * cell, h = 9 * cell;
        var t = new Texture2D(w, h);
        t.Fill(new Color32(0, 0, 0, 0));
        var ink = new bool[w, h];
        for (int i = 0; i < text.Length; i++)
        {
            if (!Letters.TryGetValue(text[i], out var rows)) continue;
            for (int ry = 0; ry < 7; ry++)
                for (int rx = 0; rx < 5; rx++)
                    if (rows[ry][rx] == '#')
                        for (int py = 0; py < cell; py++)
                            for (int px = 0; px < cell; px++)
                                ink[(1 + i * 6 + rx) * cell + px, (7 - ry) * cell + py] = true;
        }
        int edge = Math.Max(1, cell / 3);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (ink[x, y]) { t.SetPixel(x, y, new Color32(250, 246, 236, 255)); continue; }
                bool near = false;
                for (int dy = -edge; dy <= edge && !near; dy++)
                    for (int dx = -edge; dx <= edge && !near; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if (xx >= 0 && yy >= 0 && xx < w && yy < h && ink[xx, yy]) near = true;
                    }
                if (near) t.SetPixel(x, y, new Color32(40, 32, 28, 220));
            }
        t.Apply();
        return t;
    }
}
