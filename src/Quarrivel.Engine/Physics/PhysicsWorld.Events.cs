/*
 * Turns the solver's contacts into begin, persist and end calls on components, once per pair of
 * colliders, however many contacts the pair has. PostSolve gathers impulses while the solver runs;
 * CollectContacts must then stamp the touching pairs before DispatchEvents compares those stamps
 * and calls the handlers. Contact points stay as solver references until Materialize works them
 * out, so pairs nobody reads cost little, and BeforeContactsChange forces that work while the
 * references still hold. Pair objects are pooled, and one Collision object serves all deliveries.
 * ContactListeners decides by reflection which component types are called, and DrawDebug draws
 * shapes, joints and the computed points.
 */
using System.Runtime.CompilerServices;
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
    internal sealed class Pair
    {
        public Collider A = null!, B = null!;   // A has the lower id
        /// <summary>
        /// The value of _stamp when the pair was last seen touching. A pair whose stamp lags behind
        /// the current one has separated.
        /// </summary>
        public long Stamp;
        /// <summary>
        /// Touching holds the state as of the last dispatch, so it tells a begin from a persist.
        /// Heard is false when neither side has a listener and no drawer is set; no points are
        /// gathered then.
        /// </summary>
        public bool Touching, Trigger, Heard;
        // The solver's contacts of this step, turned into points only when a handler reads them.
        public readonly Contact[] Contacts = new Contact[LazyContacts];
        /// <summary>
        /// True at the index of a contact whose first fixture belongs to B, so its normal must be
        /// reversed to point from A to B.
        /// </summary>
        public readonly bool[] Flips = new bool[LazyContacts];
        /// <summary>
        /// ContactRefs counts the entries of Contacts still waiting to be worked out. Expected is
        /// the number of points they will yield, capped at Collision.MaxPoints, and is known before
        /// any point is computed.
        /// </summary>
        public int ContactRefs, Expected;
        public bool Materialized;
        public int Count;
        // Normals point from A towards B; relative velocities are A's minus B's.
        public readonly ContactPoint[] Points = new ContactPoint[Collision.MaxPoints];
        /// <summary>
        /// Starts as the difference of the two bodies' velocities; once points are worked out it
        /// becomes the value at the first point, which includes spin.
        /// </summary>
        public Vector2 RelativeVelocity;
        // Each side's body just before the step: velocity, angular velocity (rad/s), centre of mass.
        public Vector2 VelA, CenterA, VelB, CenterB;
        public float SpinA, SpinB;
    }

    enum EventKind { Begin, Persist, End }

    /// <summary>Solver contacts a pair remembers for reading later; more are read at once.</summary>
    const int LazyContacts = 8;
    /// <summary>
    /// True only while handlers run. Outside that time BeforeContactsChange does nothing.
    /// </summary>
    bool _dispatching;

    // Sized so a busy scene's touching pairs fit without growing while it runs.
    readonly List<Pair> _pairs = new(256);
    readonly Stack<Pair> _pairPool = NewPool(128);
    /// <summary>
    /// Refilled for each delivery, so a handler that keeps the reference will see a later pair's
    /// data in it.
    /// </summary>
    readonly Collision _collision = new();
    /// <summary>
    /// Number of the current collection, raised by one each time; it starts at 1, so a stamp of 0
    /// means never seen.
    /// </summary>
    long _stamp;

    /// <summary>Impulses of contacts solved in a continuous-collision sub-step, which the solver does not keep.</summary>
    struct SubStepImpulse { public Contact Contact; public int Count; public float N0, T0, N1, T1; }
    SubStepImpulse[] _subStep = new SubStepImpulse[16];
    int _subStepCount;

    /// <summary>
    /// Keeps only impulses that differ from those in the manifold. A point with normal impulse 3 in
    /// both places is skipped; 2 against a stored 3 is recorded, to be added to the manifold's
    /// value in AddPoints.
    /// </summary>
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
        // A contact may be solved in several sub-steps, so its impulses add up in one entry: 2 and
        // then 1.5 give N0 = 3.5.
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

    /// <summary>Drops every pair still remembered (their colliders are gone with the solver they were in): no end is heard for them.</summary>
    void ForgetPairs()
    {
        foreach (var p in _pairs)
        {
            // A pair is listed only on its first collider, so B has no list entry to clear.
            if (p.A != null) { Array.Clear(p.A.Pairs); p.A.PairCount = 0; }
            p.A = p.B = null!;
            p.Touching = false;
            _pairPool.Push(p);
        }
        _pairs.Clear();
        _subStepCount = 0;
        TouchingPairCount = 0;
    }

    static Stack<Pair> NewPool(int n)
    {
        var s = new Stack<Pair>(256);
        for (int i = 0; i < n; i++) s.Push(new Pair());
        return s;
    }

    /// <summary>
    /// Groups the solver's contacts into pairs and stamps them. Calls no handlers; DispatchPairs
    /// later reads begin, persist or end from the stamps.
    /// </summary>
    void CollectContacts()
    {
        long stamp = ++_stamp;
        var head = Native.ContactList;
        // The contact list is a ring whose head is a marker and not a contact, so the walk starts
        // after it and stops on returning to it.
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            var fa = c.FixtureA; var fb = c.FixtureB;
            // Every fixture in this world is made by a collider and tagged with it.
            var ca = Unsafe.As<Collider>(fa.Tag); var cb = Unsafe.As<Collider>(fb.Tag);
            if (ca == null || cb == null) continue;
            // Ordering by id gives two colliders the same pair whichever way round the solver
            // reports them. With ids 7 and 3, collider 3 becomes A and flip is true.
            bool flip = ca.Id > cb.Id;
            if (flip) (ca, cb) = (cb, ca);
            // Each pair hangs on its first collider; scenery touches few things at once, so a scan is quick.
            Pair? p = null;
            var own = ca.Pairs;
            for (int k = 0; k < ca.PairCount; k++) if (ReferenceEquals(own[k].B, cb)) { p = own[k]; break; }
            if (p == null)
            {
                p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
                // A pooled pair still holds old state. Touching must be false for the first event
                // to be a begin, and a stamp of 0 makes the block below reset the rest.
                p.A = ca; p.B = cb; p.Touching = false; p.Stamp = 0;
                if (ca.PairCount == own.Length) { Array.Resize(ref ca.Pairs, Math.Max(4, own.Length * 2)); own = ca.Pairs; }
                own[ca.PairCount++] = p;
                _pairs.Add(p);
            }
            // Runs for the pair's first contact in this step only; further contacts between the
            // same colliders add to what is set here.
            if (p.Stamp != stamp)
            {
                p.Stamp = stamp;
                p.Count = 0;
                p.Expected = 0;
                p.ContactRefs = 0;
                p.Materialized = false;
                p.Trigger = fa.IsSensor || fb.IsSensor;
                // Points are worth computing only for someone who may read them.
                p.Heard = DebugDraw != null || Heard(ca) || Heard(cb);
                // Velocities are those from before the step, so handlers can read the speed of
                // approach rather than what the solver left after the impact.
                BodyState(ca, out p.VelA, out p.SpinA, out p.CenterA);
                BodyState(cb, out p.VelB, out p.SpinB, out p.CenterB);
                p.RelativeVelocity = p.VelA - p.VelB;
            }
            if (p.Trigger || !p.Heard) continue;
            int n = c.Manifold.PointCount;
            if (n == 0) continue;
            p.Expected = Math.Min(p.Expected + n, Collision.MaxPoints);
            // Up to LazyContacts contacts are stored by reference. Any beyond that are computed
            // here, so their points come ahead of the stored ones in Points.
            if (p.ContactRefs < LazyContacts) { p.Contacts[p.ContactRefs] = c; p.Flips[p.ContactRefs++] = flip; }
            else AddPoints(p, c, flip);
        }
    }

    /// <summary>Works out a pair's points from the contacts it kept (on the first read in a step).</summary>
    internal void Materialize(Pair p)
    {
        if (p.Materialized) return;
        p.Materialized = true;
        // AddPoints appends after points already there. Each reference is dropped once used, as
        // the solver may reuse or destroy the contact later.
        for (int i = 0; i < p.ContactRefs; i++) { AddPoints(p, p.Contacts[i], p.Flips[i]); p.Contacts[i] = null!; }
        p.ContactRefs = 0;
        if (p.Count > 0) p.RelativeVelocity = p.Points[0].RelativeVelocity;
    }

    /// <summary>
    /// Called before anything that may destroy or move the solver's contacts while handlers run:
    /// pairs not read yet are worked out first, while their contacts still stand.
    /// </summary>
    internal void BeforeContactsChange()
    {
        // Pairs from earlier steps are skipped below, because their contacts may no longer exist.
        if (!_dispatching) return;
        for (int i = 0; i < _pairs.Count; i++) if (_pairs[i].Stamp == _stamp) Materialize(_pairs[i]);
    }

    /// <summary>
    /// True when the collider's own object or its rigid body's object has a listener. This is the
    /// same pair of objects that Deliver calls.
    /// </summary>
    static bool Heard(Collider c)
    {
        if (Listeners(c.SceneObject, ref c.ObjectListenVersion, ref c.ObjectListeners).Length > 0) return true;
        var bodyObj = c.AttachedRigidbody?.SceneObject;
        if (bodyObj == null || bodyObj == c.SceneObject) return false;
        // The cached version number belongs to the previous body object, so it is set to -1 to
        // force a new lookup for this one.
        if (!ReferenceEquals(bodyObj, c.BodyListenObject)) { c.BodyListenObject = bodyObj; c.BodyListenVersion = -1; }
        return Listeners(bodyObj, ref c.BodyListenVersion, ref c.BodyListeners).Length > 0;
    }

    /// <summary>
    /// A collider without a live body counts as standing still: zero velocity and zero spin, which
    /// makes its centre irrelevant to point velocities.
    /// </summary>
    static void BodyState(Collider c, out Vector2 velocity, out float spin, out Vector2 center)
    {
        var rb = c.AttachedRigidbody;
        if (rb == null || rb.Body == null) { velocity = default; spin = 0; center = default; return; }
        velocity = rb.PreVelocity; spin = rb.PreAngular; center = rb.PreCenter;
    }

    /// <summary>
    /// Appends the contact's points in world space, stopping at Collision.MaxPoints. Needs the
    /// pair's body states, which CollectContacts fills first.
    /// </summary>
    void AddPoints(Pair p, Contact c, bool flip)
    {
        int n = c.Manifold.PointCount;
        if (n == 0) return;
        c.GetWorldManifold(out AVec normal, out FixedArray2<AVec> points);
        var nrm = new Vector2(flip ? -normal.X : normal.X, flip ? -normal.Y : normal.Y);
        int sub = -1;
        // Most contacts have no sub-step entry; sub then stays -1 and the manifold's impulses are
        // used as they are.
        for (int k = 0; k < _subStepCount; k++) if (_subStep[k].Contact == c) { sub = k; break; }
        for (int i = 0; i < n && p.Count < Collision.MaxPoints; i++)
        {
            // A copy, so adding sub-step impulses below leaves the solver's own manifold
            // unchanged.
            var mp = c.Manifold.Points[i];
            if (sub >= 0)
            {
                ref var e = ref _subStep[sub];
                mp.NormalImpulse += i == 0 ? e.N0 : e.N1;
                mp.TangentImpulse += i == 0 ? e.T0 : e.T1;
            }
            var at = points[i];
            // Arms from each centre of mass to the point. With A moving at (1, 0), spinning at 2
            // rad/s, and the point 3 units above its centre, A's velocity there is (1 - 2·3, 0) =
            // (-5, 0).
            float ax = at.X - p.CenterA.X, ay = at.Y - p.CenterA.Y, bx = at.X - p.CenterB.X, by = at.Y - p.CenterB.Y;
            ref var cp = ref p.Points[p.Count++];
            cp.Point = new Vector2(at.X, at.Y);
            cp.Normal = nrm;
            cp.NormalImpulse = mp.NormalImpulse;
            cp.TangentImpulse = mp.TangentImpulse;
            // Each side's material velocity at the point: v + ω × r.
            cp.RelativeVelocity = new Vector2(
                p.VelA.X - p.SpinA * ay - (p.VelB.X - p.SpinB * by),
                p.VelA.Y + p.SpinA * ax - (p.VelB.Y + p.SpinB * bx));
        }
    }

    void DispatchEvents()
    {
        _dispatching = true;
        try
        {
            DispatchPairs();
            if (DebugDraw != null) BeforeContactsChange(); // the drawer shows every point, read or not
        }
        finally
        {
            _dispatching = false;
            // Sub-step impulses must last through dispatch, since a handler's first read may need
            // them. They are cleared here even after an exception, so none carries over into the
            // next step.
            for (int k = 0; k < _subStepCount; k++) _subStep[k].Contact = null!;
            _subStepCount = 0;
        }
    }

    /// <summary>
    /// Sends each pair's event to both sides, then removes the ended pairs in a second pass so that
    /// the list keeps its order while handlers run.
    /// </summary>
    void DispatchPairs()
    {
        long stamp = _stamp;
        int n = _pairs.Count; // handlers cannot add pairs; only the next step's contacts do
        int touching = 0;
        bool anyEnded = false;
        for (int i = 0; i < n; i++)
        {
            var p = _pairs[i];
            EventKind kind;
            // Seen this step and touching before is a persist; seen but not touching before is a
            // begin. Otherwise the pair has ended: its points are emptied and it is marked as
            // worked out, so nothing reads old contacts. Trigger keeps its last value, so the end
            // goes to the same family of handlers.
            if (p.Stamp == stamp) { kind = p.Touching ? EventKind.Persist : EventKind.Begin; p.Touching = true; touching++; }
            else { kind = EventKind.End; p.Count = p.Expected = 0; p.Materialized = true; p.Touching = false; anyEnded = true; }
            Deliver(p, kind, p.A, p.B, false);
            Deliver(p, kind, p.B, p.A, true);
        }
        TouchingPairCount = touching;
        if (!anyEnded) return;
        int keep = 0;
        // Moves surviving pairs forward in place: of touching, ended, touching, the third moves to
        // index 1, keep ends at 2 and the tail is cut off.
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.Touching) { _pairs[keep++] = p; continue; }
            var a = p.A;
            // Order within a collider's list does not matter, so the last entry fills the gap and
            // its old slot is cleared.
            for (int k = 0; k < a.PairCount; k++)
                if (ReferenceEquals(a.Pairs[k], p)) { a.Pairs[k] = a.Pairs[--a.PairCount]; a.Pairs[a.PairCount] = null!; break; }
            p.A = p.B = null!;
            _pairPool.Push(p);
        }
        _pairs.RemoveRange(keep, _pairs.Count - keep);
    }

    /// <summary>
    /// Calls listeners on the collider's object first, then those on its body's object. Destroyed
    /// state is checked for each delivery because an earlier handler may have destroyed either
    /// object.
    /// </summary>
    void Deliver(Pair p, EventKind kind, Collider own, Collider other, bool seenFromB)
    {
        if (own.IsDestroyed) return;
        var obj = own.SceneObject;
        if (obj.IsDestroyed) return;
        var ownHears = Listeners(obj, ref own.ObjectListenVersion, ref own.ObjectListeners);
        var bodyObj = own.AttachedRigidbody?.SceneObject;
        // A collider on the same object as its body would otherwise have its listeners called
        // twice.
        if (bodyObj == obj || (bodyObj != null && bodyObj.IsDestroyed)) bodyObj = null;
        var bodyHears = Array.Empty<Component>();
        if (bodyObj != null)
        {
            if (!ReferenceEquals(bodyObj, own.BodyListenObject)) { own.BodyListenObject = bodyObj; own.BodyListenVersion = -1; }
            bodyHears = Listeners(bodyObj, ref own.BodyListenVersion, ref own.BodyListeners);
        }
        if (ownHears.Length == 0 && bodyHears.Length == 0) return; // most scenery has nobody listening
        if (p.Trigger)
        {
            CallTrigger(ownHears, kind, other);
            CallTrigger(bodyHears, kind, other);
            return;
        }
        var col = _collision;
        col.Collider = own;
        col.OtherCollider = other;
        col.World = this;
        col.Pair = p;
        col.SeenFromSecond = seenFromB;
        CallContact(ownHears, kind, col);
        CallContact(bodyHears, kind, col);
    }

    /// <summary>The components of an object that override a contact or trigger handler, kept until its components change.</summary>
    static Component[] Listeners(SceneObject o, ref int version, ref Component[] listeners)
    {
        if (o.ComponentsVersion == version) return listeners;
        version = o.ComponentsVersion;
        var list = o.ComponentList;
        int n = 0;
        // Counts first so the array fits exactly. A change yields a new array, so a loop still
        // running over the old one is not disturbed.
        for (int i = 0; i < list.Count; i++) if (ContactListeners.Of(list[i].GetType())) n++;
        var found = n == 0 ? Array.Empty<Component>() : new Component[n];
        n = 0;
        for (int i = 0; i < list.Count; i++) if (ContactListeners.Of(list[i].GetType())) found[n++] = list[i];
        listeners = found;
        return found;
    }

    /// <summary>
    /// Each handler has its own try block: an exception is logged with type and method name, and
    /// the remaining listeners still run.
    /// </summary>
    static void CallContact(Component[] list, EventKind kind, Collision col)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            // Checked just before each call, since an earlier handler in this loop may have
            // disabled the component.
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

    static void CallTrigger(Component[] list, EventKind kind, Collider other)
    {
        for (int i = 0; i < list.Length; i++)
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
                        // Limited to the scratch buffer, which is reused for each polygon; the
                        // span is valid only during the draw call.
                        int n = Math.Min(ps.Vertices.Count, _drawScratch.Length);
                        for (int i = 0; i < n; i++) _drawScratch[i] = ATransform.Multiply(ps.Vertices[i], ref xf).ToE();
                        d.DrawPolygon(_drawScratch.AsSpan(0, n), color);
                        break;
                    case ChainShape ch:
                        // Joins neighbouring vertices without closing the chain: 4 vertices give 3
                        // segments.
                        for (int i = 0; i + 1 < ch.Vertices.Count; i++)
                            d.DrawSegment(ATransform.Multiply(ch.Vertices[i], ref xf).ToE(), ATransform.Multiply(ch.Vertices[i + 1], ref xf).ToE(), color);
                        break;
                }
            }
        }
        foreach (var j in _joints)
            if (j.Native != null) d.DrawSegment(j.Native.WorldAnchorA.ToE(), j.Native.WorldAnchorB.ToE(), JointColor);
        // Only points already worked out appear here; DispatchEvents computes the rest while a
        // drawer is set.
        foreach (var p in _pairs)
            for (int i = 0; i < p.Count; i++) d.DrawContact(p.Points[i].Point, p.Points[i].Normal, ContactColor);
    }
}

/// <summary>Which component types override a contact or trigger handler (found once per type).</summary>
internal static class ContactListeners
{
    static readonly Dictionary<Type, bool> Cache = new();
    static readonly string[] Handlers =
    {
        "OnContactBegin", "OnContactPersist", "OnContactEnd", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit",
    };

    /// <summary>
    /// Reflection runs once per type and the answer is cached under a lock, so calls from several
    /// threads cannot corrupt the dictionary.
    /// </summary>
    public static bool Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out bool yes)) return yes;
            yes = false;
            // Walk the methods rather than ask for one by name: a type may also declare an overload.
            foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public))
            {
                if (m.DeclaringType == typeof(Component) || Array.IndexOf(Handlers, m.Name) < 0) continue;
                // The base definition must come from Component. A method that merely shares the
                // name, such as an overload or one declared with new, has a different base
                // definition and does not count.
                if (m.GetBaseDefinition().DeclaringType == typeof(Component)) { yes = true; break; }
            }
            Cache[t] = yes;
            return yes;
        }
    }
}
