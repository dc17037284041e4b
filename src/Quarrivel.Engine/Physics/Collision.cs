namespace Quarrivel.Engine.Physics;

/// <summary>
/// One contact point of a collision as handed to a handler: world position, the normal pointing from
/// the other collider towards the handler's own body, the impulses of the step just solved, and the
/// relative velocity (own body minus other) at the point.
/// </summary>
public struct ContactPoint
{
    public Vector2 Point;
    public Vector2 Normal;
    public float NormalImpulse;
    public float TangentImpulse;
    public Vector2 RelativeVelocity;
}

/// <summary>
/// A contact between one of this object's colliders and another collider, seen from this object.
/// Valid only during the handler call; copy what you keep.
/// </summary>
public sealed class Collision
{
    /// <summary>The most points one collision carries (several convex parts or chain edges may touch at once).</summary>
    public const int MaxPoints = 32;

    // The points as the world stored them for the pair (normals from its first collider to its second);
    // each reader gets them turned to its own side while copying.
    internal PhysicsWorld World = null!;
    internal PhysicsWorld.Pair Pair = null!;
    internal bool SeenFromSecond;

    /// <summary>The pair's points, worked out on the first read.</summary>
    ContactPoint[] Source { get { World.Materialize(Pair); return Pair.Points; } }

    /// <summary>This object's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The collider touched.</summary>
    public Collider OtherCollider { get; internal set; } = null!;
    public Rigidbody? OtherRigidbody => OtherCollider.AttachedRigidbody;
    public SceneObject OtherObject => OtherCollider.SceneObject;
    /// <summary>This body's velocity minus the other's, at the first contact point, just before the step (world units per second).</summary>
    public Vector2 RelativeVelocity
    {
        get
        {
            World.Materialize(Pair);
            var v = Pair.RelativeVelocity;
            return SeenFromSecond ? -v : v;
        }
    }

    /// <summary>How many points the contact has (up to <see cref="MaxPoints"/>).</summary>
    public int ContactCount => Pair.Expected;

    /// <summary>Copies up to buffer.Length contact points into <paramref name="buffer"/>; returns how many.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        var src = Source;
        int n = Math.Min(Pair.Count, buffer.Length);
        for (int i = 0; i < n; i++)
        {
            ref var q = ref buffer[i];
            q = src[i];
            if (SeenFromSecond) q.RelativeVelocity = new Vector2(-q.RelativeVelocity.X, -q.RelativeVelocity.Y);
            else q.Normal = new Vector2(-q.Normal.X, -q.Normal.Y);
        }
        return n;
    }

    public ContactPoint GetContact(int index)
    {
        var src = Source;
        if ((uint)index >= (uint)Pair.Count) throw new ArgumentOutOfRangeException(nameof(index));
        return Turn(src[index]);
    }

    ContactPoint Turn(in ContactPoint p)
    {
        var q = p;
        // Stored from the first collider's side: the normal points from it to the second; the second sees
        // that as pointing towards itself, the first needs it reversed. Relative velocities reverse for the second.
        if (SeenFromSecond) q.RelativeVelocity = -p.RelativeVelocity;
        else q.Normal = -p.Normal;
        return q;
    }
}
