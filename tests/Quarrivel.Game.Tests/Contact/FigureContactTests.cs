using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Contact;

/// <summary>
/// The figure's voice in the real rig: it hears the pot's contacts as its own, so every hard landing
/// cries out and every long fall cries sadly, fall after fall.
/// </summary>
public sealed class FigureContactTests
{
    /// <summary>The rig at its start pose over a floor <paramref name="drop"/> units below the pot's bottom.</summary>
    static (Runtime rt, RigParts rig, ContactParts contact) Rig(float drop)
    {
        var rt = new Runtime();
        rt.AddSystem(GameMixer.Silent(rt));
        rt.Physics.Gravity = RigTuning.Gravity;
        rt.Physics.ContinuousCollision = true;
        float potBottom = RigPose.Positions[0].Y - 0.848f;
        var floor = new SceneObject("floor") { Layer = Layers.Terrain };
        floor.Transform.Position = new Vector3(-44f, potBottom - drop - 1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector2(40, 2);
        var rig = RigBuilder.Build(null, null);
        var contact = ContactWiring.Attach(rig, null, saves: false);
        var clip = new[] { new AudioClip("cry", new float[48000 / 4], 1, 48000) }; // 0.25 s: cooldowns end before the next drop
        var v = contact.Voice;
        v.hardStrainSounds = v.strainSounds = v.releaseSounds = v.painSounds = v.impactSounds = v.sadSounds = v.jumpSounds = v.whuSounds = clip;
        v.grunts = clip;
        return (rt, rig, contact);
    }

    static void Frames(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++) rt.RunFrame(1.0 / 60);
    }

    /// <summary>Puts the whole rig back up by <paramref name="height"/>, at rest, as it was before the drop.</summary>
    static void Lift(RigParts rig, float height)
    {
        foreach (var b in rig.Control.AttachedRigidBodies)
        {
            b.Position += new Vector2(0, height);
            b.Velocity = Vector2.Zero;
            b.AngularVelocity = 0;
        }
        var pointer = rig.Pointer.GetComponent<Rigidbody>()!;
        pointer.Position += new Vector2(0, height);
    }

    [Theory]
    // drop below the pot's bottom, impact cries (−1: not asked), sad cries, long-fall log lines, falls noticed — for three equal drops
    [InlineData(8f, 3, 0, 0, 3)]    // lands at about 22 units a second: a hard landing every time
    [InlineData(30f, -1, 3, 3, 3)]  // no ground within 10 of the figure: a sad cry every fall (the "whuh" as the ground nears may hold the voice through the landing)
    [InlineData(2f, 0, 0, 0, 0)]    // a hop: nothing to cry about
    public void Every_hard_landing_cries_out_and_every_long_fall_cries_sadly(float drop, int impacts, int sad, int logged, int falls)
    {
        var (rt, rig, _) = Rig(drop);
        using var log = new LogCapture(rt);
        Frames(rt, 1);
        for (int i = 0; i < 3; i++)
        {
            float start = rig.Pot.Position.Y;
            Frames(rt, 180); // the drop, the landing and settling
            Assert.True(rig.Pot.Position.Y < start - drop + 0.5f, $"drop {i} did not land: the pot is at {rig.Pot.Position}");
            Lift(rig, start - rig.Pot.Position.Y);
            Frames(rt, 1);
        }
        var counts = $"impact {rt.Events.CountOf("figure.cries.impact")} sad {rt.Events.CountOf("figure.sadCries")} whuh {rt.Events.CountOf("figure.cries.whuh")} falls {rt.Events.CountOf("figure.falls")}";
        if (impacts >= 0) Assert.True(impacts == rt.Events.CountOf("figure.cries.impact"), counts);
        Assert.True(sad == rt.Events.CountOf("figure.sadCries"), counts);
        Assert.Equal(logged, log.Count(LogLevel.Info, "falling over 10m"));
        Assert.Equal(falls, rt.Events.CountOf("figure.falls"));
        Assert.Equal(0, rt.Events.CountOf("figure.cries.pain"));  // a landing on the pot's bottom is no blow to the head
    }

    [Fact]
    public void A_blow_to_the_figures_head_region_hurts()
    {
        var (rt, rig, contact) = Rig(drop: 0.02f);
        Frames(rt, 60);
        // A loose stone dropped onto the figure's head.
        var stone = new SceneObject("stone") { Layer = Layers.Terrain };
        var top = rig.Body.Position + RigTuning.FigureHeadCentre + new Vector2(0, 3f);
        stone.Transform.Position = new Vector3(top, 0);
        var rb = stone.AddComponent<Rigidbody>();
        rb.Mass = 2;
        stone.AddComponent<CircleCollider>().Radius = 0.15f;
        rb.Velocity = new Vector2(0, -12f);
        Frames(rt, 40);
        Assert.Equal(1, rt.Events.CountOf("figure.cries.pain"));
        Assert.True(contact.Voice.mouthTimer >= 0);
    }
}
