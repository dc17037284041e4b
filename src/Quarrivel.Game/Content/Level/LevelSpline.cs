using Quarrivel.Engine;

namespace Quarrivel.Game.Content.Level;

/// <summary>
/// The authored curve that follows the climb, on a scene object: control points in the object's local
/// space, built into a <see cref="Spline"/> in world space when the component starts. Until then (or
/// with fewer than two points) it is not ready: the nearest-point parameter answers −1 and the other
/// queries answer from the object's own position.
/// </summary>
public sealed class LevelSpline : Component
{
    /// <summary>Authored control points, in order from the bottom of the climb to the top, local space.</summary>
    public List<Vector3> ControlPoints = new();

    Spline? _spline;

    public bool Ready => _spline != null;
    /// <summary>The built curve in world space, once ready.</summary>
    public Spline? Spline => _spline;

    protected override void Start() => Rebuild();

    /// <summary>Builds the curve from the current control points and the object's current placement.</summary>
    public void Rebuild()
    {
        if (ControlPoints.Count < 2)
        {
            _spline = null;
            Log.Warning($"the level spline on \"{Name}\" needs at least two control points, it has {ControlPoints.Count}");
            return;
        }
        var world = new Vector3[ControlPoints.Count];
        for (int i = 0; i < world.Length; i++) world[i] = Transform.TransformPoint(ControlPoints[i]);
        _spline = new Spline(world);
    }

    /// <summary>The parameter in [0, 1] of the point nearest to a world position; negative while not ready.</summary>
    public float NearestParameter(Vector3 worldPosition) => _spline?.NearestParameter(worldPosition) ?? -1f;

    /// <summary>World units along the curve from its start to the parameter (clamped to [0, 1]); 0 while not ready.</summary>
    public float DistanceAt(float tf) => _spline?.DistanceAt(tf) ?? 0f;

    /// <summary>The world position at the parameter, the end points beyond [0, 1].</summary>
    public Vector3 PositionAt(float tf) => _spline?.PositionAt(tf) ?? Transform.Position;

    public float ParameterAtDistance(float distance) => _spline?.ParameterAtDistance(distance) ?? 0f;

    /// <summary>The curve's length in world units; 0 while not ready.</summary>
    public float Length => _spline?.Length ?? 0f;

    public int ControlPointCount => _spline?.ControlPointCount ?? 0;

    /// <summary>The world position of control point <paramref name="index"/> (once ready).</summary>
    public Vector3 ControlPointPosition(int index) =>
        (_spline ?? throw new InvalidOperationException("the level spline is not ready")).ControlPoint(index);
}
