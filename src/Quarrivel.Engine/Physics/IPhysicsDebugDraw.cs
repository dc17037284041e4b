namespace Quarrivel.Engine.Physics;

/// <summary>
/// Draws what the physics world holds (shapes, contacts, joints) for development. The world calls it
/// in the render phase while <see cref="PhysicsWorld.DebugDraw"/> is set; coordinates are world units.
/// </summary>
public interface IPhysicsDebugDraw
{
    /// <summary>A closed convex outline.</summary>
    void DrawPolygon(ReadOnlySpan<Vector2> vertices, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    void DrawSegment(Vector2 a, Vector2 b, Color color);
    /// <summary>A contact point with its normal (unit length, from the first collider towards the second).</summary>
    void DrawContact(Vector2 point, Vector2 normal, Color color);
}
