using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Contact;

/// <summary>A world without gravity and with silent audio, for the level's set pieces: bodies to push into areas and onto props.</summary>
public sealed class SetPieceFixture
{
    public const double Frame = 1.0 / 60.0;
    public readonly Runtime Runtime = new();

    public SetPieceFixture()
    {
        Runtime.MakeCurrent();
        Runtime.AddSystem(GameMixer.Silent(Runtime));
        Runtime.Physics.Gravity = Vector2.Zero;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(Frame);
    }

    public static AudioClip Clip(float seconds = 1f) => new("clip", new float[(int)(seconds * 48000)], 1, 48000);

    /// <summary>A trigger box at <paramref name="center"/>.</summary>
    public static SceneObject Area(string name, Vector2 center, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(center, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return o;
    }

    /// <summary>A fixed box of the terrain.</summary>
    public static SceneObject Wall(string name, Vector2 center, Vector2 size)
    {
        var o = new SceneObject(name) { Layer = Layers.Terrain };
        o.Transform.Position = new Vector3(center, 0);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A small dynamic body with a circle collider, its object named and layered as given.</summary>
    public static Rigidbody Ball(string name, Vector2 at, int layer = Layers.Player, float radius = 0.25f)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(at, 0);
        var rb = o.AddComponent<Rigidbody>();
        rb.GravityScale = 0;
        rb.SleepingAllowed = false;
        o.AddComponent<CircleCollider>().Radius = radius;
        return rb;
    }

    /// <summary>Puts a body at <paramref name="at"/> moving with <paramref name="velocity"/>.</summary>
    public static void Place(Rigidbody rb, Vector2 at, Vector2 velocity = default)
    {
        rb.Position = at;
        rb.Velocity = velocity;
    }
}
