using Quarrivel.Engine;

namespace Quarrivel.Game.Rig;

/// <summary>The body pose's arithmetic: depth from the spline, and the two animation parameters.</summary>
public static class PoseMath
{
    /// <summary>
    /// The depth for a position: the z of the projection of <paramref name="pos"/> (x and y only) on
    /// the segment between its nearest and second-nearest control points (clamped to the segment),
    /// minus 0.5. Needs at least two distinct control points.
    /// </summary>
    public static float GetNearestSplineZ(IReadOnlyList<Vector3> controlPoints, Vector3 pos)
    {
        float nearest = 9999999f, second = 1000000000f;
        int n = 0, m = 0;
        var p = pos.XY;
        for (int i = 0; i < controlPoints.Count; i++)
        {
            float d = (controlPoints[i].XY - p).LengthSquared;
            if (d < nearest)
            {
                second = nearest; m = n;
                nearest = d; n = i;
            }
            else if (d < second)
            {
                second = d; m = i;
            }
        }
        var a = controlPoints[n].XY;
        var seg = controlPoints[m].XY - a;
        float s = -(Vector2.Dot(a - p, seg) / seg.LengthSquared);
        return Vector3.Lerp(controlPoints[n], controlPoints[m], s).Z - 0.5f;
    }

    /// <summary>The hammer's extension in [−1, 1]: its translation over the limit on its own side.</summary>
    public static float ExtensionFraction(float translation, float lowerLimit, float upperLimit) =>
        translation >= 0f ? -translation / upperLimit : translation / lowerLimit;

    /// <summary>The animation's "Extension" parameter: 0.25 at the upper limit, −0.25 at the lower.</summary>
    public static float ExtensionParameter(float translation, float lowerLimit, float upperLimit) =>
        ExtensionFraction(translation, lowerLimit, upperLimit) * -0.25f;

    /// <summary>The animation's "Angle" parameter in [−1, 1) from the hinge angle, its reference and the hammer mesh's own turn.</summary>
    public static float AngleParameter(float jointAngle, float referenceAngle, float hammerMeshLocalZ) =>
        Mathx.Repeat(90f - jointAngle - referenceAngle - hammerMeshLocalZ, 360f) / 180f - 1f;
}
