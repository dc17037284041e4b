/*
 * Holds an x, y pair as a mutable value type, with the arithmetic, interpolation and comparison
 * that the collider code builds on. Operators and static helpers return new values and leave their
 * operands unchanged. Both == and != go through the exact Equals, while Approximately measures the
 * difference vector and allows a small gap. Conversion to Vector3 is implicit and sets z to 0; the
 * way back must be written as a cast because it drops z.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quarrivel.Engine;

/// <summary>A 2D vector of floats: world units, pixels or velocities, as the caller says.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float X;
    public float Y;

    public Vector2(float x, float y) { X = x; Y = y; }

    public static Vector2 Zero => default;
    public static Vector2 One => new(1, 1);
    public static Vector2 Up => new(0, 1);
    public static Vector2 Right => new(1, 0);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);
    /// <summary>
    /// Skips the square root, so it suits comparison with a squared limit, as in Approximately.
    /// </summary>
    public readonly float LengthSquared => X * X + Y * Y;

    /// <summary>The unit vector; a vector shorter than 0.00001 normalises to zero.</summary>
    public readonly Vector2 Normalized
    {
        get
        {
            float len = Length;
            // Dividing by a near-zero length would magnify rounding noise or give NaN, hence the
            // cutoff. (3, 4) has length 5 and becomes (0.6, 0.8).
            return len > 1e-5f ? new Vector2(X / len, Y / len) : default;
        }
    }

    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Length;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathx.Clamp01(t); return new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t); }
    /// <summary>
    /// A t outside 0 to 1 extrapolates: from (0, 0) to (10, 0), t = 1.5 gives (15, 0).
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

    /// <summary>Equality "in the approximate sense": the squared length of the difference is below 1e-10.</summary>
    public static bool Approximately(Vector2 a, Vector2 b) => (a - b).LengthSquared < 1e-10f;

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);
    public static Vector2 operator *(Vector2 a, float s) => new(a.X * s, a.Y * s);
    public static Vector2 operator *(float s, Vector2 a) => new(a.X * s, a.Y * s);
    public static Vector2 operator /(Vector2 a, float s) => new(a.X / s, a.Y / s);

    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0);
    public static explicit operator Vector2(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Exact comparison: values that differ only by rounding are unequal, and a NaN component makes
    /// a vector unequal even to itself.
    /// </summary>
    public readonly bool Equals(Vector2 other) => X == other.X && Y == other.Y;
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public static bool operator ==(Vector2 a, Vector2 b) => a.Equals(b);
    public static bool operator !=(Vector2 a, Vector2 b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.###}, {Y:0.###})");
}
