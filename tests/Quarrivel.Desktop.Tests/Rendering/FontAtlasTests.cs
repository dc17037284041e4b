/*
 * Checks how FontAtlas.Build picks a font file for each codepoint and what it does when a glyph or
 * a file is missing. The first two tests use the system fonts and depend on FontFact to check for
 * them; the third passes paths that do not exist and so runs anywhere. Gaps are expected to appear
 * in Missing and as logged warnings, not as exceptions.
 */
using Quarrivel.Desktop.Text;
using Quarrivel.Engine;
using Quarrivel.Tests.Shared;

namespace Quarrivel.Desktop.Tests.Rendering;

/// <summary>Rasterising and packing need no window, so the atlas is tested here directly.</summary>
public class FontAtlasTests
{
    /// <summary>A fact that needs the three font files, each from its Debian package.</summary>
    public sealed class FontFactAttribute : NeedsFactAttribute
    {
        /// <summary>
        /// The first non-null answer is returned and later files are then not checked; null results
        /// only when all three checks give null.
        /// </summary>
        public override string? Missing() =>
            Machine.File(FontSource.SystemDefaults[0].Path, "fonts-dejavu-core")
            ?? Machine.File(FontSource.SystemDefaults[1].Path, "fonts-droid-fallback")
            ?? Machine.File(FontSource.SystemDefaults[2].Path, "fonts-nanum");
    }

    [FontFact]
    public void Each_script_comes_from_its_file_and_hangul_only_from_the_korean_one()
    {
        var text = "Гора ждёт 山が待っている 山在等待 산이 기다린다 ハ";
        // Enumerating runes yields whole codepoints, where enumerating chars would split those
        // above U+FFFF into two halves.
        using var atlas = FontAtlas.Build(FontSource.SystemDefaults, text.EnumerateRunes().Select(r => r.Value));
        var (dejavu, droid, nanum) = (FontSource.SystemDefaults[0].Path, FontSource.SystemDefaults[1].Path, FontSource.SystemDefaults[2].Path);
        // The text contains no Latin letters, so this also shows that Build loads some codepoints
        // beyond those requested.
        Assert.Equal(dejavu, atlas.OriginOf('A'));
        Assert.Equal(dejavu, atlas.OriginOf('ж'));
        Assert.Equal(droid, atlas.OriginOf('山'));
        Assert.Equal(droid, atlas.OriginOf('ハ'));   // the Korean file has kana too, but is not asked for them
        Assert.Equal(nanum, atlas.OriginOf('산'));
        Assert.Empty(atlas.Missing);
        Assert.False(atlas.IsBuiltIn);
        Assert.True(atlas.Advance('山', 20) > atlas.Advance('i', 20));
        // Advance scales in proportion to size: doubling 20 to 40 doubles the width, compared to
        // three decimals.
        Assert.Equal(atlas.Advance('A', 40), 2 * atlas.Advance('A', 20), 3);
    }

    [FontFact]
    public void A_codepoint_no_file_has_is_reported_and_the_rest_still_load()
    {
        // The capture is opened before Build because it collects only what is logged while it is
        // attached.
        using var log = new LogCapture();
        using var atlas = FontAtlas.Build(FontSource.SystemDefaults, new[] { (int)'Ж', 0x1F9C0 /* a cheese wedge: in none of them */ });
        // Equality with a single-item list also proves that Ж was not reported.
        Assert.Equal(new[] { 0x1F9C0 }, atlas.Missing);
        Assert.True(atlas.Has('Ж'));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("U+1F9C0"));
    }

    [Fact]
    public void Without_any_font_file_the_built_in_font_is_used_with_a_warning()
    {
        using var log = new LogCapture();
        var gone = new[] { new FontSource("/nonexistent/one.ttf"), new FontSource("/nonexistent/two.ttf") };
        using var atlas = FontAtlas.Build(gone, new[] { (int)'Ж' });
        Assert.True(atlas.IsBuiltIn);
        // The fallback font does not cover Ж, and that gap is reported in the same way as with
        // real files.
        Assert.Contains((int)'Ж', atlas.Missing);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("/nonexistent/one.ttf"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("built-in font"));
    }
}
