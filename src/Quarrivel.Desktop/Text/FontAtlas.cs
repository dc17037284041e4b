using System.Runtime.InteropServices;
using Quarrivel.Engine;
using Quarrivel.Engine.UI;
using Raylib_cs;

namespace Quarrivel.Desktop.Text;

/// <summary>A font file and the codepoints it may supply (null: any it has).</summary>
public sealed record FontSource(string Path, Func<int, bool>? Accepts = null)
{
    public static bool IsHangul(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xA960 and <= 0xA97F
            or >= 0xAC00 and <= 0xD7AF or >= 0xD7B0 and <= 0xD7FF;

    /// <summary>
    /// The Debian files, in the order they are asked: Latin and Cyrillic first, Japanese and Chinese
    /// next, Hangul last and only for Hangul (that file also has kana and hanja in another style,
    /// which would otherwise win over the fallback font's).
    /// </summary>
    public static IReadOnlyList<FontSource> SystemDefaults { get; } = new[]
    {
        new FontSource("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"),
        new FontSource("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"),
        new FontSource("/usr/share/fonts/truetype/nanum/NanumGothic.ttf", IsHangul),
    };
}

/// <summary>
/// One glyph atlas merged from several font files: each codepoint comes from the first file that has
/// it and accepts it. Glyph rasterising and packing need no window; only <see cref="Upload"/> does.
/// Without any usable file the atlas is raylib's built-in font (ASCII only), with a warning.
/// </summary>
public sealed unsafe class FontAtlas : ITextMetrics, IDisposable
{
    readonly Dictionary<int, int> _index = new();
    readonly Dictionary<int, string> _origin = new();
    readonly List<int> _missing = new();
    GlyphInfo* _glyphs;
    Rectangle* _recs;
    int _count;
    Image _atlasImage;
    bool _uploaded, _ownsGlyphs;
    Font _font;

    FontAtlas(int baseSize, IReadOnlyList<FontSource> sources, IReadOnlyCollection<int> codepoints)
    {
        BaseSize = baseSize;
        Sources = sources;
        Codepoints = codepoints;
    }

    /// <summary>The files and codepoints this atlas was built from (to build a bigger one).</summary>
    public IReadOnlyList<FontSource> Sources { get; }
    public IReadOnlyCollection<int> Codepoints { get; }

    public int BaseSize { get; }
    public int GlyphCount => _count;
    /// <summary>Codepoints no file could supply (drawn as the fallback glyph).</summary>
    public IReadOnlyList<int> Missing => _missing;
    /// <summary>Whether this is raylib's built-in font because no file loaded.</summary>
    public bool IsBuiltIn { get; private set; }
    public Font Font => _font;
    public int AtlasWidth => _atlasImage.Width;
    public int AtlasHeight => _atlasImage.Height;

    /// <summary>The file a codepoint's glyph came from, or null.</summary>
    public string? OriginOf(int cp) => _origin.TryGetValue(cp, out var p) ? p : null;
    public bool Has(int cp) => _index.ContainsKey(cp);
    /// <summary>Asked for but in no file (or no file loaded at all).</summary>
    public bool IsMissing(int cp) => IsBuiltIn ? cp > 126 : _missing.Contains(cp);

    /// <summary>Printable ASCII, which every atlas holds whatever the text table asks for.</summary>
    public static IEnumerable<int> Ascii => Enumerable.Range(32, 95);

