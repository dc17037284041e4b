using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>Small pictures drawn by the program: the pointer's dot and the title lettering.</summary>
public static class Artwork
{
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
