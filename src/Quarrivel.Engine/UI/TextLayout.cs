using System.Text;

namespace Quarrivel.Engine.UI;

/// <summary>Glyph widths of a font; the desktop supplies its font atlas, tests a fixed-width stand-in.</summary>
public interface ITextMetrics
{
    /// <summary>Horizontal advance of one codepoint at <paramref name="size"/> (canvas units or pixels, as given).</summary>
    float Advance(int codepoint, float size);
}

/// <summary>Half the size for narrow scripts, the full size for ideographs, kana and Hangul.</summary>
public sealed class ApproximateTextMetrics : ITextMetrics
{
    public static readonly ApproximateTextMetrics Instance = new();
    public float Advance(int cp, float size) => TextLayout.IsWide(cp) ? size : size * 0.5f;
}

/// <summary>One laid-out line: a range of the text (UTF-16 units) and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines: at newlines always; when wrapping, after spaces, and between any two
/// ideographs, kana or Hangul syllables (scripts written without spaces); a word longer than the width
/// is broken where it overflows. Spaces at a wrap point are not counted in either line's width.
/// </summary>
public static class TextLayout
{
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF
            or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60 or >= 0x20000 and <= 0x2FFFF;

    public static void Layout(string text, float size, float maxWidth, ITextMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        int lineStart = 0;
        float width = 0;
        int breakAt = -1;       // index where the next line would start if we break at the last opportunity
        float widthAtBreak = 0; // width of the line up to that opportunity (trailing spaces excluded)
        int i = 0;
        bool wrap = maxWidth > 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int len);
            int cp = rune.Value;
            if (cp == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, TrimmedWidth(text, lineStart, i, width, size, metrics)));
                i += len; lineStart = i; width = 0; breakAt = -1;
                continue;
            }
            float adv = metrics.Advance(cp, size);
            bool space = cp == ' ';
            if (wrap && !space && width + adv > maxWidth && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    lines.Add(new TextLine(lineStart, breakAt - lineStart, widthAtBreak));
                    lineStart = SkipSpaces(text, breakAt);
                    width = Measure(text, lineStart, i, size, metrics);
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                breakAt = -1;
            }
            if (space && i > lineStart && text[i - 1] != ' ') { breakAt = i; widthAtBreak = width; }
            else if (IsWide(cp) && i > lineStart) { breakAt = i; widthAtBreak = width; }
            width += adv;
            i += len;
            if (IsWide(cp)) { breakAt = i; widthAtBreak = width; }
        }
        if (lineStart < text.Length || lines.Count == 0 || text.EndsWith('\n'))
            lines.Add(new TextLine(lineStart, text.Length - lineStart, TrimmedWidth(text, lineStart, text.Length, width, size, metrics)));
    }

    static int SkipSpaces(string t, int i) { while (i < t.Length && t[i] == ' ') i++; return i; }

    static float TrimmedWidth(string t, int start, int end, float width, float size, ITextMetrics m)
    {
        while (end > start && t[end - 1] == ' ') { width -= m.Advance(' ', size); end--; }
        return MathF.Max(0, width);
    }

    /// <summary>Width of text[start..end) without wrapping.</summary>
    public static float Measure(string t, int start, int end, float size, ITextMetrics m)
    {
        float w = 0;
        int i = start;
        while (i < end)
        {
            Rune.DecodeFromUtf16(t.AsSpan(i, end - i), out var r, out int len);
            w += m.Advance(r.Value, size);
            i += len;
        }
        return w;
    }

    /// <summary>Where a line's first glyph starts inside a box, for an alignment.</summary>
    public static float AlignX(TextAlign a, Rect box, float lineWidth) => ((int)a % 3) switch
    {
        0 => box.X,
        1 => box.X + (box.Width - lineWidth) * 0.5f,
        _ => box.XMax - lineWidth,
    };

    /// <summary>The top of the first line inside a box (y up), for an alignment and a block height.</summary>
    public static float AlignTop(TextAlign a, Rect box, float blockHeight) => ((int)a / 3) switch
    {
        0 => box.YMax,
        1 => box.Y + (box.Height + blockHeight) * 0.5f,
        _ => box.Y + blockHeight,
    };
}
