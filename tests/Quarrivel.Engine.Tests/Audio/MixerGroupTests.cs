/*
 * Checks how group volumes, exposed parameters and the master volume combine into the level heard.
 * A typical test sets gains on a fresh fixture, starts a constant clip and reads the first frame
 * of a short render, which should equal the clip's level times each gain on its path. Order
 * matters: gains set before a clip starts apply at once, while a change to a clip already heard
 * glides, so such tests read the level through Settled. The last few tests leave sound aside and
 * check clamping, unknown names and ownership of groups.
 */
using Quarrivel.Engine.Audio;

namespace Quarrivel.Engine.Tests.Audio;

/// <summary>Groups, exposed parameters and the master volume.</summary>
public class MixerGroupTests
{
    /// <summary>
    /// OnePerGroup uses these both as group names and as source names, so they are also the keys
    /// under which the tests look up levels.
    /// </summary>
    static readonly string[] Groups = { "SFX", "Ambience", "Music", "Voice" };

    /// <summary>Each source alone, at its clip's level 0.5: what the mixer makes of it.</summary>
    static Dictionary<string, float> LevelsBySource(AudioFixture f, Dictionary<string, AudioSource> sources)
    {
        var clip = AudioFixture.Constant(0.5f);
        var levels = new Dictionary<string, float>();
        foreach (var (name, src) in sources)
        {
            src.PlayOneShot(clip);
            // Only this source sounds here, so the level divided by 0.5 is the gain of its route:
            // a parameter at 0.3 gives 0.15.
            levels[name] = f.Level().left;
            src.Stop();
            f.Render(AudioMixer.GainRampFrames);            // let its tail fade before the next
        }
        return levels;
    }

    static Dictionary<string, AudioSource> OnePerGroup(AudioFixture f)
    {
        var d = Groups.ToDictionary(g => g, g => f.Source(g, g));
        // A source with no group is the control: no group parameter may change its level.
        d["none"] = f.Source("ungrouped");
        return d;
    }

    [Theory]
    [InlineData("SFXVol", "SFX")]
    [InlineData("AmbienceVol", "Ambience")]
    [InlineData("MusicVol", "Music")]
    [InlineData("VoiceVol", "Voice")]
    public void A_group_parameter_scales_the_sources_of_its_group_and_no_other(string parameter, string group)
    {
        var f = new AudioFixture();
        var sources = OnePerGroup(f);
        // Set before anything plays, so each one-shot starts at its final gain and the first frame
        // can be compared directly.
        Assert.True(f.Mixer.SetFloat(parameter, 0.3f));

        var levels = LevelsBySource(f, sources);
        foreach (var (name, level) in levels)
            Assert.Equal(name == group ? 0.15f : 0.5f, level, 6);
    }

    [Fact]
    public void The_settings_menu_values_apply_together()
    {
        // effects slider 0.6 to both effect groups, music × 0.9, voice × 0.8, as the menu does
        var f = new AudioFixture();
        var sources = OnePerGroup(f);
        f.Mixer.SetFloat("SFXVol", 0.6f);
        f.Mixer.SetFloat("AmbienceVol", 0.6f);
        // The gain is 0.45, and the clip's 0.5 brings the level down to 0.225.
        f.Mixer.SetFloat("MusicVol", 0.5f * 0.9f);
        f.Mixer.SetFloat("VoiceVol", 1f * 0.8f);

        var levels = LevelsBySource(f, sources);
        Assert.Equal(0.30f, levels["SFX"], 6);
        Assert.Equal(0.30f, levels["Ambience"], 6);
        Assert.Equal(0.225f, levels["Music"], 6);
        Assert.Equal(0.40f, levels["Voice"], 6);
        Assert.Equal(0.50f, levels["none"], 6);
    }

    [Fact]
    public void Master_mute_silences_every_source_and_restoring_it_brings_them_back()
    {
        var f = new AudioFixture();
        var sources = OnePerGroup(f);
        // Read rather than assumed, but the final check of 0.5 holds only if the master starts at
        // 1.
        float before = f.Mixer.MasterVolume;
        f.Mixer.MasterVolume = 0f;
        Assert.All(LevelsBySource(f, sources).Values, l => Assert.Equal(0f, l));

        f.Mixer.MasterVolume = before;
        Assert.All(LevelsBySource(f, sources).Values, l => Assert.Equal(0.5f, l, 6));
    }

