/*
 * Rotations held as four floats, built from an axis and angle, from Euler angles or from two
 * directions, then combined with the product operator and applied to vectors. Euler angles go
 * through AngleAxis and the product, and EulerAngles undoes that same order, so the two must
 * change together. The rotation formulas expect unit length; Normalized restores it, and Slerp and
 * FromToRotation use it on their blended results. A quaternion and its negation describe the same
 * rotation, which Slerp and Angle allow for but equality does not.
 */
using System.Globalization;

namespace Quarrivel.Engine;

/// <summary>
/// A rotation. Euler angles are degrees, applied about z first, then x, then y
/// (so a 2D rotation is simply the z angle).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>
    /// X, Y, Z hold the axis times the sine of half the angle, W the cosine. A default value is all
    /// zeros, which differs from Identity.
    /// </summary>
    public float X, Y, Z, W;

    public Quaternion(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    public static Quaternion Identity => new(0, 0, 0, 1);

    const float Deg2Rad = MathF.PI / 180f;
    const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        axis = axis.Normalized;
        // Half the angle, because a quaternion acts on a vector from both sides: 90 degrees about
        // z gives (0, 0, 0.7071, 0.7071).
        float half = degrees * Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, MathF.Cos(half));
    }

    /// <summary>Rotation from Euler angles in degrees (z, then x, then y).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = AngleAxis(x, Vector3.Right);
        var qy = AngleAxis(y, Vector3.Up);
        var qz = AngleAxis(z, Vector3.Forward);
        // The right-hand factor acts first, so this order is what makes z apply before x and x
        // before y.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vector3 EulerAngles
    {
        get
        {
            // Inverse of R = Ry * Rx * Rz.
            var q = Normalized;
            float x = q.X, y = q.Y, z = q.Z, w = q.W;
            float sinX = 2f * (w * x - y * z);
            float ex, ey, ez;
            // Near x = ±90 degrees the y and z turns share one axis and only their combination can
            // be recovered. It all goes to y, so Euler(90, 30, 10) reads back as about (90, 20,
            // 0). The branch also keeps Asin away from inputs that rounding pushed past 1.
            if (MathF.Abs(sinX) >= 0.99999f)
            {
                ex = MathF.CopySign(MathF.PI / 2f, sinX);
                ey = 2f * MathF.Atan2(y, w);
                ez = 0f;
            }
            else
            {
                ex = MathF.Asin(sinX);
                ey = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
                ez = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
            }
            return new Vector3(Wrap360(ex * Rad2Deg), Wrap360(ey * Rad2Deg), Wrap360(ez * Rad2Deg));
        }
    }

    static float Wrap360(float a)
    {
        // The remainder keeps the sign of a, so -30 stays -30 here and becomes 330 on the next
        // step.
        a %= 360f;
        if (a < 0) a += 360f;
        // A tiny negative such as -0.000001 rounds to exactly 360 when 360 is added; this brings
        // it back to 0.
        if (a >= 360f) a -= 360f;
        return a;
    }

    public readonly Quaternion Normalized
    {
        get
        {
            float len = MathF.Sqrt(X * X + Y * Y + Z * Z + W * W);
            // A length near zero has no direction to keep, so it yields Identity instead of
            // dividing by zero.
            return len < 1e-12f ? Identity : new Quaternion(X / len, Y / len, Z / len, W / len);
        }
    }

    /// <summary>
    /// Negating the vector part inverts a unit quaternion only; normalise first if the length may
    /// have drifted.
    /// </summary>
    public readonly Quaternion Inverse => new(-X, -Y, -Z, W);

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + 2w(u×v) + 2u×(u×v)
        var u = new Vector3(q.X, q.Y, q.Z);
        // Shared by both remaining terms, so the rotation costs two cross products. The formula
        // holds for unit q.
        var t = 2f * Vector3.Cross(u, v);
        return v + q.W * t + Vector3.Cross(u, t);
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = from.Normalized; to = to.Normalized;
        float d = Vector3.Dot(from, to);
        if (d >= 1f - 1e-6f) return Identity;
        // Opposite directions have a vanishing cross product, and any perpendicular axis gives a
        // valid half turn. If from lies along Right, that cross product vanishes as well, so Up is
        // tried instead.
        if (d <= -1f + 1e-6f)
        {
            var axis = Vector3.Cross(Vector3.Right, from);
            if (axis.LengthSquared < 1e-6f) axis = Vector3.Cross(Vector3.Up, from);
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(from, to);
        // The cross product has length sin θ and W is 1 + cos θ, which is the half-angle
        // quaternion scaled by 2 cos(θ/2). Normalising removes the scale without trigonometry: for
        // 90 degrees about z, (0, 0, 1, 1) becomes (0, 0, 0.7071, 0.7071).
        return new Quaternion(c.X, c.Y, c.Z, 1f + d).Normalized;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathx.Clamp01(t);
        float cos = Dot(a, b);
        // Negating b keeps its rotation but makes the blend take the shorter way round.
        if (cos < 0) { b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W); cos = -cos; }
        float k0, k1;
        // With nearly equal inputs sin approaches 0 and the division below loses precision, so
        // linear weights are used; normalising the result corrects its length.
        if (cos > 0.9995f) { k0 = 1 - t; k1 = t; }
        else
        {
            float theta = MathF.Acos(cos);
            float sin = MathF.Sin(theta);
            k0 = MathF.Sin((1 - t) * theta) / sin;
            k1 = MathF.Sin(t * theta) / sin;
        }
        return new Quaternion(a.X * k0 + b.X * k1, a.Y * k0 + b.Y * k1, a.Z * k0 + b.Z * k1, a.W * k0 + b.W * k1).Normalized;
    }

    /// <summary>The angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as equal, keeping the result in 0 to 180; the cap
        // stops rounding from giving Acos more than 1, which would return NaN.
        float d = MathF.Min(MathF.Abs(Dot(a.Normalized, b.Normalized)), 1f);
        return 2f * MathF.Acos(d) * Rad2Deg;
    }

    /// <summary>
    /// Exact comparison by component, so q and -q are unequal although Angle between them is about
    /// 0.
    /// </summary>
    public readonly bool Equals(Quaternion o) => X == o.X && Y == o.Y && Z == o.Z && W == o.W;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public static bool operator ==(Quaternion a, Quaternion b) => a.Equals(b);
    public static bool operator !=(Quaternion a, Quaternion b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.####}, {Y:0.####}, {Z:0.####}, {W:0.####})");
}
