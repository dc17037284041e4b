/*
 * Exercises particle emission through Emit, through a timed stream and through the render world's
 * emitter list. The first class builds its emitter on a new runtime with a chosen particle cap;
 * the second follows one emitter through enabling, deactivation and destruction.
 */
using Quarrivel.Engine.Effects;

namespace Quarrivel.Engine.Tests.Effects;

public class ParticleEmitterTests
{
    static ParticleEmitter Emitter(int max = 100)
    {
        new Runtime();
        var e = new SceneObject("sparks").AddComponent<ParticleEmitter>();
        e.MaxParticles = max;
        return e;
    }

    [Fact]
    public void An_override_set_once_applies_to_every_later_emission_until_reset()
    {
        var e = Emitter();
        var p = new EmitParams { StartColor = new Color(0.2f, 0.3f, 0.4f) };
        p.Position = new Vector3(5, 6, 0);
        e.Emit(in p, 1);
        // Only the velocity is set here; the colour and position given before the first emission
        // must still hold for the second.
        p.Velocity = new Vector3(1, 2, 0);
        e.Emit(in p, 1);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), e.Particles[1].Color);
        Assert.Equal(new Vector3(5, 6, 0), e.Particles[1].Position);
        Assert.Equal(new Vector3(1, 2, 0), e.Particles[1].Velocity);
        p.ResetAll();
        e.Emit(in p, 1);
        Assert.Equal(e.StartColor, e.Particles[2].Color);
    }

    [Fact]
    public void Emissions_beyond_the_maximum_are_dropped_and_cost_no_allocation()
    {
        var e = Emitter(max: 20);
        var p = new EmitParams { Position = Vector3.Zero };
        // One emission runs before the count is taken, so one-time allocations are not measured.
        e.Emit(in p, 5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // With the 5 above, 105 particles are asked for against a cap of 20, over just 0.1
        // simulated seconds.
        for (int i = 0; i < 100; i++) { p.Velocity = new Vector3(i, 0, 0); e.Emit(in p, 1); e.Simulate(0.001f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, e.ParticleCount);
    }

    [Fact]
    public void A_stream_emits_at_its_rate_while_playing_and_particles_die_after_their_life()
    {
        var e = Emitter(max: 1000);
        var engine = Runtime.Current!;
        e.EmissionRateOverTime = 120; e.Duration = 0.5f; e.StartLifetime = 2f; e.StartLifetimeRandom = 0;
        e.Play();
        for (int i = 0; i < 30; i++) engine.RunFrame(1.0 / 60);   // the whole play of half a second
        // 120 per second over 0.5 s is 60; the range leaves room for rounding at the frame edges.
        Assert.InRange(e.ParticleCount, 58, 61);
        Assert.False(e.IsPlaying);
        // 150 frames are 2.5 s, longer than the 2 s life of the last particle.
        for (int i = 0; i < 150; i++) engine.RunFrame(1.0 / 60);
        Assert.Equal(0, e.ParticleCount);
    }
}

/// <summary>The render world's list of emitters, which the window draws from without searching the scene.</summary>
public class ParticleEmitterRegistryTests
{
    [Fact]
    public void An_emitter_is_listed_while_enabled_on_an_active_object_and_only_then()
    {
        var rt = new Runtime();
        var world = rt.Rendering;
        var o = new SceneObject("sparks");
        var e = o.AddComponent<ParticleEmitter>();
        Assert.Contains(e, world.Emitters);
        e.Enabled = false;
        Assert.DoesNotContain(e, world.Emitters);
        e.Enabled = true;
        o.SetActive(false);
        Assert.DoesNotContain(e, world.Emitters);
        o.SetActive(true);
        // Single also catches an emitter listed twice after being switched off and on.
        Assert.Single(world.Emitters, x => x == e);
        SceneObject.Destroy(o);
        rt.RunFrame(1.0 / 60);
        Assert.DoesNotContain(e, world.Emitters);
    }
}
