using Quarrivel.Engine;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Physics;

namespace Quarrivel.Game.Contact;

/// <summary>Hears the scrape of one sliding contact point (the hammer head, the pot).</summary>
public interface ISlideSound
{
    void Scrape(GroundCol? ground);
}

/// <summary>
/// The sliding test of one body against the scenery ("Terrain"), which the hammer head and the pot
/// each own: for every scenery collider it touches, the contact points recorded when it first touched
/// or last slid (from a pool, so touching new scenery mid-climb allocates nothing); the scratch buffer
/// each contact handler refills; and what a slide shows and sounds. A contact has moved when none of
/// its current points lies within the threshold of one of its anchor points.
/// </summary>
public sealed class SlideAnchors
{
    readonly Dictionary<Collider, IndexedCollision> _byCollider = new(16);
    readonly IndexedCollisionPool _pool = new();

    /// <summary>The points of the contact being handled, refilled by each handler.</summary>
    public readonly IndexedCollision Current = new();

    /// <summary>Scenery colliders touched now.</summary>
    public int Count => _byCollider.Count;
    public bool Touches(Collider c) => _byCollider.ContainsKey(c);

    /// <summary>The start of a beginning contact: refills <see cref="Current"/>; true when it is with scenery.</summary>
    public bool Begins(Collision collision, out Collider other)
    {
        Current.Fill(collision);
        other = collision.OtherCollider;
        return other.SceneObject.Layer == Layers.Terrain;
    }

    /// <summary>Keeps <see cref="Current"/> as the anchors of <paramref name="other"/>, first touched now.</summary>
    public void Record(Collider other) => _byCollider[other] = _pool.CopyOf(Current);

    /// <summary>
    /// The start of a persisting contact: refills <see cref="Current"/>, then answers whether the
    /// contact is with scenery that has anchors recorded since it first touched.
    /// </summary>
    public bool Persists(Collision collision, out Collider other, out IndexedCollision anchors)
    {
        other = collision.OtherCollider;
        anchors = null!;
        Current.Fill(collision);
        if (other.SceneObject.Layer != Layers.Terrain) return false;
        return _byCollider.TryGetValue(other, out anchors!);
    }

    /// <summary>
    /// Whether the contact has moved off its anchors by <paramref name="moveThreshold"/>; with the
    /// smallest distance to an anchor (at most 0.3) and the largest tangential-to-normal impulse ratio.
    /// </summary>
    public bool Moved(IndexedCollision anchors, float moveThreshold, out float minDist, out float ratio)
    {
        bool moved = true;
        minDist = 0.3f;
        ratio = 0f;
        for (int i = 0; i < Current.Count; i++)
        {
            ref var c = ref Current.Colliders[i];
            for (int j = 0; j < anchors.Count; j++)
            {
                float d = Vector2.Distance(anchors.Colliders[j].Point, c.Point);
                minDist = MathF.Min(minDist, d);
                ratio = MathF.Max((MathF.Abs(c.TangentImpulse) + 1f) / (MathF.Abs(c.NormalImpulse) + 1f), ratio);
                if (d < moveThreshold) { moved = false; break; }
            }
        }
        return moved;
    }

    /// <summary>
    /// A slide on fixed scenery: the anchors move to where the contact is now; every point throws
    /// particles of the surface's colour along the surface (more the farther it moved) and is heard.
    /// </summary>
    public void Slide(IndexedCollision anchors, Collision collision, GroundCol? ground, float minDist,
        ref EmitParams rec, ParticleEmitter? emitter, EventCounter? bursts, float scatter, ISlideSound sound)
    {
        anchors.CopyFrom(Current);
        if (ground != null) rec.StartColor = ground.groundCol;
        int count = ParticleCount(minDist);
        if (count > 0 && emitter != null && Current.Count > 0) bursts?.Add();
        var rel = collision.RelativeVelocity;
        for (int i = 0; i < Current.Count; i++)
        {
            AimAlongSurface(ref rec, Current.Colliders[i], rel, scatter);
            emitter?.Emit(in rec, count);
            sound.Scrape(ground);
        }
    }

    /// <summary>The end of a contact: scenery's anchors go back to the pool. True when no scenery is touched any more.</summary>
    public bool Ends(Collision collision)
    {
        var other = collision.OtherCollider;
        if (other.SceneObject.Layer == Layers.Terrain && _byCollider.Remove(other, out var anchors)) _pool.Return(anchors);
        return _byCollider.Count == 0;
    }

    /// <summary>Particles thrown per contact point of a slide: more the farther it moved, at most 14.</summary>
    public static int ParticleCount(float minDist) => (int)MathF.Max(minDist * 50f - 1f, 0f);

    /// <summary>Aims an emission at a sliding contact point: along the surface with the slide, scattered.</summary>
    public static void AimAlongSurface(ref EmitParams rec, in ContactPoint c, Vector2 relativeVelocity, float scatter)
    {
        rec.Position = new Vector3(c.Point.X, c.Point.Y, 0);
        var T3 = new Vector3(c.Normal.Y, -c.Normal.X, 0);
        var T2 = new Vector2(c.Normal.Y, -c.Normal.X);
        rec.Velocity = Rng.Shared.InsideUnitSphere() * scatter + (0.4f * T3) * Vector2.Dot(T2, relativeVelocity);
    }
}
