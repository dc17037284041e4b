using System.Diagnostics;
using System.Globalization;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using EVec = Quarrivel.Engine.Vector2;

namespace Quarrivel.Bench;

static partial class BenchRegistry
{
    static partial void RegisterPhysics() => Program.Add("physics", PhysicsBench.Run);
}

/// <summary>
/// The same climbing scene — the real mountain (every fixed piece of the level, split into the convex
/// parts the physics layer makes of it; or, with --scene band, a rising band of about 1,500 fixed pieces), a six-body rig whose
/// hinge and slider motors thrash against it, 30 loose props — stepped by the solver directly and by
/// our layer (events buffered and dispatched, contacts read by listeners), in one process. Two walls
/// close an arena at the low end of the band around the rig, so it keeps touching terrain (and the
/// continuous collision keeps working) for every measured step instead of walking off the band's
/// end. Prints the medians over several runs of the mean and 99th-percentile step time, bytes
/// allocated per step (the solver's own published as they are), and the rig's contacts and extent
/// over the measured steps. Options: --runs N (5), --steps N (3000 measured), --warmup N (2000),
/// --scene mountain|band (mountain).
/// </summary>
static class PhysicsBench
{
    const float Dt = 1f / 60f;

    // ---- the scene, described once ------------------------------------------------------------

    /// <summary>A box at a place and angle, or, when <paramref name="Poly"/> is given, that convex outline in world units.</summary>
    record struct Piece(float X, float Y, float W, float H, float Angle, EVec[]? Poly = null);
    record struct Prop(bool Round, float X, float Y, float Size);

    sealed record Scene(List<Piece> Terrain, List<Prop> Props);

    /// <summary>The level's fixed pieces as the physics layer splits them, the rig on the Boulder Stair between the arena's walls, props above the ground.</summary>
    static Scene DescribeMountain()
    {
        var level = Quarrivel.Game.Content.Level.LevelLoader.LoadShipped();
        var terrain = new List<Piece>();
        foreach (var p in level.Pieces)
        {
            if (p.Body != Quarrivel.Game.Content.Level.LevelBodyKind.Static) continue;
            var v = new nkast.Aether.Physics2D.Common.Vertices(p.Outline.Select(q => new AVec(q.X, q.Y)));
            if (!v.IsCounterClockWise()) v.Reverse();
            var parts = v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex()
                ? new List<nkast.Aether.Physics2D.Common.Vertices> { v } : PolygonCollider.ConvexParts(v) ?? new();
            foreach (var part in parts) terrain.Add(new Piece(0, 0, 0, 0, 0, part.Select(q => new EVec(q.X, q.Y)).ToArray()));
        }
        PotAt = new AVec(-14f, 3.6f);
        terrain.Add(new Piece(ArenaLeft, 5f, 0.6f, 40f, 0));
        terrain.Add(new Piece(ArenaRight, 15f, 0.6f, 40f, 0));
        var rng = new Rng(20261222);
        var props = new List<Prop>();
        for (int i = 0; i < 30; i++)
        {
            float x = -12 + i * 1.1f;
            props.Add(new Prop(i % 3 == 0, x, GroundAbove(level, x) + 3f + rng.Range(0f, 2f), rng.Range(0.3f, 0.8f)));
        }
        return new Scene(terrain, props);
    }

    /// <summary>The spline's height at <paramref name="x"/> (it runs about a unit above the ground).</summary>
    static float GroundAbove(Quarrivel.Game.Content.Level.LevelData level, float x)
    {
        var sp = level.Spline;
        for (int i = 1; i < sp.Count; i++)
        {
            var a = sp[i - 1].Position; var b = sp[i].Position;
            if (x >= a.X && x <= b.X && b.X > a.X) return a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
        }
        return sp[^1].Position.Y;
    }

