using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Quarrivel.Engine.Physics;

/// <summary>The solver's own vector type stays inside this folder; these cross the boundary.</summary>
internal static class Conversions
{
    public static AVec ToA(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToE(this AVec v) => new(v.X, v.Y);

    /// <summary>The rotation about z of a transform, in degrees (2D objects rotate about z only).</summary>
    public static float AngleZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * Mathx.Rad2Deg;

    /// <summary>The angle equivalent to <paramref name="degrees"/> nearest to <paramref name="near"/> (continuity of turning bodies).</summary>
    public static float Nearest(float degrees, float near)
    {
        float d = degrees - near;
        d -= MathF.Round(d / 360f) * 360f;
        return near + d;
    }
}
