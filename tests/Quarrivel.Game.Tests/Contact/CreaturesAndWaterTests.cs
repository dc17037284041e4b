/*
 * Plays the bat swarm, the water, the timed splash picture and the swaying crane frame by frame
 * and checks what each leaves behind. Cave and Water build the two larger scenes on a
 * SetPieceFixture, step it once and hand back the parts a test reads; the last two tests set up
 * their own objects. A test then puts or launches a named ball into an area, steps the fixture so
 * that the contact is noticed, and reads public counters, flags and particle counts. The ball's
 * name matters as much as its place, because only some names set anything off.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Contact;

namespace Quarrivel.Game.Tests.Contact;

public class CreaturesAndWaterTests
{
    /// <summary>
    /// The win count goes into the preferences before the generator exists, so it is there whenever
    /// the generator reads it. With no wins the key is left unset.
    /// </summary>
    static (SetPieceFixture f, BatGen gen, Camera cam) Cave(int wins = 0)
    {
        var f = new SetPieceFixture();
        if (wins > 0) f.Runtime.Prefs.SetInt("NumWins", wins);
        var area = SetPieceFixture.Area("BatChamber", Vector2.Zero, new Vector2(4, 4));
        var source = area.AddComponent<AudioSource>();
        source.Clip = SetPieceFixture.Clip(3);
        var camObj = new SceneObject("BatCamera");
        camObj.Transform.Position = new Vector3(0, 0, -14);
        var cam = camObj.AddComponent<Camera>();
        // Switched off here so that a test finding it active knows the generator turned it on.
        camObj.SetActive(false);
        var bat = SceneObject.NewTemplate("Bat");
        bat.AddComponent<BatControl>();
        var gen = area.AddComponent(new BatGen { batPrefab = bat, batCam = cam });
        f.Step();
        return (f, gen, cam);
    }

    [Fact]
    public void Only_the_pot_releases_the_swarm_three_bats_a_frame_and_only_once()
    {
        // Both balls start 5 from the centre of an area that reaches only 2 each way, so neither
        // touches it until it is placed.
        var (f, gen, cam) = Cave();
        var head = SetPieceFixture.Ball("Tip", new Vector2(-5, 0));
        var pot = SetPieceFixture.Ball("PotCollider", new Vector2(5, 0));
        f.Step();
        SetPieceFixture.Place(head, Vector2.Zero);
        f.Step(3);
        // The hammer's tip has been inside for three steps by now, so this shows that the name
        // decides and not the overlap alone.
        Assert.False(gen.done);
        SetPieceFixture.Place(pot, Vector2.Zero);
        f.Step();
        Assert.True(gen.done);
        Assert.True(cam.SceneObject.ActiveSelf);
        Assert.True(gen.source!.IsPlaying);
        Assert.Equal(3, gen.batsSpawned);
        // Starts at 1 because the step that released the swarm already spawned three bats: 1 + 69
        // more steps make 70 frames, and 70 × 3 = 210.
        int frames = 1;
        while (gen.batsSpawned < gen.numBats) { f.Step(); frames++; }
        Assert.Equal(210, gen.batsSpawned);
        Assert.Equal(70, frames);
        // Out and back in: nothing more.
        SetPieceFixture.Place(pot, new Vector2(5, 0));
        f.Step(2);
        SetPieceFixture.Place(pot, Vector2.Zero);
        f.Step(2);
        Assert.Equal(210, gen.batsSpawned);
    }

    [Fact]
    public void The_bats_fly_past_their_camera_and_then_the_generator_and_its_camera_go()
    {
        var (f, gen, cam) = Cave();
        // Created inside the area, so no move is needed to set off the swarm.
        var pot = SetPieceFixture.Ball("PotCollider", Vector2.Zero);
        f.Step(2);
        Assert.True(gen.done);
        // Each bat turns at most 25° off each axis and flies three units a frame towards the camera 14 away.
        var bats = gen.SceneObject.GetComponentsInChildren<BatControl>();
        // Two turns of 25° leave a dot product of about 0.906 × 0.906 = 0.82, so 0.75 holds with
        // some margin.
        Assert.All(bats, b => Assert.True(Vector3.Dot(b.Transform.Forward, Vector3.Forward) > 0.75f));
        // Spawning takes 70 frames; the limit of 90 leaves time for the last bats to pass and ends
        // the loop if the generator stays.
        for (int i = 0; i < 90 && !gen.IsDestroyed; i++) f.Step();
        Assert.True(gen.IsDestroyed);
        Assert.False(cam.SceneObject.ActiveSelf);
        _ = pot;
    }

    [Fact]
    public void A_player_who_has_won_before_sees_the_swarm_in_silence()
    {
        // One stored win is enough to keep the source quiet, while the release itself must still
        // happen.
        var (f, gen, _) = Cave(wins: 1);
        SetPieceFixture.Ball("PotCollider", Vector2.Zero);
        f.Step(2);
        Assert.True(gen.done);
        Assert.False(gen.source!.IsPlaying);
    }

    static (SetPieceFixture f, SplashControl water, ParticleEmitter small, ParticleEmitter large, AudioSource aud) Water()
    {
        var f = new SetPieceFixture();
        var o = SetPieceFixture.Area("Water", new Vector2(0, -5), new Vector2(20, 10)); // its top at y 0
        var aud = o.AddComponent<AudioSource>();
        var small = new SceneObject("SmallSplash").AddComponent<ParticleEmitter>();
        var large = new SceneObject("LargeSplash").AddComponent<ParticleEmitter>();
        var water = o.AddComponent(new SplashControl
        {
            aud = aud, smallSplash = small, largeSplash = large,
            smallSplashSound = SetPieceFixture.Clip(0.5f), largeSplashSound = SetPieceFixture.Clip(0.5f),
        });
        f.Step();
        return (f, water, small, large, aud);
    }

    [Theory]
    [InlineData("PotCollider", -1.9f, 0, 0)]
    [InlineData("PotCollider", -5f, 2, 0)]
    [InlineData("PotCollider", -10f, 5, 1)]
    [InlineData("Player", -10f, 5, 1)]
    [InlineData("Tip", -10f, 0, 0)]
    public void Dropping_into_the_water_throws_splashes_by_the_fall_speed(string name, float v, int smallParticles, int largeParticles)
    {
        // The rows give the fall speed and the particles expected: none at 1.9, two small ones at
        // 5, five small and one large at 10. The tip throws none even at 10.
        var (f, water, small, large, aud) = Water();
        Assert.InRange(water.groundHeight, 0f, 0.02f); // the box's top, with the solver's skin
        var body = SetPieceFixture.Ball(name, new Vector2(3, 0.5f));
        body.Velocity = new Vector2(0, v);
        // Stops once the ball is half a unit under the surface. The slowest row covers its one
        // unit in about 32 frames, well within the 60.
        for (int i = 0; i < 60 && body.Position.Y > -0.5f; i++) f.Step();
        Assert.Equal(smallParticles, small.ParticleCount);
        Assert.Equal(largeParticles, large.ParticleCount);
        Assert.Equal(smallParticles > 0, aud.IsPlaying);
        // The counter rises once for a splash however many particles it throws, so five particles
        // still count as 1. A large splash throws a single particle, which is why one number
        // serves for both checks on it.
        Assert.Equal(smallParticles > 0 ? 1 : 0, water.smallSplashes);
        Assert.Equal(largeParticles, water.largeSplashes);
        // The emitter was made without a position, so an x near the ball's 3 shows that it was
        // moved to where the ball went in.
        if (smallParticles > 0) Assert.InRange(small.Transform.Position.X, 2.5f, 3.5f);
    }

    [Fact]
    public void A_splash_object_shows_for_its_time_and_a_press_while_it_shows_does_nothing()
    {
        var f = new SetPieceFixture();
        var script = new ScriptInputSource(InputScript.Parse("""
            2 key LeftControl
            60 key LeftControl
            250 key LeftControl
            """, "test"));
        f.Runtime.AddSystem(new InputSystem(script));
        var shown = new SceneObject("Splash picture");
        var splash = (BigSplash)new SceneObject("BigSplash").AddComponent(new BigSplash { BigSplashObject = shown });
        f.Step();
        // Nothing in this test hides the picture, so its being off after one step is the
        // component's own work.
        Assert.False(shown.ActiveSelf);
        while (!shown.ActiveSelf) f.Step();
        double from = f.Runtime.Clock.Time;
        Assert.Equal(1, splash.splashFlag);
        // The second press (a second later) lands while it shows and changes nothing.
        while (shown.ActiveSelf) f.Step();
        // The picture lasts 3.5 s, about 210 frames. Shown near frame 2 it is gone near frame 212,
        // so the press at 60 falls inside that time and the one at 250 after it.
        Assert.Equal(3.5, f.Runtime.Clock.Time - from, 1);
        Assert.Equal(0, splash.splashFlag);
        while (!shown.ActiveSelf && f.Runtime.Clock.FrameCount < 300) f.Step();
        Assert.True(shown.ActiveSelf); // the third press shows it again
    }

    [Fact]
    public void The_crane_sways_a_hundredth_of_a_unit_about_where_it_started()
    {
        var f = new SetPieceFixture();
        var o = new SceneObject("CraneBoom");
        o.Transform.Position = new Vector3(10, 5, 0);
        var rb = o.AddComponent<Rigidbody>();
        rb.BodyType = RigidbodyType.Kinematic;
        o.AddComponent<BoxCollider>().Size = new Vector2(4, 0.5f);
        o.AddComponent<CraneMove>();
        float min = float.MaxValue, max = float.MinValue;
        // Seven seconds of frames, which must be long enough to take in both ends of the sway.
        for (int i = 0; i < 60 * 7; i++)
        {
            f.Step();
            min = MathF.Min(min, rb.Position.X);
            max = MathF.Max(max, rb.Position.X);
            Assert.Equal(5f, rb.Position.Y, 4);
        }
        // The lower bound allows for frames that miss the exact peak of 0.01, the upper one for
        // float rounding near x = 10.
        Assert.InRange(max - 10f, 0.009f, 0.0101f);
        Assert.InRange(10f - min, 0.009f, 0.0101f);
    }
}