    static Scene Describe()
    {
        PotAt = new AVec(-14f, -1.2f);
        var rng = new Rng(20261222);
        var terrain = new List<Piece>();
        // A band that rises 0.3 per unit, with debris of mixed sizes on and around its line.
        for (int i = 0; i < 1500; i++)
        {
            float x = -20 + i * 0.3f + rng.Range(-0.2f, 0.2f);
            float y = 0.3f * x + rng.Range(-1.5f, 0.2f);
            terrain.Add(new Piece(x, y, rng.Range(0.4f, 2.5f), rng.Range(0.2f, 1.5f), rng.Range(-40f, 40f)));
        }
        // The arena's walls, tall enough that nothing thrown about clears them.
        terrain.Add(new Piece(ArenaLeft, 0.3f * ArenaLeft, 0.6f, 40f, 0));
        terrain.Add(new Piece(ArenaRight, 0.3f * ArenaRight, 0.6f, 40f, 0));
        var props = new List<Prop>();
        for (int i = 0; i < 30; i++)
            props.Add(new Prop(i % 3 == 0, -12 + i * 1.1f, 0.3f * (-12 + i * 1.1f) + 3f + rng.Range(0f, 2f), rng.Range(0.3f, 0.8f)));
        return new Scene(terrain, props);
    }

    /// <summary>The motor script: new speeds every 20 steps, the same for both runs.</summary>
    static (float hinge, float slider) Script(int step, ref Rng rng, ref (float, float) current)
    {
        if (step % 20 == 0) current = (rng.Range(-800f, 800f), rng.Range(-8f, 8f)); // the game clamps the hinge at 800 degrees per second
        return current;
    }

    // Rig layout (masses, inertias and motor limits from the prototype's tuning).
    static AVec PotAt = new(-14f, -1.2f);
    const float ArenaLeft = -19f, ArenaRight = 2f;
    const float PotMass = 20, BodyMass = 5, ArmMass = 1, ShaftMass = 2, HeadMass = 4;
    const float HingeTorque = 5000, SliderForce = 3000;

    // ---- raw solver -----------------------------------------------------------------------------

    sealed class RawRig
    {
        public World World = null!;
        public RevoluteJoint Hinge = null!;
        public PrismaticJoint Slider = null!;
        public Body Pointer = null!;
        /// <summary>The rig's bodies in the order the layer's rig lists them: pot, figure, arm, shaft, head.</summary>
        public Body[] Bodies = null!;
    }

    /// <summary>Builds the scene in the order our layer does (bodies at once, shapes and joints on the first step), so both start alike.</summary>
    static RawRig BuildRaw(Scene s)
    {
        var w = new World(new AVec(0, -30));
        w.CreateBody(AVec.Zero, 0, BodyType.Static); // the layer's anchor for joints fixed to the world
        var props = new List<Body>();
        foreach (var p in s.Props) props.Add(w.CreateBody(new AVec(p.X, p.Y), 0, BodyType.Dynamic));
        var pot = w.CreateBody(PotAt, 0, BodyType.Dynamic);
        var body = w.CreateBody(PotAt + new AVec(0, 0.6f), 0, BodyType.Dynamic);
        var arm = w.CreateBody(PotAt + new AVec(0.8f, 0.9f), 0, BodyType.Dynamic);
        var shaft = w.CreateBody(PotAt + new AVec(1.6f, 0.9f), 0, BodyType.Dynamic);
        var head = w.CreateBody(PotAt + new AVec(2.8f, 0.9f), 0, BodyType.Dynamic);
        var pointer = w.CreateBody(PotAt + new AVec(3, 1), 0, BodyType.Kinematic);
        foreach (var b in new[] { pot, body, arm, shaft, head }) b.SleepingAllowed = false;
        body.FixedRotation = true;

        foreach (var p in s.Terrain)
        {
            var b = w.CreateBody(new AVec(p.X, p.Y), p.Angle * Mathx.Deg2Rad, BodyType.Static);
            if (p.Poly != null) b.CreatePolygon(new nkast.Aether.Physics2D.Common.Vertices(p.Poly.Select(q => new AVec(q.X, q.Y))), 1f).Friction = 0.4f;
            else b.CreatePolygon(Box(b.Position, p.W, p.H), 1f).Friction = 0.4f;
        }
        static void Shape(Body b, bool round, float w2, float h, float mass, float? inertia)
        {
            var f = round ? b.CreateCircle(w2 * 0.5f, 1f) : b.CreatePolygon(Box(b.Position, w2, h), 1f);
            f.Friction = 0.4f;
            b.ResetMassData();
            float m0 = b.Mass, i0 = b.Inertia;
            b.Mass = mass;
            if (!b.FixedRotation) b.Inertia = inertia ?? i0 * mass / m0;
        }
        for (int i = 0; i < props.Count; i++)
        {
            var p = s.Props[i];
            Shape(props[i], p.Round, p.Size, p.Size, p.Round ? MathF.PI * p.Size * p.Size * 0.25f : p.Size * p.Size, null);
        }
        Shape(pot, true, 1.4f, 1.4f, PotMass, null);
        Shape(body, false, 0.5f, 1f, BodyMass, null);
        Shape(arm, false, 1.6f, 0.15f, ArmMass, 5);
        Shape(shaft, false, 2.2f, 0.1f, ShaftMass, 2);
        Shape(head, false, 0.4f, 0.7f, HeadMass, 2);

        w.Add(new RevoluteJoint(pot, body, pot.GetLocalPoint(body.GetWorldPoint(new AVec(0, -0.6f))), new AVec(0, -0.6f), false) { MotorEnabled = true, MaxMotorTorque = 100 });
        var hinge = new RevoluteJoint(body, arm, body.GetLocalPoint(arm.GetWorldPoint(new AVec(-0.8f, 0))), new AVec(-0.8f, 0), false)
        { MotorEnabled = true, MaxMotorTorque = HingeTorque };
        w.Add(hinge);
        var slider = new PrismaticJoint(arm, shaft, arm.GetLocalPoint(shaft.Position), AVec.Zero, shaft.GetWorldVector(new AVec(1, 0)), false)
        { MotorEnabled = true, MaxMotorForce = SliderForce, LimitEnabled = true };
        slider.SetLimits(-1.7f, 0.45f);
        w.Add(slider);
        w.Add(new WeldJoint(shaft, head, shaft.GetLocalPoint(head.Position), AVec.Zero, false));
        return new RawRig { World = w, Hinge = hinge, Slider = slider, Pointer = pointer, Bodies = new[] { pot, body, arm, shaft, head } };
    }

