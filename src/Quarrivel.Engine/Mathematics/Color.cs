/*
 * Float and byte forms of an RGBA colour, each converting implicitly to the other. Arithmetic and
 * interpolation happen on the float form and leave channels unclamped, so sums and products may
 * pass 1; the range is enforced only when converting to bytes. Equality is exact on both types,
 * while Approximately uses a tolerance that scales with the channel values, so it is very tight
 * near zero.
 */
using System.Globalization;

namespace Quarrivel.Engine;

/// <summary>A colour of four floats (red, green, blue, alpha), normally in 0..1 but not clamped.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color Black => new(0, 0, 0, 1);
    public static Color White => new(1, 1, 1, 1);
    public static Color Clear => new(0, 0, 0, 0);

    public static Color Lerp(Color a, Color b, float t) { t = Mathx.Clamp01(t); return LerpUnclamped(a, b, t); }
    /// <summary>
    /// t outside [0, 1] extrapolates: a channel going from 0.2 to 0.6 gives 1.0 at t = 2. Alpha is
    /// interpolated like the other channels.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>The engine's approximate colour comparison: every channel within a small tolerance.</summary>
    public static bool Approximately(Color a, Color b) =>
        Mathx.Approximately(a.R, b.R) && Mathx.Approximately(a.G, b.G) && Mathx.Approximately(a.B, b.B) && Mathx.Approximately(a.A, b.A);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Alpha is scaled too, so halving an opaque colour leaves it at alpha 0.5; follow with
    /// WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color c, float s) => new(c.R * s, c.G * s, c.B * s, c.A * s);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>
    /// Dividing by 255 rather than 256 makes byte 255 map to exactly 1.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>A colour of four bytes.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;
    public Color32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }

    /// <summary>Each channel clamped to [0, 1], times 255, truncated.</summary>
    public static implicit operator Color32(Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));
    /// <summary>
    /// Clamping first keeps the product within a byte. The cast drops the fraction: 0.5 gives 127.5
    /// and so 127, and 0.999 gives 254.
    /// </summary>
    static byte To8(float v) => (byte)(Mathx.Clamp01(v) * 255f);

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
}
