using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Quarrivel.Engine.Physics;

/// <summary>
/// A joint motor as a value: read it, change the speed, write it back. For a hinge the speed is in
/// degrees per second (positive increases the joint angle) and the limit a torque in N·units; for a
/// slider the speed is in units per second (positive moves along the axis) and the limit a force.
/// </summary>
public struct JointMotor
{
    public float MotorSpeed;
    public float MaxMotorTorque;
    public JointMotor(float motorSpeed, float maxMotorTorque) { MotorSpeed = motorSpeed; MaxMotorTorque = maxMotorTorque; }
}

/// <summary>Lower and upper limit of a joint (degrees for a hinge, units for a slider).</summary>
public struct JointLimits
{
    public float Min;
    public float Max;
    public JointLimits(float min, float max) { Min = min; Max = max; }
}

/// <summary>
/// A joint between the rigid body on this object and <see cref="ConnectedBody"/> (or a fixed point of
/// the world when that is null). Anchors are in each body's local frame; with no connected body the
/// connected anchor is a world point. Made before the next step once both bodies exist.
/// </summary>
public abstract class PhysicsJoint : Component
{
    internal Joint? Native;
    internal PhysicsWorld? World;
    internal bool Dirty, Registered;
    Rigidbody? _connected;
    Vector2 _anchor, _connectedAnchor;
    bool _autoConnected = true, _collide;

    /// <summary>The other body; null fixes the joint to the world.</summary>
    public Rigidbody? ConnectedBody { get => _connected; set { _connected = value; MarkDirty(); } }

    /// <summary>Where the joint sits on this body (local frame).</summary>
    public Vector2 Anchor { get => _anchor; set { _anchor = value; MarkDirty(); } }

    /// <summary>Where the joint sits on the connected body (its local frame, or the world without one).</summary>
    public Vector2 ConnectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; _autoConnected = false; MarkDirty(); } }

    /// <summary>Derive the connected anchor from <see cref="Anchor"/> where the joint is made (default true).</summary>
    public bool AutoConfigureConnectedAnchor { get => _autoConnected; set { _autoConnected = value; MarkDirty(); } }

    /// <summary>Whether the two joined bodies still collide with each other (default false).</summary>
    public bool EnableCollision { get => _collide; set { _collide = value; if (Native != null) Native.CollideConnected = value; } }

    /// <summary>The rigid body this joint sits on.</summary>
    public Rigidbody? Body => SceneObject.GetComponent<Rigidbody>();

    protected internal override void OnEnable()
    {
        World = SceneObject.Runtime.Physics;
        World.Register(this);
    }

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnCloned()
    {
        Native = null;
        World = null;
        Dirty = Registered = false;
    }

    internal void MarkDirty()
    {
        if (World != null && Registered && !Dirty) { Dirty = true; World.QueueBuild(this); }
    }

    /// <summary>Builds the solver's joint; A is the connected body (or the world), B this body.</summary>
    internal Joint? Build(Body ground)
    {
        var own = Body?.Body;
        if (own == null) return null;
        Body a = ground;
        if (_connected != null)
        {
            if (_connected.Body == null) return null;
            a = _connected.Body;
        }
        var anchorB = _anchor.ToA();
        var worldAnchor = own.GetWorldPoint(anchorB);
        if (_autoConnected) _connectedAnchor = (a == ground ? worldAnchor : a.GetLocalPoint(worldAnchor)).ToE();
        var anchorA = a == ground ? a.GetLocalPoint(_connectedAnchor.ToA()) : _connectedAnchor.ToA();
        var j = Create(a, own, anchorA, anchorB);
        j.CollideConnected = _collide;
        j.Tag = this;
        return j;
    }

    private protected abstract Joint Create(Body a, Body b, AVec anchorA, AVec anchorB);

    private protected float InvDt(float timeStep)
    {
        float dt = timeStep > 0 ? timeStep : World?.LastStepLength ?? 0f;
        return dt > 0 ? 1f / dt : 0f;
    }
}

/// <summary>
/// A hinge: the bodies turn about a shared point. The joint angle is this body's rotation minus the
/// connected body's minus the reference angle, in degrees and never wrapped.
/// </summary>
public sealed class HingeJoint : PhysicsJoint
{
    RevoluteJoint? J => Native as RevoluteJoint;
    float? _reference;
    bool _useMotor, _useLimits;
    JointMotor _motor;
    JointLimits _limits;

    /// <summary>The relative rotation (degrees) that reads as angle 0; taken from the pose the joint is made in unless set.</summary>
    public float ReferenceAngle
    {
        get => J != null ? J.ReferenceAngle * Mathx.Rad2Deg : _reference ?? 0f;
        set { _reference = value; if (J != null) J.ReferenceAngle = value * Mathx.Deg2Rad; }
    }

    public float JointAngle => J != null ? J.JointAngle * Mathx.Rad2Deg : 0f;
    /// <summary>Degrees per second.</summary>
    public float JointSpeed => J != null ? J.JointSpeed * Mathx.Rad2Deg : 0f;

    public bool UseMotor { get => _useMotor; set { _useMotor = value; if (J != null) J.MotorEnabled = value; } }

    public JointMotor Motor
    {
        get => _motor;
        set
        {
            _motor = value;
            if (J == null) return;
            J.MotorSpeed = value.MotorSpeed * Mathx.Deg2Rad;
            J.MaxMotorTorque = value.MaxMotorTorque;
        }
    }

    public bool UseLimits { get => _useLimits; set { _useLimits = value; if (J != null) J.LimitEnabled = value; } }