    /// <summary>
    /// A box's corners as our layer's box collider makes them: each corner taken to the world and back
    /// into the body's frame, which rounds it in the last bit as the layer's are rounded (the bodies
    /// stand unturned when they are made, so only the position's rounding enters). With the same
    /// corners the two worlds step bit for bit alike, and the comparison is of the same work rather
    /// than of two climbs that drifted apart a few steps in.
    /// </summary>
    static nkast.Aether.Physics2D.Common.Vertices Box(AVec at, float w, float h)
    {
        float hx = w * 0.5f, hy = h * 0.5f;
        var v = new nkast.Aether.Physics2D.Common.Vertices(4);
        foreach (var (x, y) in new[] { (-hx, -hy), (hx, -hy), (hx, hy), (-hx, hy) })
            v.Add(new AVec(at.X + x - at.X, at.Y + y - at.Y));
        return v;
    }

    // ---- our layer ------------------------------------------------------------------------------

    sealed class Driver : Component
    {
        public HingeJoint Hinge = null!;
        public SliderJoint Slider = null!;
        public Rigidbody Pointer = null!;
        public Rng Rng = new(7);
        (float, float) _current;
        int _step;

        protected internal override void FixedStep()
        {
            var (h, s) = Script(_step, ref Rng, ref _current);
            var m = Hinge.Motor; m.MotorSpeed = h; Hinge.Motor = m;
            var n = Slider.Motor; n.MotorSpeed = s; Slider.Motor = n;
            float a = _step * 0.02f;
            Pointer.MovePosition(new EVec(PotAt.X + 3 * MathF.Cos(a), PotAt.Y + 1 + 3 * MathF.Sin(a)));
            _step++;
        }
    }

    /// <summary>On the rig: reads every point of every contact it hears into a 20-point buffer, as the hammer and pot do.</summary>
    sealed class Listener : Component
    {
        readonly ContactPoint[] _buffer = new ContactPoint[20];
        public long Points;
        protected internal override void OnContactBegin(Collision c) => Points += c.GetContacts(_buffer);
        protected internal override void OnContactPersist(Collision c) => Points += c.GetContacts(_buffer);
    }

