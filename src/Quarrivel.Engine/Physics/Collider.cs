using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Quarrivel.Engine.Physics;

/// <summary>A world-space axis-aligned box.</summary>
public readonly struct Bounds2D
{
    public readonly Vector2 Min, Max;
    public Bounds2D(Vector2 min, Vector2 max) { Min = min; Max = max; }
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    public override string ToString() => $"[{Min} .. {Max}]";
}

/// <summary>
/// A 2D collision shape on a scene object (box, circle, polygon, edge chain). It moves with the
/// rigid body on its object or on the nearest ancestor; without one it is fixed scenery. Shapes are
/// (re)built before the next physics step or query after a property changes.
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    // Numbered in the order of creation by the world of the runtime that made it: only their order
    // within a world matters (which of a touching pair is the first). One made where no runtime is
    // current is numbered when it joins a world.
    internal int Id = NextId();
    internal List<Fixture> Fixtures = new();
    /// <summary>Distance proxies per fixture child, made when the world builds the collider's shapes (they allocate).</summary>
    internal DistanceProxy?[]?[]? Proxies;
    internal Body? OwnBody;           // the fixed body of scenery colliders
    internal PhysicsWorld? World;
    internal bool Dirty, Registered, StaticMoved;
    // Whether this collider's object, and its body's object, have anything that hears contacts or triggers.
    internal int ObjectListenVersion = -1, BodyListenVersion = -1;
    internal Component[] ObjectListeners = Array.Empty<Component>(), BodyListeners = Array.Empty<Component>();
    internal SceneObject? BodyListenObject;
    /// <summary>Touching pairs in which this collider has the lower id (the world finds a pair here).</summary>
    internal PhysicsWorld.Pair[] Pairs = Array.Empty<PhysicsWorld.Pair>();
    internal int PairCount;

    PhysicsMaterial? _material;
    bool _isTrigger;
    Vector2 _offset;
    float _density = 1f;

    /// <summary>The rigid body this collider moves with, or none for fixed scenery.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>Friction and bounciness; null uses <see cref="PhysicsMaterial.DefaultFriction"/> and no bounce.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            if (Registered) _material?.Users.Remove(this);
            _material = value;
            if (Registered) _material?.Users.Add(this);
            ApplyMaterial();
        }
    }

    public float Friction => _material?.Friction ?? PhysicsMaterial.DefaultFriction;
    public float Bounciness => _material?.Bounciness ?? PhysicsMaterial.DefaultBounciness;

    /// <summary>A trigger area reports overlaps (enter, stay, exit) and never pushes.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; foreach (var f in Fixtures) f.IsSensor = value; } }

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; MarkDirty(); } }

    /// <summary>Mass per unit area; decides how a body's mass is shared when the body does not set one.</summary>
    public float Density { get => _density; set { _density = value; MarkDirty(); } }

    /// <summary>The owning object's layer (0–31).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The world box around the shape as it stands now.</summary>
    public Bounds2D Bounds
    {
        get
        {
            World?.Sync();
            if (Fixtures.Count == 0) { var p = (Vector2)Transform.Position; return new Bounds2D(p, p); }
            var min = new AVec(float.MaxValue, float.MaxValue); var max = new AVec(float.MinValue, float.MinValue);
            foreach (var f in Fixtures)
            {
                f.Body.GetTransform(out ATransform xf);
                for (int c = 0; c < f.Shape.ChildCount; c++)
                {
                    f.Shape.ComputeAABB(out AABB box, ref xf, c);
                    min = new AVec(MathF.Min(min.X, box.LowerBound.X), MathF.Min(min.Y, box.LowerBound.Y));
                    max = new AVec(MathF.Max(max.X, box.UpperBound.X), MathF.Max(max.Y, box.UpperBound.Y));
                }
            }
            return new Bounds2D(min.ToE(), max.ToE());
        }
    }

    /// <summary>Whether the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        World?.Sync();
        var p = point.ToA();
        foreach (var f in Fixtures) if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Rebuilds the shape before the next step (after moving it relative to its body, or rescaling).</summary>
    public void Refresh() => MarkDirty();

    static int NextId() => Runtime.Current?.Physics.NextColliderId() ?? 0;

    protected internal override void OnEnable()
    {
        World = SceneObject.Runtime.Physics;
        World.Register(this);
    }

    /// <summary>A clone starts with the template's settings and none of its solver state.</summary>
    protected internal override void OnCloned()
    {
        Id = NextId();
        Fixtures = new List<Fixture>();
        Proxies = null;
        OwnBody = null;
        World = null;
        Dirty = Registered = StaticMoved = false;
        NextWatcher = null;
        ObjectListenVersion = BodyListenVersion = -1;
        ObjectListeners = BodyListeners = Array.Empty<Component>();
        BodyListenObject = null;
        Pairs = Array.Empty<PhysicsWorld.Pair>();
        PairCount = 0;
        AttachedRigidbody = null;
    }

    protected internal override void OnDisable() => World?.Unregister(this);

    internal void MarkDirty()
    {
        if (World != null && Registered && !Dirty) { Dirty = true; World.QueueBuild(this); }
    }

    /// <summary>Adds the convex pieces of this collider, in the frame given by <paramref name="toBody"/>.</summary>
    internal abstract void BuildShapes(List<Shape> shapes, in BodyFrame toBody);

    internal void ApplyMaterial()
    {
        float fr = Friction, re = Bounciness;
        foreach (var f in Fixtures)
        {
            f.Friction = fr; f.Restitution = re;
            // A fixture's values are mixed into a contact only when it is made: refresh the live ones.
            for (var e = f.Body.ContactList; e != null; e = e.Next)
            {
                var c = e.Contact;
                if (c.FixtureA != f && c.FixtureB != f) continue;
                c.ResetFriction();
                c.ResetRestitution();
                // A resting pair may be asleep; it has to hear that it can slide now.
                if (c.IsTouching) { WakeIfNeeded(c.FixtureA.Body); WakeIfNeeded(c.FixtureB.Body); }
            }
        }
    }

    /// <summary>Another fixed collider on the same transform (they share the transform's one watcher slot).</summary>
    internal ITransformWatcher? NextWatcher;

    static void WakeIfNeeded(Body b)
    {
        if (!b.Awake && b.BodyType != BodyType.Static) b.Awake = true;
    }

    void ITransformWatcher.TransformMoved()
    {
        if (OwnBody != null && World != null && !World.WritingBack && !StaticMoved) { StaticMoved = true; World.QueueStaticMove(this); }
        NextWatcher?.TransformMoved();
    }
}

/// <summary>Maps a collider's local points into its body's unscaled frame.</summary>
internal readonly struct BodyFrame
{
    readonly Transform _collider;
    readonly Vector2 _bodyPos;
    readonly float _cos, _sin;
    public readonly float Scale;

    public BodyFrame(Transform collider, Vector2 bodyPos, float bodyAngleDeg)
    {
        _collider = collider;
        _bodyPos = bodyPos;
        float a = -bodyAngleDeg * Mathx.Deg2Rad;
        _cos = MathF.Cos(a); _sin = MathF.Sin(a);
        var s = collider.LossyScale;
        Scale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    public AVec Map(Vector2 local)
    {
        var w = (Vector2)_collider.TransformPoint(local) - _bodyPos;
        return new AVec(w.X * _cos - w.Y * _sin, w.X * _sin + w.Y * _cos);
    }

    /// <summary>Whether the object's scale mirrors the shape (the winding of outlines flips).</summary>
    public bool Mirrored { get { var s = _collider.LossyScale; return s.X * s.Y < 0; } }
}