    /// <summary>Limits of the joint angle in degrees.</summary>
    public JointLimits Limits
    {
        get => _limits;
        set { _limits = value; J?.SetLimits(value.Min * Mathx.Deg2Rad, value.Max * Mathx.Deg2Rad); }
    }

    /// <summary>The torque the joint applied over the last step: the motor's plus the limit's (N·units).</summary>
    public float GetReactionTorque(float timeStep = 0f)
    {
        if (J == null) return 0f;
        float inv = InvDt(timeStep);
        return J.GetReactionTorque(inv) + J.GetMotorTorque(inv);
    }

    /// <summary>The force that holds the two anchors together over the last step (newtons).</summary>
    public Vector2 GetReactionForce(float timeStep = 0f) => J != null ? J.GetReactionForce(InvDt(timeStep)).ToE() : Vector2.Zero;

    /// <summary>The motor's torque alone over the last step.</summary>
    public float GetMotorTorque(float timeStep = 0f) => J != null ? J.GetMotorTorque(InvDt(timeStep)) : 0f;

    private protected override Joint Create(Body a, Body b, AVec anchorA, AVec anchorB)
    {
        var j = new RevoluteJoint(a, b, anchorA, anchorB, false);
        if (_reference.HasValue) j.ReferenceAngle = _reference.Value * Mathx.Deg2Rad;
        j.MotorSpeed = _motor.MotorSpeed * Mathx.Deg2Rad;
        j.MaxMotorTorque = _motor.MaxMotorTorque;
        j.MotorEnabled = _useMotor;
        j.SetLimits(_limits.Min * Mathx.Deg2Rad, _limits.Max * Mathx.Deg2Rad);
        j.LimitEnabled = _useLimits;
        return j;
    }
}

/// <summary>
/// A slider: this body moves along an axis fixed to the connected body, without turning relative to
/// it. The axis is given as an angle in this body's own frame where the joint is made (0 = its local
/// x direction); the translation is measured along it from the connected anchor.
/// </summary>
public sealed class SliderJoint : PhysicsJoint
{
    PrismaticJoint? J => Native as PrismaticJoint;
    float _angle;
    bool _useMotor, _useLimits;
    JointMotor _motor;
    JointLimits _limits;

    /// <summary>Direction of the axis in degrees, in this body's local frame.</summary>
    public float Angle { get => _angle; set { _angle = value; MarkDirty(); } }

    /// <summary>Units along the axis.</summary>
    public float JointTranslation => J?.JointTranslation ?? 0f;
    /// <summary>Units per second along the axis.</summary>
    public float JointSpeed => J?.JointSpeed ?? 0f;

    public bool UseMotor { get => _useMotor; set { _useMotor = value; if (J != null) J.MotorEnabled = value; } }

    /// <summary>Speed in units per second; <see cref="JointMotor.MaxMotorTorque"/> is the largest force.</summary>
    public JointMotor Motor
    {
        get => _motor;
        set
        {
            _motor = value;
            if (J == null) return;
            J.MotorSpeed = value.MotorSpeed;
            J.MaxMotorForce = value.MaxMotorTorque;
        }
    }

    public bool UseLimits { get => _useLimits; set { _useLimits = value; if (J != null) J.LimitEnabled = value; } }

    /// <summary>Lower and upper translation in units.</summary>
    public JointLimits Limits { get => _limits; set { _limits = value; J?.SetLimits(value.Min, value.Max); } }

    /// <summary>The force the joint applied over the last step, motor, limit and sideways hold included (newtons).</summary>
    public Vector2 GetReactionForce(float timeStep = 0f) => J != null ? J.GetReactionForce(InvDt(timeStep)).ToE() : Vector2.Zero;

    /// <summary>The torque that kept the bodies from turning relative to each other over the last step.</summary>
    public float GetReactionTorque(float timeStep = 0f) => J != null ? J.GetReactionTorque(InvDt(timeStep)) : 0f;

    public float GetMotorForce(float timeStep = 0f) => J != null ? J.GetMotorForce(InvDt(timeStep)) : 0f;

    private protected override Joint Create(Body a, Body b, AVec anchorA, AVec anchorB)
    {
        float r = _angle * Mathx.Deg2Rad;
        // The solver takes the axis in world space whatever the anchors' flag says, and stores it in A's frame.
        var worldAxis = b.GetWorldVector(new AVec(MathF.Cos(r), MathF.Sin(r)));
        var j = new PrismaticJoint(a, b, anchorA, anchorB, worldAxis, false);
        j.MotorSpeed = _motor.MotorSpeed;
        j.MaxMotorForce = _motor.MaxMotorTorque;
        j.MotorEnabled = _useMotor;
        j.SetLimits(_limits.Min, _limits.Max);
        j.LimitEnabled = _useLimits;
        return j;
    }
}

/// <summary>Welds this body to the connected one (or to the world) in the pose they have when it is made.</summary>
public sealed class FixedJoint : PhysicsJoint
{
    WeldJoint? J => Native as WeldJoint;

    public Vector2 GetReactionForce(float timeStep = 0f) => J != null ? J.GetReactionForce(InvDt(timeStep)).ToE() : Vector2.Zero;
    public float GetReactionTorque(float timeStep = 0f) => J != null ? J.GetReactionTorque(InvDt(timeStep)) : 0f;

    private protected override Joint Create(Body a, Body b, AVec anchorA, AVec anchorB) => new WeldJoint(a, b, anchorA, anchorB, false);
}