    /// <summary>On a prop: hears every event, reads the impact speed of each new contact, as a prop's sound does.</summary>
    sealed class PropListener : Component
    {
        public float Loudest;
        public int Persists;
        protected internal override void OnContactBegin(Collision c) => Loudest = MathF.Max(Loudest, c.RelativeVelocity.Length);
        protected internal override void OnContactPersist(Collision c) => Persists++;
    }

    static bool s_continuous = true;

    /// <summary>Continuous collision for both sides of a pair: the raw solver's setting and the layer's world.</summary>
    static void Continuous(bool on)
    {
        s_continuous = on;
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = on;
    }

    sealed record Layer(Runtime Engine, PhysicsWorld World, List<Listener> Rig, Rigidbody Pot, Rigidbody[] Bodies);

    static Layer BuildLayer(Scene s)
    {
        var rigListeners = new List<Listener>();
        var engine = new Runtime();
        var world = engine.Physics;
        world.ContinuousCollision = s_continuous;
        world.Gravity = new EVec(0, -30);
        foreach (var p in s.Terrain)
        {
            var o = new SceneObject("rock") { Layer = Layers.Terrain };
            o.Transform.Position = new Vector3(p.X, p.Y, 0);
            o.Transform.Rotation = Quaternion.Euler(0, 0, p.Angle);
            if (p.Poly != null) o.AddComponent<PolygonCollider>().Points = p.Poly;
            else o.AddComponent<BoxCollider>().Size = new EVec(p.W, p.H);
        }
        foreach (var p in s.Props)
        {
            var o = new SceneObject("prop");
            o.Transform.Position = new Vector3(p.X, p.Y, 0);
            var rb = o.AddComponent<Rigidbody>();
            if (p.Round) o.AddComponent<CircleCollider>().Radius = p.Size * 0.5f;
            else o.AddComponent<BoxCollider>().Size = new EVec(p.Size, p.Size);
            rb.Mass = p.Round ? MathF.PI * p.Size * p.Size * 0.25f : p.Size * p.Size; // density 1, as in the raw scene
            o.AddComponent<PropListener>();
        }
        Rigidbody Part(string name, AVec at, float w, float h, float mass, float? inertia, bool round = false)
        {
            var o = new SceneObject(name) { Layer = Layers.Player };
            o.Transform.Position = new Vector3(at.X, at.Y, 0);
            var rb = o.AddComponent<Rigidbody>();
            if (round) o.AddComponent<CircleCollider>().Radius = w * 0.5f;
            else o.AddComponent<BoxCollider>().Size = new EVec(w, h);
            rb.Mass = mass;
            if (inertia.HasValue) rb.Inertia = inertia.Value;
            rb.SleepingAllowed = false;
            rigListeners.Add(o.AddComponent<Listener>());
            return rb;
        }
        var pot = Part("pot", PotAt, 1.4f, 1.4f, PotMass, null, round: true);
        var body = Part("body", PotAt + new AVec(0, 0.6f), 0.5f, 1f, BodyMass, null);
        body.FreezeRotation = true;
        var arm = Part("arm", PotAt + new AVec(0.8f, 0.9f), 1.6f, 0.15f, ArmMass, 5);
        var shaft = Part("shaft", PotAt + new AVec(1.6f, 0.9f), 2.2f, 0.1f, ShaftMass, 2);
        var head = Part("head", PotAt + new AVec(2.8f, 0.9f), 0.4f, 0.7f, HeadMass, 2);
        var bodies = new[] { pot, body, arm, shaft, head };
        var hub = body.SceneObject.AddComponent<HingeJoint>();
        hub.ConnectedBody = pot;
        hub.Anchor = new EVec(0, -0.6f); // the pot's centre
        hub.UseMotor = true;
        hub.Motor = new JointMotor(0, 100);
        var hinge = arm.SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = body;
        hinge.Anchor = new EVec(-0.8f, 0);
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor(0, HingeTorque);
        var slider = shaft.SceneObject.AddComponent<SliderJoint>();
        slider.ConnectedBody = arm;
        slider.UseMotor = true;
        slider.Motor = new JointMotor(0, SliderForce);
        slider.UseLimits = true;
        slider.Limits = new JointLimits(-1.7f, 0.45f);
        head.SceneObject.AddComponent<FixedJoint>().ConnectedBody = shaft;
        var pointerObj = new SceneObject("pointer");
        pointerObj.Transform.Position = new Vector3(PotAt.X + 3, PotAt.Y + 1, 0);
        var pointer = pointerObj.AddComponent<Rigidbody>();
        pointer.BodyType = RigidbodyType.Kinematic;
        var driver = pot.SceneObject.AddComponent<Driver>();
        driver.Hinge = hinge; driver.Slider = slider; driver.Pointer = pointer;
        world.Sync();
        return new Layer(engine, world, rigListeners, pot, bodies);
    }

