namespace Quarrivel.Engine.Physics;

/// <summary>A 2D rigid body on a scene object.</summary>
public sealed class Rigidbody : Component
{
}
