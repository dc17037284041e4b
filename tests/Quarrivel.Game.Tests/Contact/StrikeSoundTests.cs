using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Contact;

/// <summary>
/// A hammer strike heard through the mixer: the head hits a slab of a material, the contact handler
/// plays the surface's hit, and the mix rendered offline has its energy at the strike and a spectrum
/// of its own per material.
/// </summary>
public sealed class StrikeSoundTests
{
    static readonly Lazy<SoundLibrary> Library = new(() => SoundLibrary.Generate(SoundLibrary.DefaultSeed));

    static (float preEnergy, float hitEnergy, double centroid) Strike(GroundCol.SoundMaterial material)
    {
        var rt = new Runtime();
        var mixer = GameMixer.Create();
        rt.AddSystem(new AudioSystem(mixer, new NullAudioOutput(new ManualAudioClock())));
        Physics2D.Gravity = Vector2.Zero;

        var slab = new SceneObject("slab") { Layer = Layers.Terrain };
        slab.Transform.Position = new Vector3(0, -0.5f, 0);
        slab.AddComponent<BoxCollider>().Size = new Vector2(20, 1);
        slab.AddComponent(new GroundCol { material = material });

        var hs = new SceneObject("sounds").AddComponent<HitSoundProvider>();
        SoundWiring.Fill(hs, Library.Value);
        var head = new SceneObject("Tip");
        head.Transform.Position = new Vector3(0, 0.4f, 0);
        var rb = head.AddComponent<Rigidbody>();
        rb.Mass = 8;
        head.AddComponent<BoxCollider>().Size = new Vector2(0.4f, 0.4f);
        head.AddComponent<AudioSource>().Group = mixer.FindGroup(GameMixer.SfxGroup);
        head.AddComponent(new HammerCollisions { hs = hs });
        for (int i = 0; i < 10; i++) rt.RunFrame(1.0 / 60);     // past the first tenth of a second

        int rate = mixer.SampleRate;
        var before = new float[rate / 10 * 2];
        mixer.RenderOffline(before, rate / 10);                  // silence before the strike
        rb.Velocity = new Vector2(0, -9f);                       // a soft hit: below the hard threshold
        for (int i = 0; i < 3; i++) rt.RunFrame(1.0 / 60);
        var after = new float[rate / 2 * 2];
        mixer.RenderOffline(after, rate / 2);

        var left = new float[rate / 2];
        for (int i = 0; i < left.Length; i++) left[i] = after[2 * i];
        return (Energy(before), Energy(after.AsSpan(0, rate / 10 * 2)), Dsp.SpectralCentroid(left, rate));
    }

    static float Energy(ReadOnlySpan<float> s)
    {
        double e = 0;
        foreach (var v in s) e += v * v;
        return (float)e;
    }

    [Fact]
    public void Strikes_on_rock_metal_and_the_rubbery_tube_sound_at_the_hit_and_differ_in_spectrum()
    {
        var rock = Strike(GroundCol.SoundMaterial.rock);
        var metal = Strike(GroundCol.SoundMaterial.metal);
        var rubber = Strike(GroundCol.SoundMaterial.snake);
        foreach (var s in new[] { rock, metal, rubber })
        {
            Assert.Equal(0f, s.preEnergy);
            Assert.True(s.hitEnergy > 1f, $"energy at the hit {s.hitEnergy}");
        }
        // The rubbery tube is the darkest, metal the brightest, each clearly apart.
        Assert.True(rubber.centroid * 1.3 < rock.centroid, $"rubber {rubber.centroid:0} Hz, rock {rock.centroid:0} Hz");
        Assert.True(rock.centroid * 1.3 < metal.centroid, $"rock {rock.centroid:0} Hz, metal {metal.centroid:0} Hz");
    }
}
