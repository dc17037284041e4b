using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Quarrivel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Two colliders in touch, and what the last step said about them.</summary>
    sealed class Pair
    {
        public Collider A = null!, B = null!;   // A has the lower id
        public long Key;
        public long Stamp;
        public bool Touching, Trigger;
        public int Count;
        // Normals point from A towards B; relative velocities are A's minus B's.
        public readonly ContactPoint[] Points = new ContactPoint[Collision.MaxPoints];
        public Vector2 RelativeVelocity;
    }

    enum EventKind { Begin, Persist, End }

    readonly Dictionary<long, Pair> _pairMap = new();
    readonly List<Pair> _pairs = new();
    readonly Stack<Pair> _pairPool = new();
    readonly Collision _collision = new();
    long _stamp;

    /// <summary>Impulses of contacts solved in a continuous-collision sub-step, which the solver does not keep.</summary>
    struct SubStepImpulse { public Contact Contact; public int Count; public float N0, T0, N1, T1; }
    SubStepImpulse[] _subStep = new SubStepImpulse[16];
    int _subStepCount;

    void PostSolve(Contact contact, ContactVelocityConstraint impulse)
    {
        // After the main solve the manifold already holds these impulses; a difference means a
        // sub-step of continuous collision, whose impulses would otherwise be lost.
        int n = impulse.pointCount;
        ref var m = ref contact.Manifold;
        bool same = n == m.PointCount;
        for (int i = 0; same && i < n; i++)
            same = impulse.points[i].normalImpulse == m.Points[i].NormalImpulse && impulse.points[i].tangentImpulse == m.Points[i].TangentImpulse;
        if (same) return;
        for (int k = 0; k < _subStepCount; k++)
        {
            ref var e = ref _subStep[k];
            if (e.Contact != contact) continue;
            e.N0 += impulse.points[0].normalImpulse; e.T0 += impulse.points[0].tangentImpulse;
            if (n > 1) { e.N1 += impulse.points[1].normalImpulse; e.T1 += impulse.points[1].tangentImpulse; }
            e.Count = Math.Max(e.Count, n);
            return;
        }
        if (_subStepCount == _subStep.Length) Array.Resize(ref _subStep, _subStep.Length * 2);
        _subStep[_subStepCount++] = new SubStepImpulse
        {
            Contact = contact, Count = n,
            N0 = impulse.points[0].normalImpulse, T0 = impulse.points[0].tangentImpulse,
            N1 = n > 1 ? impulse.points[1].normalImpulse : 0f, T1 = n > 1 ? impulse.points[1].tangentImpulse : 0f,
        };
    }

    /// <summary>Pairs of colliders touching or overlapping after the last step.</summary>
    public int TouchingPairCount { get; private set; }

    void CollectContacts()
    {
        long stamp = ++_stamp;
        var head = Native.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            var fa = c.FixtureA; var fb = c.FixtureB;
            if (fa.Tag is not Collider ca || fb.Tag is not Collider cb) continue;
            bool flip = ca.Id > cb.Id;
            if (flip) (ca, cb) = (cb, ca);
            long key = ((long)ca.Id << 32) | (uint)cb.Id;
            if (!_pairMap.TryGetValue(key, out var p))
            {
                p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
                p.A = ca; p.B = cb; p.Key = key; p.Touching = false; p.Stamp = 0;
                _pairMap.Add(key, p);
                _pairs.Add(p);
            }
            if (p.Stamp != stamp)
            {
                p.Stamp = stamp;
                p.Count = 0;
                p.Trigger = fa.IsSensor || fb.IsSensor;
                p.RelativeVelocity = BodyVelocity(ca) - BodyVelocity(cb);
            }
            if (!p.Trigger) AddPoints(p, c, flip);
        }
        for (int k = 0; k < _subStepCount; k++) _subStep[k].Contact = null!;
        _subStepCount = 0;
    }

    static Vector2 BodyVelocity(Collider c) => c.AttachedRigidbody is { Body: not null } rb ? rb.PreVelocity : default;

    /// <summary>The velocity a collider's material had at a point just before the step.</summary>
    static Vector2 PointVelocity(Collider c, Vector2 point)
    {
        if (c.AttachedRigidbody is not { Body: not null } rb) return default;
        var r = point - rb.PreCenter;
        float w = rb.PreAngular;
        return rb.PreVelocity + new Vector2(-w * r.Y, w * r.X);
    }

    void AddPoints(Pair p, Contact c, bool flip)
    {
        int n = c.Manifold.PointCount;
        if (n == 0) return;
        c.GetWorldManifold(out AVec normal, out FixedArray2<AVec> points);
        var nrm = normal.ToE();
        if (flip) nrm = -nrm;
        int sub = -1;
        for (int k = 0; k < _subStepCount; k++) if (_subStep[k].Contact == c) { sub = k; break; }
        for (int i = 0; i < n && p.Count < Collision.MaxPoints; i++)
        {
            var mp = c.Manifold.Points[i];
            if (sub >= 0)
            {
                ref var e = ref _subStep[sub];
                mp.NormalImpulse += i == 0 ? e.N0 : e.N1;
                mp.TangentImpulse += i == 0 ? e.T0 : e.T1;
            }
            var at = points[i].ToE();
            ref var cp = ref p.Points[p.Count++];
            cp.Point = at;
            cp.Normal = nrm;
            cp.NormalImpulse = mp.NormalImpulse;
            cp.TangentImpulse = mp.TangentImpulse;
            cp.RelativeVelocity = PointVelocity(p.A, at) - PointVelocity(p.B, at);
        }
        if (p.Count == n) p.RelativeVelocity = p.Points[0].RelativeVelocity;
    }

    void DispatchEvents()
    {
        long stamp = _stamp;
        int n = _pairs.Count; // handlers cannot add pairs; only the next step's contacts do
        int touching = 0;
        bool anyEnded = false;
        for (int i = 0; i < n; i++)
        {
            var p = _pairs[i];
            EventKind kind;
            if (p.Stamp == stamp) { kind = p.Touching ? EventKind.Persist : EventKind.Begin; p.Touching = true; touching++; }
            else { kind = EventKind.End; p.Count = 0; p.Touching = false; anyEnded = true; }
            Deliver(p, kind, p.A, p.B, false);
            Deliver(p, kind, p.B, p.A, true);
        }
        TouchingPairCount = touching;
        if (!anyEnded) return;
        int keep = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.Touching) { _pairs[keep++] = p; continue; }
            _pairMap.Remove(p.Key);
            p.A = p.B = null!;
            _pairPool.Push(p);
        }
        _pairs.RemoveRange(keep, _pairs.Count - keep);
    }

    void Deliver(Pair p, EventKind kind, Collider own, Collider other, bool seenFromB)
    {
        if (own.IsDestroyed) return;
        var obj = own.SceneObject;
        if (obj.IsDestroyed) return;
        var bodyObj = own.AttachedRigidbody?.SceneObject;
        if (bodyObj == obj || (bodyObj != null && bodyObj.IsDestroyed)) bodyObj = null;
        if (p.Trigger)
        {
            CallTrigger(obj, kind, other);
            if (bodyObj != null) CallTrigger(bodyObj, kind, other);
            return;
        }
        var col = _collision;
        col.Collider = own;
        col.OtherCollider = other;
        col.ContactCount = p.Count;
        // Stored as seen from A: B sees the normal and the relative velocities reversed.
        float s = seenFromB ? -1f : 1f;
        for (int i = 0; i < p.Count; i++)
        {
            var src = p.Points[i];
            ref var dst = ref col.Points[i];
            dst.Point = src.Point;
            dst.Normal = seenFromB ? src.Normal : -src.Normal;
            dst.NormalImpulse = src.NormalImpulse;
            dst.TangentImpulse = src.TangentImpulse;
            dst.RelativeVelocity = src.RelativeVelocity * s;
        }
        col.RelativeVelocity = p.RelativeVelocity * s;
        CallContact(obj, kind, col);
        if (bodyObj != null) CallContact(bodyObj, kind, col);
    }

    static void CallContact(SceneObject o, EventKind kind, Collision col)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Begin: c.OnContactBegin(col); break;
                    case EventKind.Persist: c.OnContactPersist(col); break;
                    default: c.OnContactEnd(col); break;
                }
            }
            catch (Exception e) { Log.Exception(e, c.GetType().Name + "." + HandlerName(kind, false)); }
        }
    }

    static void CallTrigger(SceneObject o, EventKind kind, Collider other)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Begin: c.OnTriggerEnter(other); break;
                    case EventKind.Persist: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Log.Exception(e, c.GetType().Name + "." + HandlerName(kind, true)); }
        }
    }

    static string HandlerName(EventKind kind, bool trigger) => (kind, trigger) switch
    {
        (EventKind.Begin, false) => "OnContactBegin",
        (EventKind.Persist, false) => "OnContactPersist",
        (EventKind.End, false) => "OnContactEnd",
        (EventKind.Begin, true) => "OnTriggerEnter",
        (EventKind.Persist, true) => "OnTriggerStay",
        _ => "OnTriggerExit",
    };

    // ---- debug drawing ----------------------------------------------------------------------

    readonly Vector2[] _drawScratch = new Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
    static readonly Color StaticColor = new(0.5f, 0.9f, 0.5f, 1f), DynamicColor = new(0.9f, 0.7f, 0.7f, 1f),
        SleepingColor = new(0.6f, 0.6f, 0.6f, 1f), TriggerColor = new(0.9f, 0.9f, 0.3f, 1f),
        ContactColor = new(1f, 0.3f, 0.3f, 1f), JointColor = new(0.5f, 0.8f, 0.8f, 1f);

    void DrawDebug(IPhysicsDebugDraw d)
    {
        foreach (var c in _colliders)
        {
            foreach (var f in c.Fixtures)
            {
                var b = f.Body;
                if (b == null) continue;
                var color = f.IsSensor ? TriggerColor : b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static ? StaticColor : b.Awake ? DynamicColor : SleepingColor;
                b.GetTransform(out ATransform xf);
                switch (f.Shape)
                {
                    case CircleShape cs:
                        d.DrawCircle(ATransform.Multiply(cs.Position, ref xf).ToE(), cs.Radius, color);
                        break;
                    case PolygonShape ps:
                        int n = Math.Min(ps.Vertices.Count, _drawScratch.Length);
                        for (int i = 0; i < n; i++) _drawScratch[i] = ATransform.Multiply(ps.Vertices[i], ref xf).ToE();
                        d.DrawPolygon(_drawScratch.AsSpan(0, n), color);
                        break;
                    case ChainShape ch:
                        for (int i = 0; i + 1 < ch.Vertices.Count; i++)
                            d.DrawSegment(ATransform.Multiply(ch.Vertices[i], ref xf).ToE(), ATransform.Multiply(ch.Vertices[i + 1], ref xf).ToE(), color);
                        break;
                }
            }
        }
        foreach (var j in _joints)
            if (j.Native != null) d.DrawSegment(j.Native.WorldAnchorA.ToE(), j.Native.WorldAnchorB.ToE(), JointColor);
        foreach (var p in _pairs)
            for (int i = 0; i < p.Count; i++) d.DrawContact(p.Points[i].Point, p.Points[i].Normal, ContactColor);
    }
}
