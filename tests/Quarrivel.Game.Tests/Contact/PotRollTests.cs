using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Contact;

/// <summary>The pot's roll through the solver: it sounds only when a spinning pot meets a second collider.</summary>
public class PotRollTests
{
    const float Radius = 0.5f;
    const double Frame = 1.0 / 60;

    static SceneObject Box(string name, Vector2 centre, Vector2 size, float friction = 1f)
    {
        var o = new SceneObject(name) { Layer = Layers.Terrain };
        o.Transform.Position = new Vector3(centre, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = new PhysicsMaterial(friction);
        o.AddComponent<GroundCol>();
        return o;
    }

    static void Run(Runtime rt, int frames) { for (int i = 0; i < frames; i++) rt.RunFrame(Frame); }

    [Theory]
    [InlineData("spinning pot lands on the floor alone", true, 400f, false, 1f, false)]
    [InlineData("spinning pot on the floor rolls into a wall", false, -3000f, true, 1f, true)]
    [InlineData("slowly turning pot on the floor meets a wall", false, -100f, true, 0.1f, false)]
    [InlineData("spinning pot on the floor with nothing else", false, -400f, false, 1f, false)]
    public void A_roll_plays_only_for_a_fast_spin_while_already_touching_another_collider(string what, bool dropped, float spin, bool wall, float gap, bool rolls)
    {
        var rt = new Runtime();
        rt.AddSystem(GameMixer.Silent(rt));
        rt.Physics.Gravity = new Vector2(0, -30);
        Box("floor", new Vector2(0, -0.5f), new Vector2(40, 1));
        // A smooth wall: a rough one brakes the spin in the very step the contact begins, which is the step the handler hears of.
        if (wall) Box("wall", new Vector2(Radius + gap + 0.5f, 2f), new Vector2(1, 4), friction: 0f);

        var o = new SceneObject("Pot");
        // Placed just above the floor, so the landing begins after the handler has started.
        o.Transform.Position = new Vector3(0, dropped ? 3f : Radius + 0.05f, 0);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 40;
        body.SleepingAllowed = false;
        var col = o.AddComponent<CircleCollider>();
        col.Radius = Radius;
        o.AddComponent<AudioSource>();
        var pot = o.AddComponent(new PotSounds
        {
            rolls = new[] { new AudioClip("roll", new float[4800], 1, 48000) }, bottomCol = col, potRB = body,
        });
        Run(rt, 1);
        if (!dropped) Run(rt, 30);  // at rest on the floor: the floor is the contact already held
        body.AngularVelocity = spin;
        pot.lastRollTimer = 100f;

        Run(rt, 90);
        if (wall) Assert.True(body.Position.X > gap - 0.02f, $"{what}: the pot never reached the wall, it is at {body.Position}");
        Assert.True(rolls == pot.lastRollTimer < 50f, $"{what}: the roll timer reads {pot.lastRollTimer}, the pot is at {body.Position}");
    }
}
