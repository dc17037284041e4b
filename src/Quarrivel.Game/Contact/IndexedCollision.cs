using Quarrivel.Engine.Physics;

namespace Quarrivel.Game.Contact;

/// <summary>
/// A fixed buffer of up to 20 contact points of one collision, filled from a contact event without
/// allocating. Points beyond the twentieth are dropped.
/// </summary>
public sealed class IndexedCollision
{
    public const int Capacity = 20;

    public readonly ContactPoint[] Colliders = new ContactPoint[Capacity];
    public int Count;

    /// <summary>Copies at most 20 points of <paramref name="collision"/>.</summary>
    public void Fill(Collision collision) => Count = collision.GetContacts(Colliders);

    /// <summary>Copies the count and the first <see cref="Count"/> records of another buffer.</summary>
    public void CopyFrom(IndexedCollision other)
    {
        Count = other.Count;
        Array.Copy(other.Colliders, Colliders, other.Count);
    }

    public IndexedCollision Clone()
    {
        var c = new IndexedCollision();
        c.CopyFrom(this);
        return c;
    }
}

/// <summary>
/// Spare point buffers for the anchors kept per touching collider: a contact's begin takes one, its
/// end gives it back, so touching rock after rock mid-climb allocates nothing.
/// </summary>
public sealed class IndexedCollisionPool
{
    readonly Stack<IndexedCollision> _spare;

    public IndexedCollisionPool(int spare = 8)
    {
        _spare = new Stack<IndexedCollision>(spare * 2);
        for (int i = 0; i < spare; i++) _spare.Push(new IndexedCollision());
    }

    /// <summary>A buffer holding a copy of <paramref name="source"/>.</summary>
    public IndexedCollision CopyOf(IndexedCollision source)
    {
        var c = _spare.Count > 0 ? _spare.Pop() : new IndexedCollision();
        c.CopyFrom(source);
        return c;
    }

    public void Return(IndexedCollision c) => _spare.Push(c);
}

