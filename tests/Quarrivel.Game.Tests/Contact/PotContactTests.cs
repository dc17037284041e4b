/*
 * Checks how a pot turns landings and water speed into clunk volume, particles and timer resets,
 * without running the solver. Pot() builds a started pot with its emitters, TwoPoints writes the
 * contact buffer by hand and Surface supplies the ground; a test then calls Impact or Splash
 * directly. The buffer must be filled before Impact, whose arguments carry the surface and
 * velocity but no impulse.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Contact;

public class PotContactTests
{
    static AudioClip Clip() => new("clip", new float[4800], 1, 48000);

    /// <summary>
    /// One clip per array leaves no choice of sound to chance, and the three emitters sit on
    /// objects of their own so that each can be counted separately.
    /// </summary>
    static (PotSounds pot, ParticleEmitter debris, ParticleEmitter sparks, ParticleEmitter water) Pot()
    {
        var rt = new Runtime();
        rt.AddSystem(GameMixer.Silent(rt));
        var o = new SceneObject("Pot");
        o.AddComponent<AudioSource>();
        var pot = o.AddComponent<PotSounds>();
        pot.clunks = new[] { Clip() }; pot.hardclunks = new[] { Clip() }; pot.splashes = new[] { Clip() };
        pot.rolls = new[] { Clip() }; pot.scrapes = new[] { Clip() };
        pot.debris = new SceneObject("debris").AddComponent<ParticleEmitter>();
        pot.sparks = new SceneObject("sparks").AddComponent<ParticleEmitter>();
        pot.water = new SceneObject("water").AddComponent<ParticleEmitter>();
        rt.RunFrame(0);
        // Both timers start at 1, so a later reading of 0 can only mean that a sound has just
        // reset them.
        pot.lastClunkTimer = pot.lastSplashTimer = 1f;
        return (pot, pot.debris, pot.sparks, pot.water);
    }

    static GroundCol Surface(GroundCol.SoundMaterial m)
    {
        var g = new SceneObject("ground").AddComponent<GroundCol>();
        g.material = m;
        return g;
    }

    /// <summary>
    /// The total is halved over the two points: 150 becomes 75 and 75, while the expected volume is
    /// worked out from the sum.
    /// </summary>
    static void TwoPoints(PotSounds pot, float total)
    {
        pot.indexedCollisions.Count = 2;
        pot.indexedCollisions.Colliders[0] = new ContactPoint { Point = new Vector2(-0.2f, 0), Normal = Vector2.Up, NormalImpulse = total / 2 };
        pot.indexedCollisions.Colliders[1] = new ContactPoint { Point = new Vector2(0.2f, 0), Normal = Vector2.Up, NormalImpulse = total / 2 };
    }

    /// <summary>
    /// Worked through: (150 - 60) / 200 * 0.7 = 0.315, and three pieces at each of two points make
    /// 6.
    /// </summary>
    [Fact]
    public void A_landing_of_150_on_rock_clunks_softly_with_three_debris_per_point_and_sloshes()
    {
        var (pot, debris, sparks, water) = Pot();
        TwoPoints(pot, 150);
        pot.Impact(Surface(GroundCol.SoundMaterial.rock), new Vector2(0, -12));
        Assert.Equal((150 - 60) / 200f * 0.7f, pot.LastClunkVolume, 5);
        Assert.Equal(6, debris.ParticleCount);
        Assert.Equal(0, sparks.ParticleCount);
        Assert.True(water.IsPlaying);
        Assert.Equal(120f, water.EmissionRateOverTime);
    }

    /// <summary>
    /// The threshold itself is excluded, so the volume keeps its -1, the value that means no clunk
    /// was played.
    /// </summary>
    [Fact]
    public void A_landing_of_exactly_60_is_silent_and_throws_nothing()
    {
        var (pot, debris, sparks, water) = Pot();
        TwoPoints(pot, 60);
        pot.Impact(Surface(GroundCol.SoundMaterial.rock), new Vector2(0, -12));
        Assert.Equal(-1f, pot.LastClunkVolume);
        Assert.Equal(0, debris.ParticleCount + sparks.ParticleCount);
        Assert.False(water.IsPlaying);
    }

    [Fact]
    public void A_landing_of_400_on_metal_throws_sparks_and_clunks_hard_at_full_volume()
    {
        var (pot, debris, sparks, _) = Pot();
        TwoPoints(pot, 400);
        pot.Impact(Surface(GroundCol.SoundMaterial.metal), new Vector2(0, -12));
        Assert.Equal(1.0f, pot.LastClunkVolume, 5);
        Assert.Equal(6, sparks.ParticleCount);
        Assert.Equal(0, debris.ParticleCount);
    }

    /// <summary>
    /// Water particles start at either speed; only the sound depends on it, seen by lastSplashTimer
    /// falling from 1 to 0.
    /// </summary>
    [Theory]
    [InlineData(9f, false)]
    [InlineData(28f, true)]
    public void A_slosh_is_heard_only_from_a_speed_above_ten(float speed, bool heard)
    {
        var (pot, _, _, water) = Pot();
        pot.Splash(speed);
        Assert.True(water.IsPlaying);
        Assert.Equal(heard, pot.lastSplashTimer == 0f);
    }
}
