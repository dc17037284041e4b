namespace Quarrivel.Engine;

/// <summary>A colour key of a <see cref="Gradient"/> (red, green and blue; alpha has its own keys).</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

public enum GradientMode { Blend, Fixed }

/// <summary>
/// A colour gradient over [0, 1]: colour and alpha are keyed separately and blended linearly between
/// neighbouring keys (or held from the key at or after the point, in <see cref="GradientMode.Fixed"/>);
/// beyond the outer keys their values hold. Without keys a gradient is opaque white.
/// </summary>
public sealed class Gradient
{
    GradientColorKey[] _colors = [];
    GradientAlphaKey[] _alphas = [];

    public Gradient() { }
    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>A two-colour gradient from <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public static Gradient Between(Color start, Color end) => new(
        [new(start, 0f), new(end, 1f)],
        [new(start.A, 0f), new(end.A, 1f)]);

    public GradientMode Mode { get; set; } = GradientMode.Blend;
    public IReadOnlyList<GradientColorKey> ColorKeys => _colors;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphas;

    /// <summary>Replaces the keys; they are sorted by time, and times are clamped to [0, 1].</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        _colors = colorKeys.Select(k => k with { Time = Mathx.Clamp01(k.Time) }).OrderBy(k => k.Time).ToArray();
        _alphas = alphaKeys.Select(k => k with { Time = Mathx.Clamp01(k.Time) }).OrderBy(k => k.Time).ToArray();
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to [0, 1]); allocates nothing.</summary>
    public Color Evaluate(float time)
    {
        time = Mathx.Clamp01(time);
        Color c = Color.White;
        int n = _colors.Length;
        if (n > 0)
        {
            int i = 0;
            while (i < n && _colors[i].Time < time) i++;
            if (i == 0) c = _colors[0].Color;
            else if (i == n) c = _colors[n - 1].Color;
            else
            {
                var a = _colors[i - 1]; var b = _colors[i];
                c = Mode == GradientMode.Fixed ? b.Color : Color.LerpUnclamped(a.Color, b.Color, Fraction(a.Time, b.Time, time));
            }
        }
        float alpha = 1f;
        n = _alphas.Length;
        if (n > 0)
        {
            int i = 0;
            while (i < n && _alphas[i].Time < time) i++;
            if (i == 0) alpha = _alphas[0].Alpha;
            else if (i == n) alpha = _alphas[n - 1].Alpha;
            else
            {
                var a = _alphas[i - 1]; var b = _alphas[i];
                alpha = Mode == GradientMode.Fixed ? b.Alpha : Mathx.LerpUnclamped(a.Alpha, b.Alpha, Fraction(a.Time, b.Time, time));
            }
        }
        return new Color(c.R, c.G, c.B, alpha);
    }

    static float Fraction(float t0, float t1, float t) => t1 > t0 ? (t - t0) / (t1 - t0) : 1f;

    /// <summary>A copy with its own keys.</summary>
    public Gradient Clone() => new() { _colors = _colors, _alphas = _alphas, Mode = Mode };
}
