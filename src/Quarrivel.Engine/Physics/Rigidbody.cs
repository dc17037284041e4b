using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Quarrivel.Engine.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum RigidbodyType
{
    /// <summary>Moved by forces, contacts and joints.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity or by move requests; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Never moves.</summary>
    Static,
}

/// <summary>
/// A 2D rigid body on a scene object. Units: world units, seconds, kilograms; angles in degrees,
/// angular velocity in degrees per second. The object's transform follows the body after every
/// physics step; moving the transform from code places the body there before the next step.
/// Defaults: dynamic, mass 1, centre of mass and inertia from the colliders' shapes, gravity scale 1,
/// no drag, may sleep.
/// </summary>
public sealed class Rigidbody : Component
{
    internal Body? Body;
    internal PhysicsWorld? World;
    internal int SyncedVersion = -1;
    internal Vector2 PreVelocity, PreCenter;
    internal float PreAngular; // radians per second
    internal int Depth;

    RigidbodyType _type = RigidbodyType.Dynamic;
    float _mass = 1f;
    Vector2? _centerOfMass;
    float? _inertia;
    float _gravityScale = 1f, _linearDrag, _angularDrag;
    bool _simulated = true, _sleepingAllowed = true, _bullet, _freezeRotation;
    Vector2 _velocity;
    float _angularVelocity;
    internal bool HasMovePosition, HasMoveRotation, MoveDriven;
    internal Vector2 MovePositionTarget, VelocityBeforeMove;
    internal float MoveRotationTarget, AngularBeforeMove;

