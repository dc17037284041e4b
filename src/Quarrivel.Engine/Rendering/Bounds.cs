/*
 * Keeps an axis-aligned box as two opposite corners and works out centre, size and extents from
 * them on each read. Transformed refits a new box around the moved one, so a turned box usually
 * grows.
 */
namespace Quarrivel.Engine.Rendering;

/// <summary>An axis-aligned box in world units.</summary>
public struct Bounds
{
    /// <summary>
    /// Contains and Intersects rely on Min not exceeding Max on each axis; FromMinMax stores its
    /// arguments unsorted.
    /// </summary>
    public Vector3 Min, Max;

    public Bounds(Vector3 center, Vector3 size) { Min = center - size * 0.5f; Max = center + size * 0.5f; }
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new() { Min = min, Max = max };

    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;
    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    public void Encapsulate(Vector3 p) { Min = Vector3.Min(Min, p); Max = Vector3.Max(Max, p); }

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Edges count, so boxes that only touch still intersect.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>The box holding this box after a rotation, scale and move (the eight corners transformed).</summary>
    public readonly Bounds Transformed(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (rotation.X == 0 && rotation.Y == 0 && rotation.Z == 0)
        {
            // Unrotated (most of the scenery): scale the corners, a negative scale swapping them.
            var a = position + Vector3.Scale(scale, Min); var c = position + Vector3.Scale(scale, Max);
            // At position 0 and scale -2, an X range of 1..3 gives -2 and -6, sorted here to
            // -6..-2.
            return FromMinMax(Vector3.Min(a, c), Vector3.Max(a, c));
        }
        // Starts inside out so that the first corner sets both Min and Max.
        var b = FromMinMax(new Vector3(float.MaxValue, float.MaxValue, float.MaxValue), new Vector3(float.MinValue, float.MinValue, float.MinValue));
        for (int i = 0; i < 8; i++)
        {
            // The bits of i pick each end: 5 takes Max.X, Min.Y, Max.Z.
            var c = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            b.Encapsulate(position + rotation * Vector3.Scale(scale, c));
        }
        return b;
    }

    public override readonly string ToString() => $"Bounds(min {Min}, max {Max})";
}
