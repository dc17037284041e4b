using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Quarrivel.Engine.Physics;

/// <summary>
/// The physics of one engine: it steps the solver in the fixed step, writes bodies' poses back to
/// their transforms, then hands out contact and trigger events (begin, persist, end) — after the
/// solver has finished, never inside it. Every <see cref="Runtime"/> is made with one: <see cref="Runtime.Physics"/>.
/// </summary>
public sealed partial class PhysicsWorld : IFrameSystem
{
    /// <summary>Gravity of a new world (units per second squared).</summary>
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    internal AWorld Native;
    internal Body Ground;
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _colliders = new();
    readonly List<PhysicsJoint> _joints = new();
    readonly List<Collider> _buildColliders = new();
    readonly List<PhysicsJoint> _buildJoints = new();
    readonly List<Collider> _staticMoves = new();
    readonly List<Shape> _shapes = new();
    readonly List<Collider> _scratchColliders = new();
    readonly int[] _layerMasks = new int[32];
    readonly HashSet<long> _ignoredPairs = new();
    SolverIterations _iterations;
    internal bool WritingBack;

    public PhysicsWorld()
    {
        (Native, Ground) = NewNative(DefaultGravity);
        for (int i = 0; i < 32; i++) _layerMasks[i] = ~0;
        _iterations = new SolverIterations
        {
            VelocityIterations = 8, PositionIterations = 3,
            TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true,
        };
    }

