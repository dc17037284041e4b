using Quarrivel.Engine;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>The shape of a section's far scenery.</summary>
public enum BackdropStyle { Hills, Rocks, Forest, Junk, Cranes, Cliffs, Cave, Peaks, FarBelow, None }

/// <summary>
/// How one section of the mountain looks: its light (sun, the sky's bottom, middle and top, fog),
/// what caps its rock, the shape and colours of its backdrop, what falls through its air, and the
/// grading of the whole picture (exposure in stops, saturation, contrast; 0, 1, 1 leave it as drawn).
/// </summary>
public sealed record SectionLook(
    string Section, Color Sun, Color SkyBottom, Color SkyMid, Color SkyTop, Color Fog,
    CapKind Cap, BackdropStyle Backdrop, Color Near, Color Far, bool Snow = false, bool Stars = false,
    float Exposure = 0f, float Saturation = 1f, float Contrast = 1f);

/// <summary>A section's place in the world: its horizontal span and the band of heights it climbs through.</summary>
public readonly record struct SectionExtent(string Section, float X0, float X1, float Y0, float Y1)
{
    public float CenterX => (X0 + X1) * 0.5f;
    public float CenterY => (Y0 + Y1) * 0.5f;
}

/// <summary>
/// The looks of the mountain's sections, by name, and where each section lies in the level. A section
/// the table does not know gets the look of the nearest known one below it, so new sections are
/// never left unlit.
/// </summary>
public static class SectionLooks
{
    static Color C(float r, float g, float b) => new(r, g, b, 1f);

    public static readonly IReadOnlyList<SectionLook> All = new[]
    {
        // A warm shore morning: low golden sun, peach at the horizon.
        new SectionLook("Shore", C(1.05f, 0.88f, 0.68f), C(0.98f, 0.82f, 0.64f), C(0.8f, 0.82f, 0.84f), C(0.44f, 0.6f, 0.84f), C(0.9f, 0.82f, 0.7f),
            CapKind.Sand, BackdropStyle.Hills, C(0.62f, 0.6f, 0.48f), C(0.5f, 0.56f, 0.6f)),
        new SectionLook("BoulderStair", C(1.0f, 0.94f, 0.82f), C(0.88f, 0.86f, 0.78f), C(0.64f, 0.74f, 0.86f), C(0.34f, 0.52f, 0.82f), C(0.76f, 0.78f, 0.78f),
            CapKind.Moss, BackdropStyle.Rocks, C(0.48f, 0.5f, 0.44f), C(0.5f, 0.56f, 0.62f)),
        new SectionLook("TimberYard", C(1.0f, 0.9f, 0.72f), C(0.86f, 0.84f, 0.7f), C(0.66f, 0.74f, 0.76f), C(0.38f, 0.55f, 0.74f), C(0.72f, 0.74f, 0.64f),
            CapKind.Moss, BackdropStyle.Forest, C(0.24f, 0.34f, 0.22f), C(0.4f, 0.5f, 0.48f)),
        new SectionLook("FurnitureHeap", C(1.0f, 0.86f, 0.68f), C(0.9f, 0.8f, 0.66f), C(0.72f, 0.72f, 0.74f), C(0.45f, 0.55f, 0.72f), C(0.8f, 0.74f, 0.66f),
            CapKind.None, BackdropStyle.Junk, C(0.48f, 0.4f, 0.34f), C(0.56f, 0.54f, 0.56f)),
        // The scrapyard's rust haze: an orange sun through dust.
        new SectionLook("Scrapyard", C(1.0f, 0.7f, 0.44f), C(0.86f, 0.56f, 0.36f), C(0.72f, 0.56f, 0.46f), C(0.44f, 0.4f, 0.46f), C(0.74f, 0.52f, 0.38f),
            CapKind.None, BackdropStyle.Cranes, C(0.36f, 0.26f, 0.2f), C(0.56f, 0.42f, 0.36f), Saturation: 0.9f, Contrast: 1.06f),
        new SectionLook("Serpent", C(0.92f, 0.9f, 0.78f), C(0.62f, 0.7f, 0.6f), C(0.5f, 0.6f, 0.62f), C(0.3f, 0.42f, 0.56f), C(0.56f, 0.64f, 0.58f),
            CapKind.Moss, BackdropStyle.Cliffs, C(0.28f, 0.34f, 0.3f), C(0.42f, 0.5f, 0.5f)),
        // The cave's dark.
        new SectionLook("BatCave", C(0.36f, 0.33f, 0.42f), C(0.12f, 0.1f, 0.12f), C(0.08f, 0.08f, 0.1f), C(0.04f, 0.04f, 0.06f), C(0.1f, 0.09f, 0.11f),
            CapKind.None, BackdropStyle.Cave, C(0.1f, 0.09f, 0.1f), C(0.14f, 0.13f, 0.15f), Exposure: 0.2f, Saturation: 0.85f, Contrast: 1.1f),
        // The snowfield's white glare.
        new SectionLook("Snowfield", C(1.25f, 1.22f, 1.15f), C(0.95f, 0.97f, 1.0f), C(0.8f, 0.87f, 0.96f), C(0.5f, 0.66f, 0.9f), C(0.9f, 0.93f, 0.98f),
            CapKind.Snow, BackdropStyle.Peaks, C(0.72f, 0.78f, 0.86f), C(0.7f, 0.76f, 0.88f), Snow: true, Exposure: -0.12f, Contrast: 1.05f),
        // Thin blue air near the summit.
        new SectionLook("Mast", C(1.0f, 0.98f, 0.95f), C(0.64f, 0.76f, 0.95f), C(0.36f, 0.53f, 0.86f), C(0.12f, 0.25f, 0.6f), C(0.56f, 0.68f, 0.9f),
            CapKind.Snow, BackdropStyle.FarBelow, C(0.6f, 0.68f, 0.84f), C(0.62f, 0.72f, 0.9f), Saturation: 1.1f),
        // The night of space at the top.
        new SectionLook("Summit", C(0.92f, 0.92f, 1.0f), C(0.14f, 0.17f, 0.32f), C(0.05f, 0.06f, 0.16f), C(0.0f, 0.0f, 0.03f), C(0.07f, 0.08f, 0.16f),
            CapKind.Snow, BackdropStyle.None, C(0.2f, 0.22f, 0.3f), C(0.1f, 0.1f, 0.18f), Stars: true, Contrast: 1.12f),
    };

