using System.Numerics;
using System.Text;
using Quarrivel.Desktop.Text;
using Quarrivel.Engine;
using Quarrivel.Engine.UI;
using Raylib_cs;
using EColor = Quarrivel.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Quarrivel.Desktop.Rendering;

/// <summary>
/// Draws the interface's draw list: images as filled rectangles (or their sprite), labels glyph by
/// glyph from the merged atlas, with outline or shadow passes first; open drop-down lists last.
/// Interface rectangles are bottom-left pixels; raylib's 2D is top-left, so y is flipped here.
/// </summary>
sealed class UiPainter
{
    FontAtlas _font;
    FrameDump? _dump;
    readonly List<TextLine> _lines = new();
    readonly HashSet<int> _reported = new();

    /// <summary>Codepoints labels showed this frame that the atlas lacks and that were not reported before.</summary>
    public HashSet<int> UnknownGlyphs { get; } = new();

    public void SetFont(FontAtlas font) => _font = font;

    // Typefaces labels ask for by name: each an atlas of its own files first, then the merged
    // font's, over the same codepoints; made the first time a label shows one.
    readonly Dictionary<UiFont, FontAtlas> _faces = new();

    FontAtlas FaceOf(UiFont? face)
    {
        if (face == null || _font.IsBuiltIn) return _font;
        if (_faces.TryGetValue(face, out var atlas)) return atlas;
        var sources = new List<FontSource>();
        foreach (var file in face.Files) if (File.Exists(file)) sources.Add(new FontSource(file));
        sources.AddRange(_font.Sources);
        atlas = FontAtlas.Build(sources, _font.Codepoints, _font.BaseSize);
        atlas.Upload();
        _faces[face] = atlas;
        return atlas;
    }

    /// <summary>Frees the typefaces' atlases (the renderer's end).</summary>
    public void DisposeFaces()
    {
        foreach (var a in _faces.Values) a.Dispose();
        _faces.Clear();
    }
    static readonly (float X, float Y)[] OutlineDirs =
        { (1, 0), (-1, 0), (0, 1), (0, -1), (0.7071f, 0.7071f), (-0.7071f, 0.7071f), (0.7071f, -0.7071f), (-0.7071f, -0.7071f) };

    readonly Func<Quarrivel.Engine.Rendering.Texture2D, Texture2D> _texture;

    public UiPainter(FontAtlas font, Func<Quarrivel.Engine.Rendering.Texture2D, Texture2D> texture)
    {
        _font = font;
        _texture = texture;
    }

    static RColor Rl(EColor c) { Color32 b = c; return new RColor(b.R, b.G, b.B, b.A); }