    (AWorld, Body) NewNative(Vector2 gravity)
    {
        var world = new AWorld(gravity.ToA());
        var ground = world.CreateBody(AVec.Zero, 0, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        world.ContactManager.ContactFilter = Filter;
        world.ContactManager.PostSolve = PostSolve;
        return (world, ground);
    }

    /// <summary>
    /// Starts the solver afresh once nothing is left in it (a scene was torn down): a solver that has
    /// held a scene keeps traces of it — the free slots of its broad phase, hence the order in which new
    /// pairs are found and contacts solved — so the same scene built into it again steps differently
    /// from one built into a new solver. With a fresh one, every scene of a run steps as it would first
    /// in a new process (a recorded climb replays exactly). Returns false, changing nothing, while any
    /// body, collider or joint is still registered. Gravity, the layer matrix and the solver settings stay.
    /// </summary>
    public bool Renew()
    {
        if (_bodies.Count > 0 || _colliders.Count > 0 || _joints.Count > 0) return false;
        if (StepsSinceRenew == 0 && Native.BodyList.Count == 1) return true;
        (Native, Ground) = NewNative(Gravity);
        _buildColliders.Clear();
        _buildJoints.Clear();
        _staticMoves.Clear();
        _ignoredPairs.Clear();
        ForgetPairs();
        StepsSinceRenew = 0;
        return true;
    }

    /// <summary>Steps since the solver was made or last renewed (0: it steps as a new one would).</summary>
    public long StepsSinceRenew { get; private set; }

    int IFrameSystem.Order => SystemOrder.Physics;

    public Vector2 Gravity { get => Native.Gravity.ToE(); set => Native.Gravity = value.ToA(); }

    /// <summary>Solver passes per step for velocities (default 8) and positions (default 3).</summary>
    public int VelocityIterations { get => _iterations.VelocityIterations; set => _iterations.VelocityIterations = value; }
    public int PositionIterations { get => _iterations.PositionIterations; set => _iterations.PositionIterations = value; }

    /// <summary>Sweeps fast bodies so they cannot pass through thin scenery (default on).</summary>
    public bool ContinuousCollision { get; set; } = true;

    /// <summary>
    /// The solver keeps its settings (continuous collision among them) and its time-of-impact scratch
    /// once per process, not per world. Every world's step and every sweep that uses that scratch holds
    /// this gate, with the world's own setting applied first, so worlds on different threads (tests side
    /// by side, a tool beside the game) never see each other's half-done work.
    /// </summary>
    internal static readonly object SolverGate = new();

    /// <summary>Whether ray casts, circle casts and overlap tests see trigger areas (default false).</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Drawn in the render phase while set.</summary>
    public IPhysicsDebugDraw? DebugDraw { get; set; }

    /// <summary>Length of the last step in seconds (what reaction forces and torques are measured over).</summary>
    public float LastStepLength { get; private set; }
    public long StepCount { get; private set; }

    /// <summary>
    /// Bytes the solver itself allocated on this thread inside its steps, so far: it is told apart from
    /// this layer's own allocations, which must stay at zero while the solver's may not (its continuous
    /// collision allocates). Counting costs two reads of a thread-local counter per step.
    /// </summary>
    public long SolverAllocatedBytes { get; private set; }
    /// <summary>Time spent inside the solver's steps so far, in stopwatch ticks.</summary>
    internal long SolverTicks;

    /// <summary>
    /// While set, every step of this world also times its phases into <see cref="PhaseTicks"/> (a
    /// profiling aid for the benchmarks; off, it costs one test per step).
    /// </summary>
    internal bool TimePhases;
    /// <summary>Stopwatch ticks per phase while <see cref="TimePhases"/> is set: sync, before the solver, write-back, contacts, events.</summary>
    internal readonly long[] PhaseTicks = new long[5];
    /// <summary>Time spent in whole steps of this layer (syncing, the solver, contacts and their handlers) so far, in stopwatch ticks.</summary>
    public long StepTicks { get; private set; }

    /// <summary>How many pairs a fixed piece of scenery has room for when it is built.</summary>
    const int SceneryPairRoom = 16;

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    // ---- registration -----------------------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        rb.CreateBody(Native);
        int i = _bodies.Count;
        while (i > 0 && _bodies[i - 1].Depth > rb.Depth) i--;
        _bodies.Insert(i, rb); // parents before children, so children are written back last
        rb.ApplyMass();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders) c.MarkDirty();
        foreach (var j in _joints) if (j.SceneObject == rb.SceneObject || j.ConnectedBody == rb) j.MarkDirty();
    }

    internal void Unregister(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        BeforeContactsChange();
        foreach (var j in _joints)
            if (j.Native != null && (j.Native.BodyA == b || j.Native.BodyB == b)) { RemoveJoint(j); j.MarkDirty(); }
        foreach (var c in _colliders)
            if (c.AttachedRigidbody == rb) { c.Fixtures.Clear(); c.Proxies = null; c.AttachedRigidbody = null; c.MarkDirty(); }
        Native.Remove(b);
        rb.ForgetBody();
        _bodies.Remove(rb);
    }

    int _colliderIds;
    internal int NextColliderId() => Interlocked.Increment(ref _colliderIds);

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if (c.Id == 0) c.Id = NextColliderId();
        _colliders.Add(c);
        // Room for the pairs a collider usually touches at once (a loose prop in a pile touches five or six),
        // made here rather than at its first crowded touch mid-climb.
        if (c.Pairs.Length == 0) c.Pairs = new Pair[8];
        c.Material?.Users.Add(c);
        c.MarkDirty();
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        BeforeContactsChange();
        DestroyFixtures(c);
        c.Material?.Users.Remove(c);
        c.Registered = false;
        c.Dirty = false;
        _colliders.Remove(c);
    }

    internal void Register(PhysicsJoint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        _joints.Add(j);
        j.MarkDirty();
    }

    internal void Unregister(PhysicsJoint j)
    {
        if (!j.Registered) return;
        RemoveJoint(j);
        j.Registered = false;
        j.Dirty = false;
        _joints.Remove(j);
    }

    internal void QueueBuild(Collider c) => _buildColliders.Add(c);
    internal void QueueBuild(PhysicsJoint j) => _buildJoints.Add(j);
    internal void QueueStaticMove(Collider c) => _staticMoves.Add(c);

    void RemoveJoint(PhysicsJoint j)
    {
        if (j.Native == null) return;
        if (j.Native.World == Native) Native.Remove(j.Native);
        j.Native = null;
    }

    void DestroyFixtures(Collider c)
    {
        if (c.OwnBody != null)
        {
            Native.Remove(c.OwnBody);
            c.OwnBody = null;
            Unwatch(c);
        }
        else if (c.Fixtures.Count > 0)
        {
            Body? body = null;
            foreach (var f in c.Fixtures) if (f.Body != null) { body = f.Body; body.Remove(f); }
            if (body?.Tag is Rigidbody rb) rb.ApplyMass();
        }
        c.Fixtures.Clear();
        c.Proxies = null;
        c.AttachedRigidbody = null;
    }

    static void Watch(Collider c)
    {
        var t = c.Transform;
        c.NextWatcher = t.Watcher;
        t.Watcher = c;
    }

    static void Unwatch(Collider c)
    {
        var t = c.Transform;
        if (t.Watcher == c) { t.Watcher = c.NextWatcher; c.NextWatcher = null; return; }
        for (var w = t.Watcher as Collider; w != null; w = w.NextWatcher as Collider)
            if (w.NextWatcher == c) { w.NextWatcher = c.NextWatcher; c.NextWatcher = null; return; }
    }

    // ---- bringing the solver up to date ------------------------------------------------------

    /// <summary>Applies pending shape builds, joints and poses moved by code (before a step or query).</summary>
    public void Sync()
    {
        BeforeContactsChange(); // a query from a handler may rebuild shapes or place bodies
        if (_staticMoves.Count > 0)
        {
            foreach (var c in _staticMoves)
            {
                c.StaticMoved = false;
                if (c.OwnBody == null) continue;
                var t = c.Transform;
                c.OwnBody.SetTransform(((Vector2)t.Position).ToA(), Conversions.AngleZ(t.Rotation) * Mathx.Deg2Rad);
            }
            _staticMoves.Clear();
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body != null && rb.Transform.Version != rb.SyncedVersion) Teleport(rb);
        }
        if (_buildColliders.Count > 0)
        {
            for (int i = 0; i < _buildColliders.Count; i++)
            {
                var c = _buildColliders[i];
                if (c.Dirty && c.Registered) Build(c);
            }
            _buildColliders.Clear();
        }
        if (_buildJoints.Count > 0)
        {
            // Kept pending while a body is missing: a joint waits for both ends.
            int keep = 0;
            for (int i = 0; i < _buildJoints.Count; i++)
            {
                var j = _buildJoints[i];
                if (!j.Dirty || !j.Registered) continue;
                RemoveJoint(j);
                var n = j.Build(Ground);
                if (n == null) { _buildJoints[keep++] = j; continue; }
                Native.Add(n);
                j.Native = n;
                j.Dirty = false;
            }
            _buildJoints.RemoveRange(keep, _buildJoints.Count - keep);
        }
    }

    void Teleport(Rigidbody rb)
    {
        var b = rb.Body!;
        var t = rb.Transform;
        float deg = Conversions.Nearest(Conversions.AngleZ(t.Rotation), b.Rotation * Mathx.Rad2Deg);
        b.SetTransform(((Vector2)t.Position).ToA(), deg * Mathx.Deg2Rad);
        rb.SyncedVersion = t.Version;
    }

    void Build(Collider c)
    {
        DestroyFixtures(c);
        c.Dirty = false;
        Rigidbody? rb = null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var r = t.SceneObject.GetComponent<Rigidbody>();
            if (r != null && r.Body != null) { rb = r; break; }
        }
        Body body;
        BodyFrame frame;
        if (rb != null)
        {
            body = rb.Body!;
            frame = new BodyFrame(c.Transform, body.Position.ToE(), body.Rotation * Mathx.Rad2Deg);
        }
        else
        {
            var t = c.Transform;
            var pos = (Vector2)t.Position;
            float deg = Conversions.AngleZ(t.Rotation);
            body = Native.CreateBody(pos.ToA(), deg * Mathx.Deg2Rad, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            body.Tag = c;
            c.OwnBody = body;
            Watch(c);
            frame = new BodyFrame(t, pos, deg);
        }
        _shapes.Clear();
        c.BuildShapes(_shapes, frame);
        float fr = c.Friction, re = c.Bounciness;
        foreach (var s in _shapes)
        {
            var f = body.CreateFixture(s);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = fr;
            f.Restitution = re;
            c.Fixtures.Add(f);
        }
        c.AttachedRigidbody = rb;
        rb?.ApplyMass();
        // Fixed scenery is what loose things come to rest on, several at a time (the pair hangs on it when
        // it was made first): room for a pile, made now rather than when the pile settles mid-climb.
        if (rb == null && c.PairCount == 0 && c.Pairs.Length < SceneryPairRoom) c.Pairs = new Pair[SceneryPairRoom];
        // Who hears this collider's contacts, found now (the scene is built) rather than at its first touch.
        Heard(c);
        // Likewise the shapes casts measure against: made with the collider, not when a cast first meets it mid-climb.
        foreach (var f in c.Fixtures)
            for (int child = 0; child < f.Shape.ChildCount; child++) ProxyOf(c, f, child);
    }

    // ---- filtering --------------------------------------------------------------------------

    static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    bool Filter(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        int la = a.SceneObject.Layer & 31, lb = b.SceneObject.Layer & 31;
        if ((_layerMasks[la] & (1 << lb)) == 0) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a, b));
    }

    /// <summary>Ignores (or stops ignoring) every contact between two colliders, those already touching included.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = PairKey(a, b);
        if (ignore ? !_ignoredPairs.Add(key) : !_ignoredPairs.Remove(key)) return;
        Refilter(a);
        Refilter(b);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Lets objects on two layers collide or not (both ways). Existing contacts are re-checked.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        layerA &= 31; layerB &= 31;
        if (ignore) { _layerMasks[layerA] &= ~(1 << layerB); _layerMasks[layerB] &= ~(1 << layerA); }
        else { _layerMasks[layerA] |= 1 << layerB; _layerMasks[layerB] |= 1 << layerA; }
        foreach (var c in _colliders) if (c.Layer == layerA || c.Layer == layerB) Refilter(c);
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (_layerMasks[layerA & 31] & (1 << (layerB & 31))) == 0;

    /// <summary>Whether the layer matrix lets the two layers collide.</summary>
    public bool LayersCollide(int layerA, int layerB) => !GetIgnoreLayerCollision(layerA, layerB);

    static void Refilter(Collider c)
    {
        // The solver re-asks the filter about existing contacts only after a change of group or category;
        // a change there and back flags them without altering the fixture.
        foreach (var f in c.Fixtures)
        {
            short g = f.CollisionGroup;
            f.CollisionGroup = (short)(g == short.MaxValue ? g - 1 : g + 1);
            f.CollisionGroup = g;
        }
    }

    // ---- the step ---------------------------------------------------------------------------

    void IFrameSystem.FixedStep(Runtime engine, float dt) => Step(dt);

    /// <summary>One physics step of <paramref name="dt"/> seconds, with events dispatched after it.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        if (TimePhases) { StepTimed(dt); return; }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Sync();
        BeforeStep(dt);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Solve(dt);
        SolverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        AfterStep();
        CollectContacts();
        DispatchEvents();
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    void Solve(float dt)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        lock (SolverGate)
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = ContinuousCollision;
            Native.Step(dt, ref _iterations);
        }
        SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        LastStepLength = dt;
        StepCount++;
        StepsSinceRenew++;
    }

    /// <summary>The same step, each phase timed.</summary>
    void StepTimed(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Sync();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        BeforeStep(dt);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Solve(dt);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        AfterStep();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectContacts();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        DispatchEvents();
        long t6 = System.Diagnostics.Stopwatch.GetTimestamp();
        PhaseTicks[0] += t1 - t0; PhaseTicks[1] += t2 - t1; PhaseTicks[2] += t4 - t3; PhaseTicks[3] += t5 - t4; PhaseTicks[4] += t6 - t5;
        SolverTicks += t3 - t2;
        StepTicks += t6 - t0;
    }

    void BeforeStep(float dt)
    {
        float inv = 1f / dt;
        var g = Native.Gravity;
        float maxMove = nkast.Aether.Physics2D.Settings.MaxTranslation * 0.95f;
        float maxTurn = nkast.Aether.Physics2D.Settings.MaxRotation * 0.95f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body;
            if (b == null || !b.Enabled) continue;
            if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                if (b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static)
                {
                    rb.VelocityBeforeMove = b.LinearVelocity.ToE();
                    rb.AngularBeforeMove = b.AngularVelocity;
                    rb.MoveDriven = true;
                    if (rb.HasMovePosition)
                    {
                        var d = rb.MovePositionTarget.ToA() - b.Position;
                        // The solver caps travel per step; a longer move is a placement, not a flight.
                        if (d.Length() > maxMove) { var p = rb.MovePositionTarget.ToA(); b.SetTransformIgnoreContacts(ref p, b.Rotation); b.LinearVelocity = AVec.Zero; }
                        else b.LinearVelocity = d * inv;
                    }
                    if (rb.HasMoveRotation)
                    {
                        float target = Conversions.Nearest(rb.MoveRotationTarget, b.Rotation * Mathx.Rad2Deg) * Mathx.Deg2Rad;
                        float da = target - b.Rotation;
                        if (MathF.Abs(da) > maxTurn) { var p = b.Position; b.SetTransformIgnoreContacts(ref p, target); b.AngularVelocity = 0; }
                        else b.AngularVelocity = da * inv;
                    }
                    b.Awake = true;
                }
                rb.HasMovePosition = rb.HasMoveRotation = false;
            }
            float gs = rb.GravityScale;
            if (gs != 1f && gs != 0f && b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && b.Awake)
                b.ApplyForce(g * (gs * b.Mass));
            rb.PreVelocity = b.LinearVelocity.ToE();
            rb.PreAngular = b.AngularVelocity;
            rb.PreCenter = b.WorldCenter.ToE();
        }
    }

    void AfterStep()
    {
        WritingBack = true;
        try
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                var b = rb.Body;
                if (b == null || b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) continue;
                if (rb.MoveDriven)
                {
                    rb.MoveDriven = false;
                    // A kinematic body stops where it was asked to go.
                    if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic)
                    {
                        b.LinearVelocity = rb.VelocityBeforeMove.ToA();
                        b.AngularVelocity = rb.AngularBeforeMove;
                    }
                }
                if (!b.Awake && rb.Transform.Version == rb.SyncedVersion) continue;
                WriteBackCore(rb, b);
            }
        }
        finally { WritingBack = false; }
    }

    internal void WriteBack(Rigidbody rb)
    {
        if (rb.Body == null) return;
        bool was = WritingBack;
        WritingBack = true;
        try { WriteBackCore(rb, rb.Body); }
        finally { WritingBack = was; }
    }

    static void WriteBackCore(Rigidbody rb, Body b)
    {
        var t = rb.Transform;
        var p = b.Position;
        float half = b.Rotation * 0.5f;
        t.SetPose2D(p.X, p.Y, new Quaternion(0, 0, MathF.Sin(half), MathF.Cos(half)));
        rb.SyncedVersion = t.Version;
    }

    // ---- render -----------------------------------------------------------------------------

    void IFrameSystem.Render(Runtime engine)
    {
        if (DebugDraw != null) DrawDebug(DebugDraw);
    }
}
