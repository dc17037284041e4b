/*
 * Drives props, a rattling pot and a restart wall through real frames of the shared fixture, then
 * reads their counters and audio sources. Bodies are launched by setting position and velocity
 * just short of the target, so a contact begins within a known number of frames. Each scene needs
 * one step before the launch, which lets its components start.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Contact;

namespace Quarrivel.Game.Tests.Contact;

public class PropsAndTriggersTests
{
    /// <summary>A loose prop at rest and a ball fired at it from 0.3 away at <paramref name="speed"/>.</summary>
    static (SetPieceFixture f, PropSound prop, AudioSource source, Rigidbody ball) Bump(float speed)
    {
        // The ball's centre is 0.3 from the crate's left face at x -0.5; its radius of 0.2 leaves
        // a gap of 0.1 to cross.
        var f = new SetPieceFixture();
        var o = new SceneObject("Crate") { Layer = Layers.Terrain };
        var rb = o.AddComponent<Rigidbody>();
        rb.GravityScale = 0;
        rb.Mass = 1000; // barely moved by the ball
        o.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        var source = o.AddComponent<AudioSource>();
        source.Clip = SetPieceFixture.Clip();
        var prop = o.AddComponent<PropSound>();
        var ball = SetPieceFixture.Ball("Ball", new Vector2(-0.8f, 0), Layers.Default, 0.2f);
        ball.Mass = 0.01f;
        f.Step();
        // The ball is placed again after the starting step, now with its speed, so the flight
        // begins with the prop ready to hear it.
        SetPieceFixture.Place(ball, new Vector2(-0.8f, 0), new Vector2(speed, 0));
        return (f, prop, source, ball);
    }

    [Theory]
    [InlineData(0.15f, false)] // under the 0.2 floor: silent
    [InlineData(0.5f, true)]
    [InlineData(5f, true)]
    public void A_prop_bumped_faster_than_a_fifth_of_a_unit_a_second_plays_louder_with_the_speed(float speed, bool plays)
    {
        var (f, prop, source, _) = Bump(speed);
        // Two seconds are enough for the slowest ball: 0.1 at 0.15 a second takes about 40 frames.
        // The silent case runs through all 120.
        for (int i = 0; i < 120 && prop.bumps == 0; i++) f.Step();
        Assert.Equal(plays, prop.bumps == 1);
        if (!plays) return;
        // At 0.5 the expected volume is ln 1.5, about 0.41; at 5 it is ln 6, about 1.79, cut to 1.
        // The comparison is to one decimal.
        Assert.True(source.IsPlaying);
        // ln(1 + speed), clamped to the source's range; the pitch a little off.
        Assert.Equal(MathF.Min(1f, MathF.Log(1f + speed)), source.Volume, 1);
        Assert.InRange(source.Pitch, 0.9f, 1.1f);
    }

    [Fact]
    public void A_second_bump_while_the_clip_plays_is_silent()
    {
        var (f, prop, source, ball) = Bump(2f);
        for (int i = 0; i < 120 && prop.bumps == 0; i++) f.Step();
        Assert.Equal(1, prop.bumps);
        SetPieceFixture.Place(ball, new Vector2(-0.8f, 0), new Vector2(2, 0));
        // Half a second at speed 2 covers far more than the gap, yet ends before the one-second
        // clip does, so the second hit falls while it still plays.
        f.Step(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, prop.bumps);
    }

    [Fact]
    public void The_pot_s_rattles_and_groan_play_as_one_shots_on_its_source()
    {
        var f = new SetPieceFixture();
        var o = new SceneObject("Pot");
        var aud = o.AddComponent<AudioSource>();
        var pot = o.AddComponent<RattlePot>();
        pot.rattle1 = SetPieceFixture.Clip(0.2f);
        pot.groan = SetPieceFixture.Clip(0.2f);
        f.Step();
        Assert.Same(aud, pot.aud);
        pot.Rattle1();
        pot.Groan();
        pot.Rattle2(); // no clip: nothing
        // One frame is far shorter than the 0.2 s clips, so the source must still be sounding.
        f.Step();
        Assert.True(aud.IsPlaying);
    }

    /// <summary>A restart wall at x 0 and a player-layer ball bounced off it at the given times.</summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.5 }, 1)]      // twice within a second: one reset
    [InlineData(new[] { 0.0, 1.5 }, 2)]      // again 1.5 s after the first: a second one
    [InlineData(new[] { 0.0, 0.5, 1.2 }, 2)] // the guard runs from the reset, not from the last touch
    public void Touching_the_world_s_end_starts_one_reset_per_second(double[] touches, int resets)
    {
        var f = new SetPieceFixture();
        var wall = SetPieceFixture.Wall("FarWater", Vector2.Zero, new Vector2(1, 10));
        // Wall() puts its object on the terrain layer; this one is moved to the default layer
        // before the first step.
        wall.Layer = Layers.Default;
        var restart = wall.AddComponent<RestartOnContact>();
        var ball = SetPieceFixture.Ball("PotCollider", new Vector2(-3, 0));
        f.Step();
        double t0 = f.Runtime.Clock.Time;
        foreach (var at in touches)
        {
            while (f.Runtime.Clock.Time - t0 < at) f.Step();
            // The ball starts 0.05 from the wall and moves 0.5 a frame, so it hits in the first
            // step. Parking it at x -3 afterwards ends the contact, and the next touch is a new
            // one.
            SetPieceFixture.Place(ball, new Vector2(-0.8f, 0), new Vector2(30, 0));
            f.Step(3);
            SetPieceFixture.Place(ball, new Vector2(-3, 0));
        }
        Assert.Equal(resets, restart.restarts);
    }

    [Fact]
    public void Only_the_player_s_layer_starts_a_reset()
    {
        var f = new SetPieceFixture();
        var wall = SetPieceFixture.Wall("FarWater", Vector2.Zero, new Vector2(1, 10));
        var restart = wall.AddComponent<RestartOnContact>();
        // Same launch as a player's ball, but on the terrain layer, so the layer alone accounts
        // for the missing reset.
        var stone = SetPieceFixture.Ball("Stone", new Vector2(-0.8f, 0), Layers.Terrain);
        f.Step();
        SetPieceFixture.Place(stone, new Vector2(-0.8f, 0), new Vector2(30, 0));
        f.Step(5);
        Assert.Equal(0, restart.restarts);
        Assert.False(restart.resetting);
    }
}