    /// <summary>The look named <paramref name="section"/>; unknown names take the look before them in the level's order.</summary>
    public static SectionLook For(string section, IReadOnlyList<string>? order = null)
    {
        foreach (var l in All) if (string.Equals(l.Section, section, StringComparison.OrdinalIgnoreCase)) return l with { Section = section };
        // A name the table lacks: the look of the nearest known section before it in the level.
        if (order != null)
            for (int i = order.IndexOf(section) - 1; i >= 0; i--)
                foreach (var l in All) if (string.Equals(l.Section, order[i], StringComparison.OrdinalIgnoreCase)) return l with { Section = section };
        return All[0] with { Section = section };
    }

    static int IndexOf(this IReadOnlyList<string> list, string s)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == s) return i;
        return list.Count;
    }

    /// <summary>
    /// Each section's span: its pieces' outlines above the world's floor and its spawn points, in the
    /// level's order. A section's band runs from its lowest standing point to the highest point of its pieces.
    /// </summary>
    public static List<SectionExtent> Extents(LevelData level, float floorY = -29f)
    {
        var list = new List<SectionExtent>();
        foreach (var name in level.Sections)
        {
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            void Take(Vector2 p) { x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y); }
            float top = float.MinValue;
            foreach (var piece in level.Pieces)
            {
                if (piece.Section != name) continue;
                foreach (var p in piece.Outline) if (p.Y > floorY) { x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); top = MathF.Max(top, p.Y); }
            }
            foreach (var s in level.Spawns) if (s.Section == name) Take(s.Position);
            if (top > float.MinValue) y1 = MathF.Max(y1, top);
            if (y0 == float.MaxValue) y0 = top;
            if (x0 == float.MaxValue || y0 == float.MaxValue || y1 == float.MinValue) continue;
            list.Add(new SectionExtent(name, x0, x1, y0, y1));
        }
        return list;
    }
}
