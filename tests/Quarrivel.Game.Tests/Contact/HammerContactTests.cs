/*
 * Sends a hammer head into a slab of scenery and checks what HammerCollisions makes of the
 * contact: sounds, sparks, debris, dust, the pointer snap and the grip of the head. Build puts the
 * world together, runs the first frames with the head at rest, sets its velocity last and returns
 * a Rig with the parts to look at. Most tests then run a few frames and read particle counts, the
 * sound timer or the count of returns. A few call the hammer's own methods directly to get a known
 * input without a collision.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Contact;

public class HammerContactTests
{
    /// <summary>
    /// Sits on the player object and counts the snaps. The type is private to these tests, so the
    /// hammer can reach HammerReturn only by name, and renaming the method would leave the count at
    /// 0.
    /// </summary>
    sealed class ReturnCounter : Component
    {
        public int Returns;
        public void HammerReturn() => Returns++;
    }

    sealed class Rig
    {
        public Runtime Rt = null!;
        public HammerCollisions Hc = null!;
        public Rigidbody Head = null!;
        public ReturnCounter Player = null!;
        public ParticleEmitter Debris = null!, Sparks = null!, Dust = null!;
        public AudioSource Source = null!;
        public SceneObject Ground = null!;

        public void Frames(int n) { for (int i = 0; i < n; i++) Rt.RunFrame(1.0 / 60); }
    }

    /// <summary>
    /// A silent clip of the given length; at 48000 samples a second, 1 s is 48000 zeros.
    /// </summary>
    static AudioClip Clip(float seconds) => new("clip", new float[(int)(seconds * 48000)], 1, 48000);

    /// <summary>A hammer head above a slab of scenery, in a world without gravity unless asked.</summary>
    static Rig Build(GroundCol.SoundMaterial? material, Vector2 headVelocity, float gravity = 0f, int layer = Layers.Terrain)
    {
        var r = new Rig { Rt = new Runtime() };
        r.Rt.AddSystem(GameMixer.Silent(r.Rt));
        // Written on each build, even when it is 0, so a test does not depend on the default
        // gravity.
        Physics2D.Gravity = new Vector2(0, gravity);

        r.Ground = new SceneObject("slab") { Layer = layer };
        r.Ground.Transform.Position = new Vector3(0, -0.5f, 0);
        r.Ground.AddComponent<BoxCollider>().Size = new Vector2(20, 1);
        // Without a material the slab gets no GroundCol at all, which is the case of a surface
        // without a record. The colour is one that a test can recognise in the debris.
        if (material is { } m) { var g = r.Ground.AddComponent<GroundCol>(); g.material = m; g.groundCol = new Color(0.1f, 0.2f, 0.3f); }

        var sounds = new SceneObject("sounds").AddComponent<HitSoundProvider>();
        // Each list gets a clip, so a quiet source means that the hammer chose not to play. One
        // second also outlasts the three frames after which the tests look.
        foreach (var list in new[] { sounds.rockhits, sounds.rockhardhits, sounds.rockscrapes, sounds.woodhits, sounds.woodhardhits,
                     sounds.woodscrapes, sounds.metalhits, sounds.metalhardhits, sounds.metalscrapes })
            list.Add(Clip(1f));

        r.Player = new SceneObject("Player").AddComponent<ReturnCounter>();
        r.Debris = new SceneObject("debris").AddComponent<ParticleEmitter>();
        r.Sparks = new SceneObject("sparks").AddComponent<ParticleEmitter>();
        r.Dust = new SceneObject("dust").AddComponent<ParticleEmitter>();
        // Long lives and a high limit, so that no particle dies or is refused before it is
        // counted.
        foreach (var e in new[] { r.Debris, r.Sparks, r.Dust }) { e.StartLifetime = 10; e.MaxParticles = 2000; }

        var head = new SceneObject("Tip");
        // The head's lower edge is at 0.3 − 0.2 = 0.1 and the slab's top at 0. At 13.9 units a
        // second one frame covers 0.23, so the hit comes almost at once.
        head.Transform.Position = new Vector3(0, 0.3f, 0);
        r.Head = head.AddComponent<Rigidbody>();
        r.Head.GravityScale = 1;
        r.Head.Mass = 4;
        head.AddComponent<BoxCollider>().Size = new Vector2(0.4f, 0.4f);
        r.Source = head.AddComponent<AudioSource>();
        r.Hc = head.AddComponent<HammerCollisions>();
        r.Hc.hs = sounds;
        r.Hc.player = r.Player.SceneObject;
        r.Hc.debris = r.Debris; r.Hc.sparks = r.Sparks; r.Hc.dust = r.Dust;
        r.Hc.staticFriction = new PhysicsMaterial { Friction = 1.0f };
        r.Hc.slidingFriction = new PhysicsMaterial { Friction = 0.1f };
        r.Rt.RunFrame(0);                      // starts everything before the body moves
        // Eight frames are 0.133 s. With gravity the head would already fall during the wait, so
        // it is left out.
        if (gravity == 0) r.Frames(8);         // past the sound gate's first tenth of a second
        r.Head.Velocity = headVelocity;
        return r;
    }

    [Theory]
    [InlineData(13.9f, false, false)]
    [InlineData(14.0f, true, false)]      // hard, but only a faster hit snaps the pointer back
    [InlineData(14.5f, true, true)]
    public void Impact_speed_decides_hard_hits_and_the_pointer_snap(float speed, bool hard, bool snap)
    {
        // There is no gravity, so the head arrives at the very speed in the row. Otherwise 13.9
        // could not be kept below the limit of 14.
        var r = Build(GroundCol.SoundMaterial.rock, new Vector2(0, -speed));
        r.Frames(3);
        Assert.Equal(snap ? 1 : 0, r.Player.Returns);
        Assert.Equal(hard, r.Sparks.ParticleCount > 0);   // rock sparks only on a hard impact
        Assert.Equal(!hard, r.Debris.ParticleCount > 0);
        Assert.True(r.Source.IsPlaying);
    }

    [Fact]
    public void A_hit_on_the_silent_surface_plays_nothing_but_closes_the_sound_gate()
    {
        var r = Build(GroundCol.SoundMaterial.none, new Vector2(0, -5));
        r.Frames(3);
        Assert.False(r.Source.IsPlaying);
        // Only the hit can have set the timer back: Build alone waits longer than 0.1 s, while the
        // three frames since add up to 0.05 s at most.
        Assert.True(r.Hc.lastSoundTimer < 0.1f);
        r.Hc.PlayScrape(1, 0);                    // a scrape within 0.1 s of that hit is silent
        Assert.False(r.Source.IsPlaying);
    }

    [Fact]
    public void A_hard_hit_without_a_surface_record_throws_debris_in_the_last_colour_and_no_sparks()
    {
        var r = Build(null, new Vector2(0, -20));
        // Set before the hit. With no surface record to replace it, this colour must reach the
        // debris unchanged.
        r.Hc.debrisParams.StartColor = new Color(0.9f, 0.1f, 0.1f);
        r.Frames(3);
        Assert.Equal(0, r.Sparks.ParticleCount);
        Assert.True(r.Debris.ParticleCount > 0);
        Assert.Equal(new Color(0.9f, 0.1f, 0.1f), r.Debris.Particles[0].Color);
    }

    [Fact]
    public void A_hard_hit_on_wood_throws_debris_in_the_wood_colour()
    {
        var r = Build(GroundCol.SoundMaterial.wood, new Vector2(0, -20));
        r.Frames(3);
        Assert.Equal(0, r.Sparks.ParticleCount);
        // The slab's groundCol from Build. Wood throws debris even on a hard hit, where rock gives
        // sparks.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), r.Debris.Particles[0].Color);
    }

    [Fact]
    public void Scenery_on_another_layer_is_ignored()
    {
        var r = Build(GroundCol.SoundMaterial.rock, new Vector2(0, -20), layer: Layers.Default);
        r.Frames(3);
        Assert.Equal(0, r.Player.Returns);
        Assert.Equal(0, r.Debris.ParticleCount + r.Sparks.ParticleCount);
        // Contacts are fetched before the layer is looked at, so the buffer fills although nothing
        // comes of the hit.
        Assert.True(r.Hc.indexedCollisions.Count > 0);   // the scratch buffer was still refilled
    }

    [Fact]
    public void Two_hits_within_a_tenth_of_a_second_sound_once()
    {
        // The head hangs still above the slab, so the calls below are the only hits. Setting the
        // timer to 1 opens the gate for the first.
        var r = Build(GroundCol.SoundMaterial.rock, Vector2.Zero);
        r.Hc.lastSoundTimer = 1f;
        r.Hc.PlayHit(0.5f, 0);
        Assert.Equal(0f, r.Hc.lastSoundTimer);
        r.Frames(3);                                   // 0.05 s later
        float t = r.Hc.lastSoundTimer;
        r.Hc.PlayHit(0.5f, 0);
        Assert.Equal(t, r.Hc.lastSoundTimer);          // gated: the timer was not reset
    }

    [Theory]
    [InlineData(5f, 0)]      // (n + t) × 0.1 below 1
    [InlineData(500f, 20)]   // capped at 20 per point
    public void Particle_counts_follow_the_impulses(float impulse, int perPoint)
    {
        // No frame runs after Build, so the head never lands and every new particle comes from the
        // direct call below.
        var r = Build(GroundCol.SoundMaterial.wood, new Vector2(0, -5));
        r.Debris.Clear();
        var before = r.Debris.ParticleCount;
        var hc = r.Hc;
        // Drive the emission directly with a known impulse: one contact point, normal up.
        var point = new ContactPoint { Point = new Vector2(0, 0), Normal = Vector2.Up, NormalImpulse = impulse, TangentImpulse = 0 };
        // With the normal impulse alone, 5 × 0.1 = 0.5 gives no particle, and 500 × 0.1 = 50 is
        // cut to 20.
        hc.EmitImpactForTest(point, soft: true);
        Assert.Equal(perPoint, r.Debris.ParticleCount - before);
    }

    [Fact]
    public void A_resting_head_grips_and_a_dragged_one_slides_from_the_next_step()
    {
        var r = Build(GroundCol.SoundMaterial.rock, new Vector2(0, -1), gravity: -30f);
        // Two thirds of a second, enough for the head to fall the 0.1 to the slab and come to
        // rest.
        r.Frames(40);
        Assert.False(r.Hc.slide);
        Assert.Equal(1.0f, r.Hc.myCollider!.Friction);
        // Clears any dust from the landing, so the last check sees only what the dragging raises.
        r.Dust.Clear();
        // The sideways speed is set again before each frame because friction would eat it up. The
        // vertical speed is kept so that the head stays on the slab, and 30 frames at 4 move it
        // about 2 units, far from the slab's end at 10.
        for (int i = 0; i < 30; i++) { r.Head.Velocity = new Vector2(4, r.Head.Velocity.Y); r.Frames(1); }
        Assert.True(r.Hc.slide);
        Assert.Equal(0.1f, r.Hc.myCollider!.Friction);
        Assert.True(r.Dust.ParticleCount > 0);
    }
}