    public RigidbodyType BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            World?.BeforeContactsChange();
            if (Body != null) { Body.BodyType = ToAether(value); ApplyMass(); }
        }
    }

    public bool IsKinematic => _type == RigidbodyType.Kinematic;

    /// <summary>Mass in kilograms (dynamic bodies); the colliders' densities only shape the inertia.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = value > 0 ? value : 1e-4f; ApplyMass(); }
    }

    /// <summary>Centre of mass in the body's local frame; the shapes' centroid until set.</summary>
    public Vector2 CenterOfMass
    {
        get
        {
            World?.Sync();
            return Body != null && _type == RigidbodyType.Dynamic ? Body.LocalCenter.ToE() : _centerOfMass ?? Vector2.Zero;
        }
        set { _centerOfMass = value; ApplyMass(); }
    }

    /// <summary>Rotational inertia about the centre of mass (kg·units²); from the shapes, scaled to the mass, until set.</summary>
    public float Inertia
    {
        get
        {
            World?.Sync(); // the shapes may still be waiting to be built
            if (Body == null || _type != RigidbodyType.Dynamic) return _inertia ?? 0f;
            var c = Body.LocalCenter;
            return Body.Inertia - Body.Mass * (c.X * c.X + c.Y * c.Y);
        }
        set { _inertia = value; ApplyMass(); }
    }

    /// <summary>World position of the body's origin (the object's position).</summary>
    public Vector2 Position
    {
        get => Body != null ? Body.Position.ToE() : (Vector2)Transform.Position;
        set
        {
            HasMovePosition = false;
            World?.BeforeContactsChange();
            if (Body == null) { Transform.Position = new Vector3(value.X, value.Y, Transform.Position.Z); return; }
            Body.SetTransform(value.ToA(), Body.Rotation);
            World!.WriteBack(this);
        }
    }

    /// <summary>Rotation in degrees, continuous (a body that turned three times reads 1080).</summary>
    public float Rotation
    {
        get => Body != null ? Body.Rotation * Mathx.Rad2Deg : Conversions.AngleZ(Transform.Rotation);
        set
        {
            HasMoveRotation = false;
            World?.BeforeContactsChange();
            if (Body == null) { Transform.Rotation = Quaternion.Euler(0, 0, value); return; }
            Body.SetTransform(Body.Position, value * Mathx.Deg2Rad);
            World!.WriteBack(this);
        }
    }

    public Vector2 Velocity
    {
        get => Body != null ? Body.LinearVelocity.ToE() : _velocity;
        set { _velocity = value; if (Body != null) Body.LinearVelocity = value.ToA(); }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * Mathx.Rad2Deg : _angularVelocity;
        set { _angularVelocity = value; if (Body != null) Body.AngularVelocity = value * Mathx.Deg2Rad; }
    }

    /// <summary>
    /// Asks the next physics step to carry the body to <paramref name="position"/> (sweeping through
    /// contacts on the way); a later request before that step replaces this one.
    /// </summary>
    public void MovePosition(Vector2 position) { MovePositionTarget = position; HasMovePosition = true; }

    /// <summary>As <see cref="MovePosition"/>, for the rotation in degrees.</summary>
    public void MoveRotation(float degrees) { MoveRotationTarget = degrees; HasMoveRotation = true; }

    /// <summary>0 switches gravity off for this body, 1 is normal, other values scale it.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; if (Body != null) Body.IgnoreGravity = value != 1f; }
    }

    /// <summary>Linear velocity damping per second.</summary>
    public float LinearDrag { get => _linearDrag; set { _linearDrag = value; if (Body != null) Body.LinearDamping = value; } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = value; if (Body != null) Body.AngularDamping = value; } }

    /// <summary>Takes part in the simulation; off, the body keeps its pose and has no contacts.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            World?.BeforeContactsChange();
            if (Body != null) { Body.Enabled = value; if (value) SyncedVersion = -1; }
        }
    }

    /// <summary>Whether the solver may put the body to sleep when it rests (the rig must not sleep).</summary>
    public bool SleepingAllowed { get => _sleepingAllowed; set { _sleepingAllowed = value; if (Body != null) Body.SleepingAllowed = value; } }

    /// <summary>Continuous collision against other moving bodies as well as scenery (fast, small bodies).</summary>
    public bool Bullet { get => _bullet; set { _bullet = value; if (Body != null) Body.IsBullet = value; } }

    /// <summary>Keeps the body from turning (contacts and joints cannot rotate it).</summary>
    public bool FreezeRotation { get => _freezeRotation; set { _freezeRotation = value; if (Body != null) { Body.FixedRotation = value; ApplyMass(); } } }

    public bool IsAwake => Body != null && Body.Awake;
    public void Sleep() { if (Body != null) Body.Awake = false; }
    public void WakeUp() { if (Body != null) Body.Awake = true; }

    /// <summary>A force in newtons through the centre of mass, acting during the next step only.</summary>
    public void AddForce(Vector2 force) => Body?.ApplyForce(force.ToA());

    protected internal override void OnEnable()
    {
        World = SceneObject.Runtime.Physics;
        World.Register(this);
    }

    protected internal override void OnDisable() => World?.Unregister(this);

    /// <summary>A clone keeps the settings (velocity included) and none of the solver state.</summary>
    protected internal override void OnCloned()
    {
        if (Body != null) { _velocity = Body.LinearVelocity.ToE(); _angularVelocity = Body.AngularVelocity * Mathx.Rad2Deg; }
        Body = null;
        World = null;
        SyncedVersion = -1;
        HasMovePosition = HasMoveRotation = MoveDriven = false;
    }

    internal void CreateBody(nkast.Aether.Physics2D.Dynamics.World world)
    {
        var p = (Vector2)Transform.Position;
        Body = world.CreateBody(p.ToA(), Conversions.AngleZ(Transform.Rotation) * Mathx.Deg2Rad, ToAether(_type));
        Body.Tag = this;
        Body.LinearVelocity = _velocity.ToA();
        Body.AngularVelocity = _angularVelocity * Mathx.Deg2Rad;
        Body.IgnoreGravity = _gravityScale != 1f;
        Body.LinearDamping = _linearDrag;
        Body.AngularDamping = _angularDrag;
        Body.SleepingAllowed = _sleepingAllowed;
        Body.IsBullet = _bullet;
        Body.FixedRotation = _freezeRotation;
        Body.Enabled = _simulated;
        SyncedVersion = Transform.Version;
        int d = 0;
        for (var t = Transform.Parent; t != null; t = t.Parent) d++;
        Depth = d;
    }

    internal void ForgetBody()
    {
        if (Body != null)
        {
            _velocity = Body.LinearVelocity.ToE();
            _angularVelocity = Body.AngularVelocity * Mathx.Rad2Deg;
        }
        Body = null;
    }

    /// <summary>Mass from the authored value; centre and inertia from the shapes unless set.</summary>
    internal void ApplyMass()
    {
        var b = Body;
        if (b == null || b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        b.ResetMassData();
        float m0 = b.Mass;
        var c0 = b.LocalCenter;
        float i0 = b.Inertia - m0 * (c0.X * c0.X + c0.Y * c0.Y);
        bool hasShapes = false;
        foreach (var f in b.FixtureList) if (f.Shape.Density > 0 && f.Shape.MassData.Mass > 0) { hasShapes = true; break; }
        b.Mass = _mass;
        var c = _centerOfMass?.ToA() ?? (hasShapes ? c0 : AVec.Zero);
        b.LocalCenter = c;
        float ic = _inertia ?? (hasShapes && m0 > 0 ? i0 * _mass / m0 : 0f);
        if (ic > 0 && !_freezeRotation) b.Inertia = ic + _mass * (c.X * c.X + c.Y * c.Y);
    }

    static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(RigidbodyType t) => t switch
    {
        RigidbodyType.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
