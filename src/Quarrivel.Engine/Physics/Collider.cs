namespace Quarrivel.Engine.Physics;

/// <summary>A 2D collision shape on a scene object (box, circle, polygon, edge chain).</summary>
public abstract class Collider : Component
{
    /// <summary>The rigid body this collider moves with, or none for fixed scenery.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }
}