    [Fact]
    public void The_master_scales_on_top_of_the_groups()
    {
        var f = new AudioFixture();
        var music = f.Source("m", "Music");
        f.Mixer.SetFloat("MusicVol", 0.5f);
        f.Mixer.MasterVolume = 0.5f;
        music.PlayOneShot(AudioFixture.Constant(0.8f));
        // 0.8 from the clip × 0.5 from the group × 0.5 from the master = 0.2.
        Assert.Equal(0.2f, f.Level().left, 6);
        // The effective gain leaves the clip out: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, f.Mixer.EffectiveGain(music.Group), 6);
    }

    [Fact]
    public void The_listener_volume_is_the_current_runtime_master()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.PlayOneShot(AudioFixture.Constant(0.5f));
        // The property is static and reaches this fixture's mixer without a reference to it, so
        // the value is kept to be put back.
        float restore = AudioListener.Volume;
        AudioListener.Volume = 0f;
        Assert.Equal(0f, f.Mixer.MasterVolume);
        Assert.Equal((0f, 0f), f.Settled());
        Assert.True(src.IsPlaying);                        // muted, not stopped

        AudioListener.Volume = restore;
        Assert.Equal(0.5f, f.Settled().left, 6);
    }

    [Fact]
    public void Nested_groups_multiply_down_the_chain()
    {
        var f = new AudioFixture();
        var sfx = f.Mixer.FindGroup("SFX")!;
        var hits = f.Mixer.CreateGroup("Hits", sfx);
        hits.Volume = 0.5f;
        // The parameter drives the parent group only; the child's own 0.5 multiplies it to 0.25.
        f.Mixer.SetFloat("SFXVol", 0.5f);
        var src = f.Source();
        src.Group = hits;
        src.PlayOneShot(AudioFixture.Constant(1f));
        Assert.Equal(0.25f, f.Level().left, 6);
    }

    [Fact]
    public void Changing_a_source_group_while_it_plays_reroutes_it()
    {
        var f = new AudioFixture();
        f.Mixer.SetFloat("MusicVol", 0f);
        var src = f.Source("s", "SFX");
        src.Clip = AudioFixture.Constant(0.5f);
        src.Play();
        Assert.Equal(0.5f, f.Level().left, 6);
        // The clip has been heard at 0.5, so moving it to the muted group is a gain change that
        // glides to 0; Settled waits for its end.
        src.Group = f.Mixer.FindGroup("Music");
        Assert.Equal(0f, f.Settled().left);
    }

    /// <summary>
    /// Value set, then value expected: numbers outside 0 to 1 go to the nearer end, and NaN becomes
    /// 0.
    /// </summary>
    public static TheoryData<float, float> ParameterCases => new()
    {
        { 0.72f, 0.72f }, { 0f, 0f }, { 1f, 1f }, { 1.5f, 1f }, { -0.2f, 0f }, { float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(ParameterCases))]
    public void A_parameter_reads_back_the_linear_gain_it_was_set_to_clamped_to_zero_to_one(float set, float expected)
    {
        var m = AudioFixture.FourGroups();
        Assert.True(m.SetFloat("VoiceVol", set));
        Assert.True(m.GetFloat("VoiceVol", out var got));
        Assert.Equal(expected, got);
        Assert.Equal(expected, m.FindGroup("Voice")!.Volume);
    }

    [Theory]
    [InlineData("sfxvol")]       // names are exact
    [InlineData("MasterVol")]
    [InlineData("")]
    public void An_unknown_parameter_is_refused_and_changes_nothing(string name)
    {
        var m = AudioFixture.FourGroups();
        Assert.False(m.SetFloat(name, 0.1f));
        Assert.False(m.GetFloat(name, out var v));
        // A refused read still writes its out value, as 0.
        Assert.Equal(0f, v);
        Assert.All(m.Groups, g => Assert.Equal(1f, g.Volume));
    }

    [Fact]
    public void Group_names_are_unique_and_groups_stay_in_their_mixer()
    {
        var a = AudioFixture.FourGroups();
        var b = AudioFixture.FourGroups();
        // FourGroups has already made a group of this name.
        Assert.Throws<ArgumentException>(() => a.CreateGroup("Music"));
        Assert.Throws<ArgumentException>(() => a.CreateGroup("x", b.Master));
        Assert.Throws<ArgumentException>(() => a.ExposeParameter("p", b.Master));
    }

    [Fact]
    public void A_source_routed_to_another_mixer_group_plays_through_this_master()
    {
        var f = new AudioFixture();
        var foreign = AudioFixture.FourGroups().FindGroup("Music")!;
        // If the foreign group's volume counted, the source would be silent; the 0.5 below shows
        // that it does not.
        foreign.Volume = 0f;
        var src = f.Source();
        src.Group = foreign;
        src.PlayOneShot(AudioFixture.Constant(0.5f));
        Assert.Equal(0.5f, f.Level().left, 6);
    }
}