    /// <summary>Rasterises the glyphs (no window needed). Call <see cref="Upload"/> once a window exists.</summary>
    public static FontAtlas Build(IReadOnlyList<FontSource> sources, IEnumerable<int> codepoints, int baseSize = 48)
    {
        var wanted = new SortedSet<int>(Ascii);
        foreach (var cp in codepoints) if (cp >= 32 && cp != 0x7F && !(cp >= 0xD800 && cp <= 0xDFFF)) wanted.Add(cp);
        var atlas = new FontAtlas(baseSize, sources, wanted);
        var chosen = new List<GlyphInfo>();
        var still = new List<int>(wanted);
        var loaded = new List<(IntPtr Ptr, int Count)>();
        foreach (var src in sources)
        {
            if (still.Count == 0) break;
            if (!File.Exists(src.Path)) { Log.Warning($"font file {src.Path} is missing; its scripts fall back to the next file"); continue; }
            var ask = still.Where(cp => src.Accepts == null || src.Accepts(cp)).ToArray();
            if (ask.Length == 0) continue;
            byte[] data = File.ReadAllBytes(src.Path);
            GlyphInfo* g;
            fixed (byte* d = data)
            fixed (int* cps = ask)
                g = Raylib.LoadFontData(d, data.Length, baseSize, cps, ask.Length, FontType.Default);
            if (g == null) { Log.Warning($"font file {src.Path} could not be read"); continue; }
            loaded.Add(((IntPtr)g, ask.Length));
            var got = new HashSet<int>();
            for (int i = 0; i < ask.Length; i++)
            {
                // A file lacking a codepoint yields an empty image and no advance.
                if (g[i].Image.Data == null && g[i].AdvanceX == 0) continue;
                chosen.Add(g[i]);
                got.Add(ask[i]);
                atlas._origin[ask[i]] = src.Path;
            }
            still.RemoveAll(got.Contains);
        }
        if (chosen.Count == 0)
        {
            Log.Warning("no font file could be loaded; text uses the built-in font, which shows only ASCII");
            atlas.IsBuiltIn = true;
            atlas._missing.AddRange(wanted.Where(cp => cp > 126));
            foreach (var (p, n) in loaded) Raylib.UnloadFontData((GlyphInfo*)p, n);
            return atlas;
        }
        atlas._missing.AddRange(still);
        if (still.Count > 0)
            Log.Warning($"{still.Count} codepoint(s) have no glyph in any font file, first U+{still[0]:X4}");

        // One block owned by the atlas; the glyph images stay with the per-file blocks' pixel data.
        atlas._count = chosen.Count;
        atlas._glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * chosen.Count));
        for (int i = 0; i < chosen.Count; i++)
        {
            atlas._glyphs[i] = chosen[i];
            atlas._index[chosen[i].Value] = i;
        }
        // The per-file arrays are freed, but not the glyph images now referenced from ours.
        foreach (var (p, _) in loaded) Raylib.MemFree((void*)p);
        atlas._ownsGlyphs = true;
        Rectangle* recs;
        atlas._atlasImage = Raylib.GenImageFontAtlas(atlas._glyphs, &recs, atlas._count, baseSize, 4, 0);
        atlas._recs = recs;
        return atlas;
    }

    /// <summary>Sends the atlas to the GPU (needs a window) and makes the font drawable.</summary>
    public void Upload()
    {
        if (_uploaded) return;
        _uploaded = true;
        if (IsBuiltIn) { _font = Raylib.GetFontDefault(); return; }
        var tex = Raylib.LoadTextureFromImage(_atlasImage);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _font = new Font { BaseSize = BaseSize, GlyphCount = _count, GlyphPadding = 4, Texture = tex, Recs = _recs, Glyphs = _glyphs };
    }

    /// <summary>Writes the atlas image to a PNG (a debugging aid; works without a window).</summary>
    public bool ExportAtlas(string path) => !IsBuiltIn && Raylib.ExportImage(_atlasImage, path);

    public float Advance(int cp, float size)
    {
        if (IsBuiltIn)
        {
            if (!_uploaded) return size * 0.6f;
            int k = Raylib.GetGlyphIndex(_font, cp);
            float a = _font.Glyphs[k].AdvanceX != 0 ? _font.Glyphs[k].AdvanceX : _font.Recs[k].Width;
            return a * size / _font.BaseSize + size / 10f; // raylib spaces its own font by a tenth of the size
        }
        if (!_index.TryGetValue(cp, out int i) && !_index.TryGetValue('?', out i)) return size * 0.5f;
        float adv = _glyphs[i].AdvanceX != 0 ? _glyphs[i].AdvanceX : _recs[i].Width;
        return adv * size / BaseSize;
    }

    public void Dispose()
    {
        if (_uploaded && !IsBuiltIn) Raylib.UnloadTexture(_font.Texture);
        if (_ownsGlyphs)
        {
            Raylib.UnloadFontData(_glyphs, _count);
            Raylib.MemFree(_recs);
            Raylib.UnloadImage(_atlasImage);
            _ownsGlyphs = false;
        }
        _uploaded = false;
    }
}
