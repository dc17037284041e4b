/*
 * Tests PlayerSounds on a single box-shaped body in place of the full rig. Build sets up the
 * ground, a Saviour, the body and its clips, and holds the body still; a test then either lets it
 * fall and runs frames, or presets the voice's fields and calls its methods directly. All the
 * sounds share one cooldown, lastSoundTimer, which blocks the next sound while it is above 0, so
 * many tests set it first and read it afterwards. Log lines are collected in _infos, where the
 * tests look for the long-fall message.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Saving;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Contact;

/// <summary>The figure's voice: cooldowns, the first matching rule, falls, strain.</summary>
public sealed class PlayerVoiceTests
{
    readonly List<string> _infos = new();
    readonly Sink _sink;

    sealed class Sink(PlayerVoiceTests owner, int thread) : ILogSink
    {
        /// <summary>
        /// Keeps messages of all levels, but only those written on the thread that made the test
        /// object, so lines from tests on other threads do not get into the counts.
        /// </summary>
        public void Write(LogLevel level, string message)
        {
            if (Environment.CurrentManagedThreadId == thread) lock (owner._infos) owner._infos.Add(message);
        }
    }

    /// <summary>
    /// Takes the id of the thread building the test object, so the test has to run its frames on
    /// that same thread for its lines to be kept.
    /// </summary>
    public PlayerVoiceTests() => _sink = new Sink(this, Environment.CurrentManagedThreadId);

    /// <summary>
    /// Silent clips, all of the same length, so the cooldown is the same whichever one the voice
    /// picks.
    /// </summary>
    static AudioClip[] Clips(float seconds, int n = 1) =>
        Enumerable.Range(0, n).Select(i => new AudioClip("v" + i, new float[(int)(seconds * 48000)], 1, 48000)).ToArray();

    sealed class Figure
    {
        public Runtime Rt = null!;
        public PlayerSounds Voice = null!;
        public Rigidbody Body = null!;
        public Saviour Saviour = null!;
        public void Frames(int n) { for (int i = 0; i < n; i++) Rt.RunFrame(1.0 / 60); }
    }

    /// <summary>A falling body with a voice, ground <paramref name="groundBelow"/> units under it (none when null).</summary>
    Figure Build(float? groundBelow, float clipSeconds = 0.8f)
    {
        var f = new Figure { Rt = new Runtime() };
        // Added before the voice exists, so that nothing it logs is missed.
        f.Rt.Log.AddSink(_sink);
        f.Rt.AddSystem(GameMixer.Silent(f.Rt));
        Physics2D.Gravity = new Vector2(0, -30);
        if (groundBelow is { } d)
        {
            var g = new SceneObject("ground") { Layer = Layers.Terrain };
            // Puts the ground's top at −d, as the box is 1 high. The body's lower edge is at
            // −0.375, so with d = 1 the gap is 0.625.
            g.Transform.Position = new Vector3(0, -d - 0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector2(40, 1);
        }
        f.Saviour = new SceneObject("saves").AddComponent<Saviour>();
        var o = new SceneObject("Dude");
        f.Body = o.AddComponent<Rigidbody>();
        f.Body.Mass = 5;
        o.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.75f);
        o.AddComponent<AudioSource>();
        var all = Clips(clipSeconds, 3);
        f.Voice = o.AddComponent(new PlayerSounds
        {
            hardStrainSounds = all, strainSounds = all, releaseSounds = all, painSounds = all, impactSounds = all,
            sadSounds = all, grunts = Clips(clipSeconds, 4), jumpSounds = all, whuSounds = all, saviour = f.Saviour,
        });
        f.Body.GravityScale = 0;       // held still until the test lets go
        f.Rt.RunFrame(0);
        return f;
    }

    [Theory]
    [InlineData("release", 1.0f)]
    [InlineData("hard strain", 2.5f)]
    [InlineData("strain", 1.5f)]
    [InlineData("jump", 1.5f)]
    [InlineData("impact", 2.5f)]
    [InlineData("pain", 1.5f)]
    [InlineData("whuh", 1.5f)]
    [InlineData("sad", 2.5f)]
    public void A_clip_of_0_8_s_blocks_every_voice_for_its_length_times_the_factor(string what, float factor)
    {
        var f = Build(groundBelow: 1);
        var v = f.Voice;
        // Each row becomes a call at full volume; the last arm takes "sad".
        Action play = what switch
        {
            "release" => () => v.PlayReleaseSound(1), "hard strain" => () => v.PlayStrainSound(1, true),
            "strain" => () => v.PlayStrainSound(1, false), "jump" => () => v.PlayJump(1),
            "impact" => () => v.PlayImpactSound(1), "pain" => () => v.PlayPainSound(1),
            "whuh" => () => v.PlayWhuh(1), _ => () => v.PlaySadSound(1),
        };
        play();
        // The cooldown is the clip's length times the factor: an impact blocks for 0.8 × 2.5 = 2
        // s, a release for 0.8 s.
        Assert.Equal(0.8f * factor, v.lastSoundTimer, 4);
        float mouth = v.mouthTimer;
        v.PlayPainSound(1);                    // blocked: nothing changes
        Assert.Equal(0.8f * factor, v.lastSoundTimer, 4);
        Assert.Equal(mouth, v.mouthTimer);
    }

    [Fact]
    public void A_blocked_sad_sound_asks_for_no_save_and_one_that_plays_asks_for_one()
    {
        var f = Build(groundBelow: 1);
        // Any time left on the cooldown blocks the sound, and the save must then not be asked for
        // either.
        f.Voice.lastSoundTimer = 0.5f;
        f.Voice.PlaySadSound(1);
        Assert.False(f.Saviour.dispatched);
        f.Voice.lastSoundTimer = 0;
        f.Voice.PlaySadSound(1);
        Assert.True(f.Saviour.dispatched);
    }

    [Fact]
    public void A_fall_with_no_ground_within_ten_units_cries_once_after_a_fifth_of_a_second_and_asks_for_a_save()
    {
        var f = Build(groundBelow: null);
        f.Body.GravityScale = 1;
        f.Frames(10);                           // 0.17 s: still too early for the cry
        Assert.DoesNotContain("falling over 10m", _infos);
        f.Frames(50);
        // Exactly one such line, although the body has gone on falling for a whole second in all.
        Assert.Single(_infos, "falling over 10m");
        Assert.True(f.Voice.sadThisFall);
        Assert.True(f.Saviour.saveNum >= 1);    // the cry took a snapshot
    }

    [Fact]
    public void A_drop_onto_ground_seven_units_below_says_whuh_once_per_fall()
    {
        // The body's lower edge has 6.625 to fall, which at a gravity of 30 takes about 0.66 s, or
        // 40 frames. The loop therefore covers the fall as a whole.
        var f = Build(groundBelow: 7);
        f.Body.GravityScale = 1;
        int whuhs = 0;
        for (int i = 0; i < 40; i++)
        {
            bool before = f.Voice.whuhThisFall;
            f.Frames(1);
            // Counts the changes from false to true, so a flag that was cleared and set again in
            // mid-fall would give 2.
            if (!before && f.Voice.whuhThisFall) whuhs++;
        }
        Assert.Equal(1, whuhs);
        Assert.DoesNotContain("falling over 10m", _infos);
    }

    [Fact]
    public void Strain_stays_within_zero_and_twenty_whatever_the_load()
    {
        var v = Build(groundBelow: 1).Voice;
        // Strain is called without running frames, 600 steps of a sixtieth of a second. The range
        // is checked after each call, so a brief overshoot fails as well.
        for (int i = 0; i < 600; i++) { v.Strain(1e9f, 1f, 1 / 60f); Assert.InRange(v.strain, 0f, 20f); }
        Assert.Equal(20f, v.strain);
        // With no load the strain has to drain from 20 to exactly 0 and stop there.
        for (int i = 0; i < 2000; i++) { v.Strain(0f, 1f, 1 / 60f); Assert.InRange(v.strain, 0f, 20f); }
        Assert.Equal(0f, v.strain);
    }

    /// <summary>A strain falling off sharply (a release) while the accumulator is also over its threshold.</summary>
    PlayerSounds ReleaseAndStrainBothDue(float cooldown)
    {
        var v = Build(groundBelow: 1).Voice;
        v.strain = v.oldStrain = 5f;
        // This value makes the release due. The last test uses the same setup with 0 here, and
        // there the strain rule is reached instead.
        v.oldDeltaStrain = 10f;
        v.deltaStrainAccumulator = 5f;
        v.lastSoundTimer = cooldown;
        v.Strain(0f, 1f, 1 / 60f);
        return v;
    }

    [Fact]
    public void Only_the_first_matching_rule_is_tried_even_when_its_cooldown_blocks_it()
    {
        var blocked = ReleaseAndStrainBothDue(cooldown: 1f);
        Assert.Equal(1f, blocked.lastSoundTimer);            // the release was blocked…
        // Still being over 0.6 means that the strain rule did not run, since it sets the
        // accumulator to 0.
        Assert.True(blocked.deltaStrainAccumulator > 0.6f);   // …and the strain rule was never reached

        var free = ReleaseAndStrainBothDue(cooldown: 0f);
        // A strain sound would have left 1.2 or 2.0 here, so 0.8 tells that the release was the
        // one that played.
        Assert.Equal(0.8f, free.lastSoundTimer, 4);          // the release played (factor 1.0)
        Assert.True(free.deltaStrainAccumulator > 0.6f);
    }

    [Fact]
    public void The_strain_rule_empties_its_accumulator_even_when_the_cooldown_blocks_the_sound()
    {
        var v = Build(groundBelow: 1).Voice;
        v.strain = v.oldStrain = 5f;
        v.oldDeltaStrain = 0f;
        v.deltaStrainAccumulator = 5f;
        v.lastSoundTimer = 1f;
        v.Strain(0f, 1f, 1 / 60f);
        // A blocked strain cry is dropped and not put off: the accumulator has to build up again
        // before the rule can match.
        Assert.Equal(0f, v.deltaStrainAccumulator);
        Assert.Equal(1f, v.lastSoundTimer);
    }
}
