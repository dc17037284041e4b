using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Contact;

/// <summary>The ambience bed: wind rising with height above the water, the sea fading away from it.</summary>
public class AmbienceBedTests
{
    static (Runtime rt, AmbienceBed bed, SceneObject climber) Bed()
    {
        var rt = new Runtime();
        rt.AddSystem(GameMixer.Silent(rt));
        var climber = new SceneObject("climber");
        var o = new SceneObject("Ambience");
        var bed = o.AddComponent(new AmbienceBed
        {
            wind = new SceneObject("Wind").AddComponent<AudioSource>(), sea = new SceneObject("Sea").AddComponent<AudioSource>(),
            listener = climber.Transform, water = new LevelRect(-100, -20, -50, -7),
        });
        return (rt, bed, climber);
    }

    [Theory]
    // where the climber is, wind, sea
    [InlineData(-70f, -10f, 0.3f, 1f)]      // in the water
    [InlineData(-50f, -7f, 0.3f, 1f)]       // on the waterline
    [InlineData(-35f, -7f, 0.3f, 0.25f)]    // 15 along the shore: half the reach, a quarter of the level
    [InlineData(-20f, -7f, 0.3f, 0f)]       // 30 away: out of the sea's reach
    [InlineData(-50f, 33f, 0.65f, 0f)]      // 40 up
    [InlineData(0f, 150f, 1f, 0f)]          // far above: the wind at full, no higher
    public void The_levels_follow_the_climber(float x, float y, float wind, float sea)
    {
        var (_, bed, climber) = Bed();
        climber.Transform.Position = new Vector3(x, y, 0);
        Assert.Equal(wind, bed.WindTarget(), 3);
        Assert.Equal(sea, bed.SeaTarget(), 3);
    }

    [Fact]
    public void The_loops_start_at_the_climbers_levels_and_glide_after_a_jump_instead_of_stepping()
    {
        var (rt, bed, climber) = Bed();
        climber.Transform.Position = new Vector3(-50, -7, 0);
        rt.RunFrame(1.0 / 60);
        var loop = new AudioClip("loop", Enumerable.Repeat(0.1f, 48000).ToArray(), 1, 48000);
        bed.SetClips(loop, loop);
        Assert.True(bed.wind!.IsPlaying && bed.sea!.IsPlaying && bed.wind.Loop && bed.sea.Loop);
        Assert.Equal(1f, bed.sea.Volume);
        climber.Transform.Position = new Vector3(0, 150, 0); // a teleport to the top
        rt.RunFrame(1.0 / 60);
        Assert.InRange(bed.sea.Volume, 0.99f, 0.999f);
        for (int i = 0; i < 180; i++) rt.RunFrame(1.0 / 60);
        Assert.Equal(0f, bed.sea.Volume);
        Assert.Equal(1f, bed.wind.Volume);
        bed.SetClips(loop, loop); // the library arriving with the same loops changes nothing
        Assert.Equal(0f, bed.sea.Volume);
    }
}
