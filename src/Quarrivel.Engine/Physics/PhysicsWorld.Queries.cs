using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using ACollision = nkast.Aether.Physics2D.Collision.Collision;

namespace Quarrivel.Engine.Physics;

/// <summary>The first thing a ray or a swept circle met.</summary>
public struct RaycastHit2D
{
    /// <summary>The collider hit, or null when nothing was.</summary>
    public Collider? Collider;
    /// <summary>Where the hit happened (on the surface).</summary>
    public Vector2 Point;
    /// <summary>The surface normal at the hit, pointing back towards the caster.</summary>
    public Vector2 Normal;
    /// <summary>How far the ray or the circle's centre travelled before the hit.</summary>
    public float Distance;
    /// <summary>Distance as a fraction of the cast's length.</summary>
    public float Fraction;
    /// <summary>Where the circle's centre was at the hit (the origin moved by <see cref="Distance"/>).</summary>
    public Vector2 Centroid;
    public readonly bool Hit => Collider != null;
    public static implicit operator bool(RaycastHit2D h) => h.Collider != null;
}

public sealed partial class PhysicsWorld
{
    const float InfiniteCast = 1e4f;

    // Query state lives in fields so the solver's callbacks are made once and never allocate.
    int _queryMask;
    RaycastHit2D _best;
    Vector2 _rayOrigin, _rayDelta;
    RayCastReportFixtureDelegate? _rayCallback;
    BroadPhaseQueryCallback? _proxyCallback;
    readonly List<FixtureProxy> _found = new(64);
    readonly Dictionary<float, DistanceProxy> _circleProxies = new();
    readonly TOIInput _toi = new();
    CircleShape? _probeCircle;
    readonly Dictionary<(float, float), PolygonShape> _probeBoxes = new();

    bool Accepts(Fixture f)
    {
        if (f.Tag is not Collider c) return false;
        if (f.IsSensor && !QueriesHitTriggers) return false;
        return (_queryMask & (1 << (c.SceneObject.Layer & 31))) != 0;
    }

    /// <summary>The first collider along a ray from <paramref name="origin"/>.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All)
    {
        Sync();
        var dir = direction.Normalized;
        if (dir == Vector2.Zero) return default;
        if (float.IsPositiveInfinity(distance) || distance > InfiniteCast) distance = InfiniteCast;
        if (distance <= 0) return default;
        _queryMask = layerMask;
        _best = default;
        _rayOrigin = origin;
        _rayDelta = dir * distance;
        _rayCallback ??= RayReport;
        Native.RayCast(_rayCallback, origin.ToA(), (origin + _rayDelta).ToA());
        if (_best.Collider != null) { _best.Distance = _best.Fraction * distance; _best.Centroid = _best.Point; }
        return _best;
    }

