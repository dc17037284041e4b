using Quarrivel.Engine.Physics;

namespace Quarrivel.Engine.Tests.Physics;

// The solver's process-wide settings and scratch sit behind the world's gate, so physics tests run
// side by side like any others.

/// <summary>A small world for one test: an engine, its physics, and builders for common bodies.</summary>
sealed class Lab
{
    public const float Dt = 1f / 60f;
    public readonly Runtime Engine = new();
    public PhysicsWorld World => Engine.Physics;

    public Lab(float gravityY = -10f)
    {
        Engine.MakeCurrent();
        World.Gravity = new Vector2(0, gravityY);
    }

    /// <summary>Runs n frames of one physics step each.</summary>
    public void Steps(int n) { for (int i = 0; i < n; i++) Engine.RunFrame(Dt); }

    /// <summary>A fixed slab whose top face lies at y = top.</summary>
    public BoxCollider Ground(float top = 0f, float width = 40f, float angle = 0f)
    {
        var o = new SceneObject("ground");
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        o.Transform.Rotation = Quaternion.Euler(0, 0, angle);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector2(width, 1f);
        return c;
    }

    public Rigidbody Box(Vector2 at, Vector2 size, float mass = 1f, string name = "box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        o.AddComponent<BoxCollider>().Size = size;
        return rb;
    }

    public Rigidbody Ball(Vector2 at, float radius = 0.5f, float mass = 1f, string name = "ball")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        o.AddComponent<CircleCollider>().Radius = radius;
        return rb;
    }
}

/// <summary>Counts and keeps what an object hears from the physics world.</summary>
sealed class Ear : Component
{
    public int Begins, Persists, Ends, Enters, Stays, Exits;
    public readonly List<ContactPoint> FirstPoints = new();
    public Vector2 BeginRelativeVelocity;
    public Collider? LastOther;
    public Action<Ear, Collision>? OnBegin;
    readonly ContactPoint[] _buffer = new ContactPoint[20];

    protected internal override void OnContactBegin(Collision c)
    {
        Begins++;
        LastOther = c.OtherCollider;
        if (Begins == 1)
        {
            int n = c.GetContacts(_buffer);
            for (int i = 0; i < n; i++) FirstPoints.Add(_buffer[i]);
            BeginRelativeVelocity = c.RelativeVelocity;
        }
        OnBegin?.Invoke(this, c);
    }

    protected internal override void OnContactPersist(Collision c) => Persists++;
    protected internal override void OnContactEnd(Collision c) => Ends++;
    protected internal override void OnTriggerEnter(Collider other) { Enters++; LastOther = other; }
    protected internal override void OnTriggerStay(Collider other) => Stays++;
    protected internal override void OnTriggerExit(Collider other) => Exits++;
}
