using System.Numerics;
using Quarrivel.Engine.Rendering;
using EVector3 = Quarrivel.Engine.Vector3;
using EQuaternion = Quarrivel.Engine.Quaternion;

namespace Quarrivel.Desktop.Rendering;

/// <summary>
/// Matrices in raylib's layout: the fields of <see cref="Matrix4x4"/> hold the column-vector matrix
/// row by row (M14 is the x translation), which is how raylib reads them.
/// The engine's world is left-handed (the camera looks along +z); OpenGL's eye space looks along −z,
/// so the view matrix mirrors z. Back-face culling stays off because of that mirror.
/// </summary>
static class GlMath
{
    static (float r00, float r01, float r02, float r10, float r11, float r12, float r20, float r21, float r22) Rot(EQuaternion q)
    {
        q = q.Normalized;
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        return (1 - 2 * (y * y + z * z), 2 * (x * y - z * w), 2 * (x * z + y * w),
                2 * (x * y + z * w), 1 - 2 * (x * x + z * z), 2 * (y * z - x * w),
                2 * (x * z - y * w), 2 * (y * z + x * w), 1 - 2 * (x * x + y * y));
    }

    public static Matrix4x4 Model(EVector3 p, EQuaternion q, EVector3 s)
    {
        var r = Rot(q);
        return new Matrix4x4(
            r.r00 * s.X, r.r01 * s.Y, r.r02 * s.Z, p.X,
            r.r10 * s.X, r.r11 * s.Y, r.r12 * s.Z, p.Y,
            r.r20 * s.X, r.r21 * s.Y, r.r22 * s.Z, p.Z,
            0, 0, 0, 1);
    }

    /// <summary>World to OpenGL eye space: undo the camera pose, then mirror z.</summary>
    public static Matrix4x4 View(EVector3 c, EQuaternion q)
    {
        var r = Rot(q);
        // Rows of Rᵀ, the third negated.
        float a0 = r.r00, a1 = r.r10, a2 = r.r20;
        float b0 = r.r01, b1 = r.r11, b2 = r.r21;
        float c0 = -r.r02, c1 = -r.r12, c2 = -r.r22;
        return new Matrix4x4(
            a0, a1, a2, -(a0 * c.X + a1 * c.Y + a2 * c.Z),
            b0, b1, b2, -(b0 * c.X + b1 * c.Y + b2 * c.Z),
            c0, c1, c2, -(c0 * c.X + c1 * c.Y + c2 * c.Z),
            0, 0, 0, 1);
    }

    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2 / (r - l), 0, 0, -(r + l) / (r - l),
        0, 2 / (t - b), 0, -(t + b) / (t - b),
        0, 0, -2 / (f - n), -(f + n) / (f - n),
        0, 0, 0, 1);

    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float n, float f)
    {
        float k = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            k / aspect, 0, 0, 0,
            0, k, 0, 0,
            0, 0, (f + n) / (n - f), 2 * f * n / (n - f),
            0, 0, -1, 0);
    }

    public static Matrix4x4 Projection(Camera cam) => cam.Orthographic
        ? Ortho(-cam.OrthographicSize * cam.Aspect, cam.OrthographicSize * cam.Aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.NearClipPlane, cam.FarClipPlane)
        : Perspective(cam.FieldOfView, cam.Aspect, cam.NearClipPlane, cam.FarClipPlane);

    /// <summary>The 2D projection raylib uses inside a render target: pixels, origin top left.</summary>
    public static Matrix4x4 Screen2D(int w, int h) => Ortho(0, w, h, 0, 0, 1);
}
