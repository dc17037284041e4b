/*
 * Follows an audio source from creation to destruction and checks when it may be heard. Each test
 * but one builds its own AudioFixture, gives sources constant-level clips and reads the mixed left
 * level, so the number itself tells which sources are sounding. Starting on its own needs a frame
 * to run, while Play, PlayOneShot and Stop show in IsPlaying and in the level without one. The
 * remaining test uses a runtime with no audio system, where the same calls must do nothing.
 */
using Quarrivel.Engine.Audio;

namespace Quarrivel.Engine.Tests.Audio;

/// <summary>Sources on objects that start, switch off, die or are cloned; sources without audio.</summary>
public class SourceLifecycleTests
{
    [Fact]
    public void Play_on_start_begins_the_clip_when_the_component_starts()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Constant(0.5f);
        src.PlayOnStart = true;
        // Setting PlayOnStart plays nothing by itself; the clip begins when the next frame starts
        // the component.
        Assert.False(src.IsPlaying);
        f.Runtime.RunFrame(1.0 / 60);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Without_play_on_start_nothing_sounds_by_itself()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Constant(0.5f);
        f.Runtime.RunFrame(1.0 / 60);
        Assert.False(src.IsPlaying);
    }

    public enum Silencing { ObjectInactive, ParentInactive, ComponentDisabled, ObjectDestroyed, ComponentDestroyed }

    [Theory]
    [InlineData(Silencing.ObjectInactive)]
    [InlineData(Silencing.ParentInactive)]
    [InlineData(Silencing.ComponentDisabled)]
    [InlineData(Silencing.ObjectDestroyed)]
    [InlineData(Silencing.ComponentDestroyed)]
    public void A_source_falls_silent_when_it_stops_being_active(Silencing how)
    {
        var f = new AudioFixture();
        var parent = new SceneObject("parent");
        var obj = new SceneObject("child", parent.Transform);
        var src = obj.AddComponent<AudioSource>();
        // The three levels 0.5, 0.25 and 0.125 add up differently in every combination, so a
        // reading of 0.125 proves that both the looping clip and the one-shot of src are gone
        // while this source was left alone.
        var other = f.Source("other");
        src.Clip = AudioFixture.Constant(0.5f);
        src.Loop = true;
        src.Play();
        src.PlayOneShot(AudioFixture.Constant(0.25f));
        other.PlayOneShot(AudioFixture.Constant(0.125f));

        switch (how)
        {
            case Silencing.ObjectInactive: obj.SetActive(false); break;
            case Silencing.ParentInactive: parent.SetActive(false); break;
            case Silencing.ComponentDisabled: src.Enabled = false; break;
            case Silencing.ObjectDestroyed: SceneObject.Destroy(obj); break;
            case Silencing.ComponentDestroyed: SceneObject.Destroy(src); break;
        }

        Assert.False(src.IsPlaying);
        Assert.Equal(0.125f, f.Level().left, 6);            // only the other source is left
        src.Play();                                         // ignored while not active
        src.PlayOneShot(AudioFixture.Constant(1f));
        Assert.Equal(0.125f, f.Level().left, 6);
    }

    [Fact]
    public void A_reactivated_source_plays_again_when_asked()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Clip = AudioFixture.Constant(0.5f);
        src.Play();
        src.SceneObject.SetActive(false);
        src.SceneObject.SetActive(true);
        Assert.False(src.IsPlaying);                        // what was playing stays stopped
        src.Play();
        Assert.Equal(0.5f, f.Level().left, 6);
    }

    [Fact]
    public void Destroyed_sources_give_their_slot_to_new_ones_without_leaking_sound()
    {
        var f = new AudioFixture();
        for (int i = 0; i < 100; i++)
        {
            var s = f.Source("s" + i);
            s.PlayOneShot(AudioFixture.Constant(0.01f));
            // Each source is destroyed while its shot sounds. One leaked shot would lift the final
            // level from 0.5 to 0.51.
            SceneObject.Destroy(s.SceneObject);
        }
        var last = f.Source("last");
        Assert.False(last.IsPlaying);
        last.PlayOneShot(AudioFixture.Constant(0.5f));
        Assert.Equal(0.5f, f.Level().left, 6);
    }

    [Fact]
    public void A_cloned_source_is_a_source_of_its_own()
    {
        var f = new AudioFixture();
        var template = SceneObject.NewTemplate("bat");
        var t = template.AddComponent<AudioSource>();
        t.Clip = AudioFixture.Constant(0.25f);
        t.Volume = 0.5f;

        // Clip and volume come over from the template, so each copy sounds at 0.25 * 0.5 = 0.125.
        var a = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        var b = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        a.Play();
        Assert.True(a.IsPlaying);
        Assert.False(b.IsPlaying);
        b.Play();
        // Stopping a after b has started shows that they share no playing state: 0.125 is b alone,
        // both would give 0.25.
        a.Stop();
        Assert.True(b.IsPlaying);
        Assert.Equal(0.125f, f.Level().left, 6);
    }

    [Fact]
    public void Without_an_audio_system_a_source_is_silent_and_never_playing()
    {
        // The new runtime becomes the current one, which the scene object below joins; it has no
        // audio system added.
        _ = new Runtime();
        var src = new SceneObject("mute").AddComponent<AudioSource>();
        src.Clip = AudioFixture.Constant(0.5f);
        src.Play();
        src.PlayOneShot(src.Clip, 2f);
        src.Pause();
        src.UnPause();
        src.Time = 1f;
        Assert.False(src.IsPlaying);
        // The position set above is dropped, not remembered for later.
        Assert.Equal(0f, src.Time);
        src.Stop();
        Assert.Equal(1f, AudioListener.Volume);
        AudioListener.Volume = 0f;                          // nothing to mute, no harm
    }

    [Fact]
    public void Settings_made_before_the_first_play_apply_to_it()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.Volume = 0.5f;
        src.Pitch = 2f;
        src.Group = f.Mixer.FindGroup("Voice");
        f.Mixer.SetFloat("VoiceVol", 0.5f);
        src.Clip = AudioFixture.Ramp(1000);
        src.Play();
        var mix = f.Render(10);
        // At pitch 2, output frame 4 reads clip frame 8. The gain is volume 0.5 times group 0.5,
        // already in full force. The mix interleaves left and right, so 2 * 4 is the left sample
        // of frame 4.
        Assert.Equal(src.Clip.Level(8) * 0.25f, mix[2 * 4], 6);
    }
}