    // ---- measuring ------------------------------------------------------------------------------

    record struct Sample(double MeanUs, double P99Us, double AllocPerStep, double SolverAllocPerStep, double SolverUsMean,
        double RigPointsPerStep = 0, float MinX = 0, float MaxX = 0, double StepsWithoutRigContact = 0, int IdenticalSteps = 0);

    /// <summary>
    /// Steps the raw scene and the layer's scene in lockstep, one step each in turn, so that both see
    /// the same machine (other processes, clock boosts) at the same moments.
    /// </summary>
    static (Sample raw, Sample layer) MeasurePair(Scene s, int warmup, int steps)
    {
        var (rawStep, rawRig) = RawStepper(s);
        var layer = BuildLayer(s);
        // How long the two worlds stay bit for bit alike (every rig body's pose and velocity), warm-up included.
        int identical = -1;
        void Compare(int step)
        {
            if (identical >= 0) return;
            for (int k = 0; k < 5; k++)
            {
                var a = rawRig.Bodies[k]; var b = layer.Bodies[k].Body!;
                if (a.Position != b.Position || a.Rotation != b.Rotation || a.LinearVelocity != b.LinearVelocity || a.AngularVelocity != b.AngularVelocity)
                { identical = step; return; }
            }
        }
        var (engine, world) = (layer.Engine, layer.World);
        // A young level promotes into gen-0 collections mid-step (steps of milliseconds): collect once now.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        for (int i = 0; i < warmup; i++) { rawStep(); engine.RunFrame(Dt); Compare(i); }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var rawTimes = new double[steps];
        var layerTimes = new double[steps];
        long rawBytes = 0, layerBytes = 0;
        long solverBytes0 = world.SolverAllocatedBytes, solverTicks0 = world.SolverTicks;
        double tick = 1e6 / Stopwatch.Frequency;
        long points0 = RigPoints(layer), lastPoints = points0;
        int untouched = 0;
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < steps; i++)
        {
            // Byte counts are read outside the timed windows, on this thread only (the runtime's own
            // threads, compiling hot code in tiers, allocate now and then too).
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rawStep();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            long t2 = Stopwatch.GetTimestamp();
            engine.RunFrame(Dt);
            long t3 = Stopwatch.GetTimestamp();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            rawTimes[i] = (t1 - t0) * tick;
            layerTimes[i] = (t3 - t2) * tick;
            rawBytes += a1 - a0;
            layerBytes += a2 - a1;
            // Outside the timed windows: did the rig touch anything this step, and where is it.
            long points = RigPoints(layer);
            if (points == lastPoints) untouched++;
            lastPoints = points;
            Compare(warmup + i);
            float x = layer.Pot.Position.X;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
        }
        if (world.StepCount != warmup + steps) throw new InvalidOperationException($"expected one step per frame, ran {world.StepCount}");
        double solverUs = (world.SolverTicks - solverTicks0) * tick / steps;
        double solverAlloc = (double)(world.SolverAllocatedBytes - solverBytes0) / steps;
        var layerSample = Summary(layerTimes, (double)layerBytes / steps, solverAlloc, solverUs) with
        {
            RigPointsPerStep = (double)(lastPoints - points0) / steps, MinX = minX, MaxX = maxX, StepsWithoutRigContact = untouched,
            IdenticalSteps = identical < 0 ? warmup + steps : identical,
        };
        return (Summary(rawTimes, (double)rawBytes / steps, 0, 0), layerSample);
    }

    static long RigPoints(Layer l)
    {
        long n = 0;
        foreach (var r in l.Rig) n += r.Points;
        return n;
    }

    static Sample Summary(double[] times, double allocPerStep, double solverAlloc, double solverUs)
    {
        double mean = times.Average();
        Array.Sort(times);
        return new Sample(mean, times[(int)(times.Length * 0.99)], allocPerStep, solverAlloc, solverUs);
    }

    static (Action step, RawRig rig) RawStepper(Scene s)
    {
        var rig = BuildRaw(s);
        var rng = new Rng(7);
        (float, float) current = default;
        int step = 0;
        var iterations = new SolverIterations { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };
        return (() =>
        {
            var (h, sl) = Script(step, ref rng, ref current);
            rig.Hinge.MotorSpeed = h * Mathx.Deg2Rad;
            rig.Slider.MotorSpeed = sl;
            float a = step * 0.02f;
            var target = new AVec(PotAt.X + 3 * MathF.Cos(a), PotAt.Y + 1 + 3 * MathF.Sin(a));
            rig.Pointer.LinearVelocity = (target - rig.Pointer.Position) * (1f / Dt);
            rig.World.Step(Dt, ref iterations);
            rig.Pointer.LinearVelocity = AVec.Zero;
            step++;
        }, rig);
    }

    /// <summary>One more round with the layer's step timed by phase: where its time goes, in microseconds per step.</summary>
    static double[] Phases(Scene s, int warmup, int steps)
    {
        var layer = BuildLayer(s);
        var world = layer.World;
        for (int i = 0; i < warmup; i++) layer.Engine.RunFrame(Dt);
        world.TimePhases = true;
        try
        {
            long solver0 = world.SolverTicks, step0 = world.StepTicks;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++) layer.Engine.RunFrame(Dt);
            long frame = Stopwatch.GetTimestamp() - t0;
            double us = 1e6 / Stopwatch.Frequency / steps;
            var p = world.PhaseTicks;
            long stepTicks = world.StepTicks - step0;
            // sync, before the solver, the solver, write-back, contacts, events, and the frame around the step
            return new[] { p[0] * us, p[1] * us, (world.SolverTicks - solver0) * us, p[2] * us, p[3] * us, p[4] * us, (frame - stepTicks) * us };
        }
        finally { world.TimePhases = false; }
    }

    /// <summary>Bytes per call of the queries a handler may run every step, once the scene runs.</summary>
    static (double cast, double ray, double overlap) QueryAllocations(Scene s)
    {
        var engine = BuildLayer(s).Engine;
        for (int i = 0; i < 120; i++) engine.RunFrame(Dt);
        const int n = 2000;
        double Per(Action q)
        {
            for (int i = 0; i < 50; i++) q();
            long a = GC.GetTotalAllocatedBytes(true);
            for (int i = 0; i < n; i++) q();
            return (double)(GC.GetTotalAllocatedBytes(true) - a) / n;
        }
        var from = new EVec(PotAt.X, PotAt.Y + 4);
        return (
            Per(() => Physics2D.CircleCast(from, 0.5f, new EVec(0, -1), 10f, Layers.MaskOf(Layers.Terrain))),
            Per(() => Physics2D.Raycast(from, new EVec(0.3f, -1), 10f)),
            Per(() => Physics2D.OverlapCircle(from, 1.5f)));
    }

    static double Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : 0.5 * (a[a.Length / 2 - 1] + a[a.Length / 2]);
    }

    public static int Run(string[] args)
    {
        int runs = 5, steps = 3000, warmup = 2000;
        string sceneName = "mountain";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--scene") { sceneName = args[i + 1]; continue; }
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i]) { case "--runs": runs = v; break; case "--steps": steps = v; break; case "--warmup": warmup = v; break; }
        }
        var scene = sceneName == "band" ? Describe() : DescribeMountain();
        bool ccd = nkast.Aether.Physics2D.Settings.ContinuousPhysics;
        var raw = new List<Sample>();
        var layer = new List<Sample>();
        var rawOff = new List<Sample>();
        var layerOff = new List<Sample>();
        try
        {
            // One unrecorded round first: the runtime compiles hot code in tiers, and the first scene
            // would otherwise be measured half-compiled.
            Continuous(true);
            MeasurePair(scene, warmup, steps / 3);
            for (int r = 0; r < runs; r++)
            {
                var (a, b) = MeasurePair(scene, warmup, steps);
                raw.Add(a); layer.Add(b);
            }
            Continuous(false);
            for (int r = 0; r < Math.Max(1, runs / 2); r++)
            {
                var (a, b) = MeasurePair(scene, warmup, steps);
                rawOff.Add(a); layerOff.Add(b);
            }
        }
        finally { Continuous(ccd); }

        Continuous(true);
        var phases = Phases(scene, warmup, steps);
        Continuous(ccd);
        var queries = QueryAllocations(scene);

        string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        double aMean = Median(raw.Select(x => x.MeanUs)), lMean = Median(layer.Select(x => x.MeanUs));
        // This layer's own bytes: everything the frame allocated minus what the solver allocated inside its step.
        double layerOwnOn = Median(layer.Select(x => x.AllocPerStep - x.SolverAllocPerStep));
        double layerOwnOff = Median(layerOff.Select(x => x.AllocPerStep - x.SolverAllocPerStep));
        Console.WriteLine("{" +
            $"\"bench\":\"physics\",\"scene\":\"{sceneName}\",\"terrainFixtures\":{scene.Terrain.Count},\"props\":{scene.Props.Count},\"rigBodies\":6," +
            $"\"runs\":{runs},\"warmupSteps\":{warmup},\"measuredSteps\":{steps}," +
            $"\"aetherStepUsMean\":{F(aMean)},\"aetherStepUsP99\":{F(Median(raw.Select(x => x.P99Us)))}," +
            $"\"layerStepUsMean\":{F(lMean)},\"layerStepUsP99\":{F(Median(layer.Select(x => x.P99Us)))}," +
            $"\"layerOverAether\":{F(lMean / aMean)}," +
            $"\"layerOverItsOwnSolver\":{F(Median(layer.Select(x => x.MeanUs / x.SolverUsMean)))}," +
            $"\"identicalSteps\":{layer.Min(x => x.IdenticalSteps)},\"stepsPerRun\":{warmup + steps}," +
            $"\"layerPhaseUs\":{{\"sync\":{F(phases[0])},\"beforeSolver\":{F(phases[1])},\"solver\":{F(phases[2])},\"writeBack\":{F(phases[3])},\"contacts\":{F(phases[4])},\"events\":{F(phases[5])},\"frameAroundStep\":{F(phases[6])}}}," +
            $"\"layerAllocBytesPerStep\":{F(Math.Max(layerOwnOn, layerOwnOff))}," +
            $"\"aetherAllocBytesPerStep\":{{\"continuousOn\":{F(Median(raw.Select(x => x.AllocPerStep)))},\"continuousOff\":{F(Median(rawOff.Select(x => x.AllocPerStep)))}}}," +
            $"\"queryAllocBytesPerCall\":{{\"circleCast\":{F(queries.cast)},\"raycast\":{F(queries.ray)},\"overlapCircle\":{F(queries.overlap)}}}," +
            $"\"layerTotalAllocBytesPerStep\":{{\"continuousOn\":{F(Median(layer.Select(x => x.AllocPerStep)))},\"continuousOff\":{F(Median(layerOff.Select(x => x.AllocPerStep)))}}}," +
            $"\"solverAllocBytesPerStep\":{{\"continuousOn\":{F(Median(layer.Select(x => x.SolverAllocPerStep)))},\"continuousOff\":{F(Median(layerOff.Select(x => x.SolverAllocPerStep)))}}}," +
            $"\"rigContactPointsPerStep\":{F(Median(layer.Select(x => x.RigPointsPerStep)))},\"measuredStepsWithoutRigContact\":{F(layer.Max(x => x.StepsWithoutRigContact))}," +
            $"\"rigX\":[{F(layer.Min(x => x.MinX))},{F(layer.Max(x => x.MaxX))}],\"arenaX\":[{F(ArenaLeft)},{F(ArenaRight)}]" +
            "}");
        return 0;
    }
}