    /// <summary>Draws the interface; with <paramref name="dump"/> set, each raylib call is also written there.</summary>
    public void Paint(UiWorld ui, int height, FrameDump? dump = null)
    {
        _dump = dump;
        ui.Metrics = _font;
        var list = ui.DrawList;
        Quarrivel.Engine.UI.Rect? clipping = null;
        for (int i = 0; i < list.Count; i++)
        {
            var (g, scale, clip) = list[i];
            if (!g.IsActiveAndEnabled) continue;
            if (clip != clipping)
            {
                if (clipping != null) Raylib.EndScissorMode();
                clipping = clip;
                if (clip is { } c)
                {
                    if (c.Width <= 0 || c.Height <= 0) { clipping = null; continue; }
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(height - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
            }
            var r = g.RectTransform.ScreenRect;
            if (g is UiImage img)
            {
                if (img.Sprite?.Texture is { } tex) DrawSprite(img.Sprite, _texture(tex), r, img.Color, height);
                else FillRect(r, img.Color, height);
            }
            else if (g is TextLabel label) DrawLabel(label, r, scale, height);
        }
        if (clipping != null) Raylib.EndScissorMode();
        var open = ui.OpenDropdowns;
        for (int i = 0; i < open.Count; i++) DrawList(open[i].Dropdown, open[i].Scale, height);
    }

    void FillRect(Quarrivel.Engine.UI.Rect r, EColor c, int height)
    {
        if (c.A <= 0) return;
        var rect = new Rectangle(r.X, height - r.YMax, r.Width, r.Height);
        Raylib.DrawRectangleRec(rect, Rl(c));
        _dump?.Rect(rect, Rl(c));
    }

    /// <summary>Texture rows are stored bottom first, so the source rectangle is flipped to stand upright.</summary>
    void DrawSprite(Quarrivel.Engine.Rendering.Sprite sprite, Texture2D tex, Quarrivel.Engine.UI.Rect r, EColor c, int height)
    {
        var (x, y, w, h) = sprite.Rect;
        var source = new Rectangle(x, y, w, -h);
        var dest = new Rectangle(r.X, height - r.YMax, r.Width, r.Height);
        Raylib.DrawTexturePro(tex, source, dest, System.Numerics.Vector2.Zero, 0, Rl(c));
        _dump?.Image(tex, source, dest, Rl(c));
    }

    void DrawList(UiDropdown d, float scale, int height)
    {
        for (int i = 0; i < d.Options.Count; i++)
        {
            var r = d.OptionRect(i, scale);
            FillRect(r, i == d.HoveredOption ? d.HighlightColor : d.ListColor, height);
            var inner = new Quarrivel.Engine.UI.Rect(r.X + 8 * scale, r.Y, r.Width - 16 * scale, r.Height);
            DrawText(_font, d.Options[i], inner, d.ItemFontSize * scale, TextAlign.MiddleLeft, false, d.ItemTextColor, height, 0, default, default, default);
        }
    }

    void DrawLabel(TextLabel l, Quarrivel.Engine.UI.Rect r, float scale, int height)
    {
        if (l.Text.Length == 0 || l.Color.A <= 0) return;
        DrawText(FaceOf(l.Font), l.Text, r, l.FontSize * scale, l.Alignment, l.Wrap, l.Color, height,
            l.OutlineWidth * scale, l.OutlineColor, l.ShadowOffset * scale, l.ShadowColor, l.LineSpacing);
    }

    void DrawText(FontAtlas atlas, string text, Quarrivel.Engine.UI.Rect box, float size, TextAlign align, bool wrap, EColor color, int height,
        float outline, EColor outlineColor, Quarrivel.Engine.Vector2 shadow, EColor shadowColor, float lineSpacing = 1.2f)
    {
        if (size <= 0) return;
        TextLayout.Layout(text, size, wrap ? box.Width : 0, atlas, _lines);
        float lineH = size * lineSpacing;
        float blockH = lineH * _lines.Count;
        float top = TextLayout.AlignTop(align, box, blockH);
        // Alpha of the helpers follows the text's, so a fading subtitle fades as a whole.
        var oc = outlineColor.WithAlpha(outlineColor.A * color.A);
        var sc = shadowColor.WithAlpha(shadowColor.A * color.A);
        if (shadow.X != 0 || shadow.Y != 0) Pass(atlas, text, box, size, align, top, lineH, height, shadow.X, shadow.Y, sc);
        if (outline > 0)
            foreach (var (dx, dy) in OutlineDirs) Pass(atlas, text, box, size, align, top, lineH, height, dx * outline, dy * outline, oc);
        Pass(atlas, text, box, size, align, top, lineH, height, 0, 0, color);
    }

    void Pass(FontAtlas atlas, string text, Quarrivel.Engine.UI.Rect box, float size, TextAlign align, float top, float lineH, int height, float dx, float dy, EColor color)
    {
        var rc = Rl(color);
        var font = atlas.Font;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float x = TextLayout.AlignX(align, box, line.Width) + dx;
            // Centre the glyph box within the line's extra spacing.
            float yTop = height - (top - li * lineH) + (lineH - size) * 0.5f - dy;
            int i = line.Start, end = line.Start + line.Length;
            while (i < end)
            {
                Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int n);
                int cp = rune.Value;
                if (cp > 126 && !atlas.Has(cp) && !atlas.IsMissing(cp) && _reported.Add(cp)) UnknownGlyphs.Add(cp);
                if (cp != ' ' && cp != '\t')
                {
                    var at = new System.Numerics.Vector2(MathF.Round(x), MathF.Round(yTop));
                    Raylib.DrawTextCodepoint(font, cp, at, size, rc);
                    _dump?.Glyph(font, cp, at, size, rc);
                }
                x += atlas.Advance(cp, size);
                i += n;
            }
        }
    }
}
