/*
 * Provides three- and four-component float vectors as mutable value types. Vector3 carries the
 * full set of operators, products, interpolation and comparison, and shares its x and y with
 * Vector2 through a constructor and XY. Vector4 only stores, compares and prints its components.
 * The one routine that works across calls is SmoothDamp: it keeps no state itself, so the caller
 * holds the velocity and passes the same variable back on each step.
 */
using System.Globalization;

namespace Quarrivel.Engine;

/// <summary>A 3D vector of floats. The world is 2D in x and y; z is depth (the camera looks along +z).</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float X;
    public float Y;
    public float Z;

    public Vector3(float x, float y, float z) { X = x; Y = y; Z = z; }
    public Vector3(Vector2 xy, float z) { X = xy.X; Y = xy.Y; Z = z; }

    public static Vector3 Zero => default;
    public static Vector3 One => new(1, 1, 1);
    public static Vector3 Up => new(0, 1, 0);
    public static Vector3 Right => new(1, 0, 0);
    public static Vector3 Forward => new(0, 0, 1);

    public readonly Vector2 XY => new(X, Y);
    public readonly float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);
    public readonly float LengthSquared => X * X + Y * Y + Z * Z;

    /// <summary>The unit vector; a vector shorter than 0.00001 normalises to zero.</summary>
    public readonly Vector3 Normalized
    {
        get
        {
            float len = Length;
            return len > 1e-5f ? new Vector3(X / len, Y / len, Z / len) : default;
        }
    }

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    /// <summary>
    /// The result is perpendicular to both inputs and its sign depends on their order: Right with
    /// Up gives (0, 0, 1), Up with Right gives (0, 0, -1).
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).Length;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Mathx.Clamp01(t); return LerpUnclamped(a, b, t); }
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    /// <summary>
    /// Works per component, so the result may be neither input: (1, 5, 0) and (3, 2, 0) give (1, 2,
    /// 0).
    /// </summary>
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));
    /// <summary>
    /// The limit is squared, so it means a distance below 0.00001: a gap of 0.000005 passes, one of
    /// 0.00002 does not.
    /// </summary>
    public static bool Approximately(Vector3 a, Vector3 b) => (a - b).LengthSquared < 1e-10f;

    /// <summary>
    /// Critically damped smoothing towards <paramref name="target"/> (no speed limit):
    /// ω = 2 / smoothTime, x = ω·dt, decay = 1 / (1 + x + 0.48x² + 0.235x³); never overshoots.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        // Keeps the division below finite when smoothTime is zero or negative; omega is then
        // 20000.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // With smoothTime 1 and dt 0.5, x is 1 and decay is 1 / 2.715, about 0.368. A dt of 0
        // gives decay 1, which leaves position and velocity as they were, apart from rounding.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        // Must be computed before velocity is overwritten, since both the new velocity and the
        // result need the old one. Going from x = 0 to 10 at rest with the numbers above, change
        // and temp are both -10, the velocity becomes about 7.37 and the result about 2.63.
        Vector3 temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        Vector3 result = target + (change + temp) * decay;
        // A positive dot product means the result lies beyond the target as seen from the start.
        // Snapping there must also clear the velocity, or the next call would carry on past it.
        if (Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Zero;
        }
        return result;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3 operator *(Vector3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vector3 operator *(float s, Vector3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vector3 operator /(Vector3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);

    /// <summary>
    /// Exact, unlike Approximately, and in step with GetHashCode, which combines the same three
    /// components.
    /// </summary>
    public readonly bool Equals(Vector3 other) => X == other.X && Y == other.Y && Z == other.Z;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public static bool operator ==(Vector3 a, Vector3 b) => a.Equals(b);
    public static bool operator !=(Vector3 a, Vector3 b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.###}, {Y:0.###}, {Z:0.###})");
}

/// <summary>A 4D vector (shader vector properties).</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float X, Y, Z, W;
    public Vector4(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }
    public Vector4(Vector3 v, float w) { X = v.X; Y = v.Y; Z = v.Z; W = w; }
    /// <summary>
    /// Compares all four components exactly; the object overload, == and != all end up here.
    /// </summary>
    public readonly bool Equals(Vector4 o) => X == o.X && Y == o.Y && Z == o.Z && W == o.W;
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.###}, {Y:0.###}, {Z:0.###}, {W:0.###})");
}
