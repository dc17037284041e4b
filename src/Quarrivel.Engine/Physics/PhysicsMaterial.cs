namespace Quarrivel.Engine.Physics;

/// <summary>
/// Friction and bounciness shared by colliders. Changing a value, or giving a collider another
/// material, takes effect on contacts that already exist (the hammer head switches between grip and
/// slide every step while it rests on the rock).
/// </summary>
public sealed class PhysicsMaterial
{
    /// <summary>What a collider without a material uses.</summary>
    public const float DefaultFriction = 0.4f, DefaultBounciness = 0f;

    float _friction = DefaultFriction, _bounciness = DefaultBounciness;
    // Made with room, so a collider switching materials mid-run (the head gripping and sliding) never grows it.
    internal readonly List<Collider> Users = new(8);

    public PhysicsMaterial() { }
    public PhysicsMaterial(float friction, float bounciness = 0f) { _friction = friction; _bounciness = bounciness; }

    /// <summary>Coulomb friction coefficient (0 = ice). Mixed with the other collider's as the geometric mean.</summary>
    public float Friction
    {
        get => _friction;
        set { if (_friction == value) return; _friction = value; Notify(); }
    }

    /// <summary>Restitution, 0 (dead) to 1 (elastic). The larger of the two colliders' values wins.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { if (_bounciness == value) return; _bounciness = value; Notify(); }
    }

    void Notify()
    {
        for (int i = 0; i < Users.Count; i++) Users[i].ApplyMaterial();
    }
}