    float RayReport(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accepts(f)) return -1f;
        _best.Collider = (Collider)f.Tag;
        _best.Point = point.ToE();
        _best.Normal = normal.ToE();
        _best.Fraction = fraction;
        return fraction; // clip: only nearer hits are reported from here on
    }

    /// <summary>
    /// Sweeps a circle of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> and reports the first surface it touches. A collider the circle
    /// already overlaps at the start is hit at distance 0.
    /// </summary>
    public RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All)
    {
        Sync();
        var dir = direction.Normalized;
        if (dir == Vector2.Zero || radius <= 0) return default;
        if (float.IsPositiveInfinity(distance) || distance > InfiniteCast) distance = InfiniteCast;
        if (distance < 0) return default;
        var end = origin + dir * distance;
        var lo = Vector2.Min(origin, end) - new Vector2(radius, radius);
        var hi = Vector2.Max(origin, end) + new Vector2(radius, radius);
        _queryMask = layerMask;
        CollectProxies(lo, hi);

        if (!_circleProxies.TryGetValue(radius, out var circle))
        {
            // Casts use a handful of radii; a caller that varies it freely must not grow this without end.
            if (_circleProxies.Count >= 16) _circleProxies.Clear();
            circle = new DistanceProxy(new CircleShape(radius, 1f), 0);
            _circleProxies[radius] = circle;
        }
        var best = default(RaycastHit2D);
        float bestT = float.MaxValue;
        var sweepA = new Sweep { C0 = origin.ToA(), C = end.ToA(), A0 = 0, A = 0, Alpha0 = 0, LocalCenter = AVec.Zero };
        foreach (var fp in _found)
        {
            var f = fp.Fixture;
            var b = f.Body;
            b.GetTransform(out ATransform xf);
            var proxy = ProxyOf((Collider)f.Tag, f, fp.ChildIndex);
            float t;
            // Already overlapping at the start: a hit at distance 0.
            var startIn = new DistanceInput { ProxyA = circle, ProxyB = proxy, TransformA = new ATransform(origin.ToA(), 0), TransformB = xf, UseRadii = true };
            SimplexCache cache;
            Distance.ComputeDistance(out DistanceOutput startOut, out cache, startIn);
            if (startOut.Distance <= 0f) t = 0f;
            else
            {
                if (distance == 0) continue;
                _toi.ProxyA = circle; _toi.ProxyB = proxy;
                _toi.SweepA = sweepA;
                var c = b.WorldCenter;
                _toi.SweepB = new Sweep { C0 = c, C = c, A0 = b.Rotation, A = b.Rotation, Alpha0 = 0, LocalCenter = b.LocalCenter };
                _toi.TMax = 1f;
                var toi = _toi;
                TOIOutput o;
                lock (SolverGate) TimeOfImpact.CalculateTimeOfImpact(out o, ref toi);
                if (o.State != TOIOutputState.Touching) continue;
                t = o.T;
            }
            if (t >= bestT) continue;
            // The time of impact stops a hair short of contact; measure the gap there and close it.
            var at = origin + dir * (t * distance);
            var input = new DistanceInput { ProxyA = circle, ProxyB = proxy, TransformA = new ATransform(at.ToA(), 0), TransformB = xf, UseRadii = false };

            Distance.ComputeDistance(out DistanceOutput d, out cache, input);
            var surface = d.PointB.ToE();
            var n = (at - surface);
            float len = n.Length;
            n = len > 1e-6f ? n / len : -dir;
            float shapeRadius = f.Shape.Radius; // the polygon skin, or the circle's radius
            surface += n * shapeRadius;
            if (t > 0f)
            {
                float gap = len - radius - shapeRadius;
                float closing = -Vector2.Dot(dir, n);
                if (closing > 1e-3f) t = Math.Clamp(t + gap / closing / distance, 0f, 1f);
                at = origin + dir * (t * distance);
            }
            bestT = t;
            best.Collider = (Collider)f.Tag;
            best.Fraction = t;
            best.Distance = t * distance;
            best.Centroid = at;
            best.Normal = n;
            best.Point = surface;
        }
        return best;
    }

    DistanceProxy ProxyOf(Collider c, Fixture f, int child)
    {
        c.Proxies ??= new DistanceProxy?[]?[c.Fixtures.Count];
        int fi = c.Fixtures.IndexOf(f);
        var perChild = c.Proxies[fi] ??= new DistanceProxy?[f.Shape.ChildCount];
        return perChild[child] ??= new DistanceProxy(f.Shape, child);
    }

    void CollectProxies(Vector2 lo, Vector2 hi)
    {
        _found.Clear();
        _proxyCallback ??= ProxyReport;
        var box = new AABB(lo.ToA(), hi.ToA());
        Native.ContactManager.BroadPhase.Query(_proxyCallback, ref box);
    }

    bool ProxyReport(int proxyId)
    {
        var fp = Native.ContactManager.BroadPhase.GetProxy(proxyId);
        if (Accepts(fp.Fixture)) _found.Add(fp);
        return true;
    }

    /// <summary>A collider containing the point, or null.</summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = Layers.All)
    {
        Sync();
        _queryMask = layerMask;
        var e = new Vector2(1e-4f, 1e-4f);
        CollectProxies(point - e, point + e);
        var p = point.ToA();
        foreach (var fp in _found)
        {
            fp.Fixture.Body.GetTransform(out ATransform xf);
            if (fp.Fixture.Shape.TestPoint(ref xf, ref p)) return (Collider)fp.Fixture.Tag;
        }
        return null;
    }

    /// <summary>A collider overlapping the disc, or null.</summary>
    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = Layers.All)
    {
        _probeCircle ??= new CircleShape(radius, 1f);
        _probeCircle.Radius = radius;
        return Overlap(_probeCircle, center, 0f, new Vector2(radius, radius), layerMask);
    }

    /// <summary>A collider overlapping the box (size in units, angle in degrees), or null.</summary>
    public Collider? OverlapBox(Vector2 center, Vector2 size, float angle = 0f, int layerMask = Layers.All)
    {
        var key = (MathF.Abs(size.X), MathF.Abs(size.Y));
        if (!_probeBoxes.TryGetValue(key, out var box))
        {
            if (_probeBoxes.Count >= 16) _probeBoxes.Clear();
            box = new PolygonShape(PolygonTools.CreateRectangle(key.Item1 * 0.5f, key.Item2 * 0.5f), 1f);
            _probeBoxes[key] = box;
        }
        float h = 0.5f * MathF.Sqrt(size.X * size.X + size.Y * size.Y);
        return Overlap(box, center, angle * Mathx.Deg2Rad, new Vector2(h, h), layerMask);
    }

    Collider? Overlap(Shape probe, Vector2 center, float angle, Vector2 half, int layerMask)
    {
        Sync();
        _queryMask = layerMask;
        CollectProxies(center - half, center + half);
        var xa = new ATransform(center.ToA(), angle);
        foreach (var fp in _found)
        {
            fp.Fixture.Body.GetTransform(out ATransform xb);
            if (ACollision.TestOverlap(probe, 0, fp.Fixture.Shape, fp.ChildIndex, ref xa, ref xb)) return (Collider)fp.Fixture.Tag;
        }
        return null;
    }
}

/// <summary>
/// Physics queries and settings of the current engine's world, for handlers: gravity, casts, overlap
/// tests and which colliders ignore each other.
/// </summary>
public static class Physics2D
{
    static PhysicsWorld W => (Runtime.Current ?? throw new InvalidOperationException("no engine is current on this thread")).Physics;

    public static Vector2 Gravity { get => W.Gravity; set => W.Gravity = value; }
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All) =>
        W.Raycast(origin, direction, distance, layerMask);

    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All) =>
        W.CircleCast(origin, radius, direction, distance, layerMask);

    public static Collider? OverlapPoint(Vector2 point, int layerMask = Layers.All) => W.OverlapPoint(point, layerMask);
    public static Collider? OverlapCircle(Vector2 center, float radius, int layerMask = Layers.All) => W.OverlapCircle(center, radius, layerMask);
    public static Collider? OverlapBox(Vector2 center, Vector2 size, float angle = 0f, int layerMask = Layers.All) => W.OverlapBox(center, size, angle, layerMask);

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);
}
