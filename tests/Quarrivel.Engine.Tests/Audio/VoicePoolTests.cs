/*
 * Checks what the mixer does when more sounds are asked for than it has voices, that steady use
 * allocates nothing, and that rendering may run beside the game's calls. The stealing tests make a
 * pool of two or four voices, overfill it by one, and work out from the summed level which sound
 * was dropped. The allocation test repeats one busy frame on a single thread and compares the
 * thread's allocation counter. The threading test renders on a second thread while the main thread
 * plays, pauses and stops, then joins it before looking at the results.
 */
using Quarrivel.Engine.Audio;

namespace Quarrivel.Engine.Tests.Audio;

/// <summary>The fixed voice pool: stealing, allocation, and the render thread.</summary>
public class VoicePoolTests
{
    [Fact]
    public void A_full_pool_gives_the_new_sound_the_oldest_one_shot_and_keeps_the_main_clips()
    {
        // Music holds one voice and the first three hits fill the rest, so the fourth hit has to
        // steal.
        var f = new AudioFixture(voices: 4);
        var music = f.Source("music");
        music.Clip = AudioFixture.Constant(0.5f);
        music.Loop = true;
        music.Play();
        var hits = f.Source("hits");
        hits.PlayOneShot(AudioFixture.Constant(0.001f));     // the oldest: it goes
        hits.PlayOneShot(AudioFixture.Constant(0.01f));
        hits.PlayOneShot(AudioFixture.Constant(0.1f));
        hits.PlayOneShot(AudioFixture.Constant(0.2f));

        Assert.Equal(1, f.Mixer.VoicesStolen);
        Assert.Equal(4, f.Mixer.ActiveVoices);
        // The sum leaves out the 0.001 shot: 0.81 is expected, and 0.811 would mean that it still
        // sounds.
        Assert.Equal(0.5f + 0.01f + 0.1f + 0.2f, f.Level().left, 5);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void When_every_voice_is_a_main_clip_the_oldest_non_looping_one_is_taken()
    {
        var f = new AudioFixture(voices: 2);
        var loop = f.Source("loop");
        loop.Clip = AudioFixture.Constant(0.5f);
        loop.Loop = true;
        loop.Play();
        var once = f.Source("once");
        once.Clip = AudioFixture.Constant(0.25f);
        once.Play();
        var late = f.Source("late");
        late.Clip = AudioFixture.Constant(0.125f);
        late.Play();

        Assert.True(loop.IsPlaying);
        Assert.False(once.IsPlaying);
        Assert.True(late.IsPlaying);
        // A source that loses its voice reads as stopped, with its position back at zero.
        Assert.Equal(0f, once.Time);
        Assert.Equal(0.625f, f.Level().left, 6);
    }

    [Fact]
    public void Rendering_allocates_nothing_per_block()
    {
        var f = new AudioFixture(voices: 12);
        var sources = new AudioSource[8];
        // The mix of groups, mono and stereo clips, loop lengths and pitches from 0.5 to 2.25
        // sends the measured frames through different rendering paths.
        for (int i = 0; i < sources.Length; i++)
        {
            sources[i] = f.Source("s" + i, i % 2 == 0 ? "SFX" : "Music");
            sources[i].Clip = i % 3 == 0 ? AudioFixture.ConstantStereo(0.01f, 0.02f, 1000) : AudioFixture.Ramp(777, 44100);
            sources[i].Loop = true;
            sources[i].Pitch = 0.5f + 0.25f * i;
        }
        // A long clip, started once per frame, keeps the twelve voices full, so stealing is part
        // of what is measured.
        var shot = AudioFixture.Ramp(30000, 22050);
        var buffer = new float[2048 * 2];

        void Frame(int k)
        {
            // what a running game does each frame: play, ask, fade, pause, and the outputs pull
            var s = sources[k % sources.Length];
            if (k % 50 == 0) s.Play();
            s.PlayOneShot(shot, 0.5f + k % 4);
            s.Volume = (k % 10) / 10f;
            _ = s.IsPlaying;
            _ = s.Time;
            if (k % 7 == 0) s.Pause(); else s.UnPause();
            f.Mixer.SetFloat("MusicVol", (k % 5) / 5f);
            // Block lengths run from 64 to 2048 frames, the most the stereo buffer holds.
            f.Mixer.Render(buffer.AsSpan(0, 2 * (64 + k % 1985)));
            f.Mixer.RenderOffline(buffer, 1024);
            f.Advance(1.0 / 60);
        }

        for (int k = 0; k < 300; k++) Frame(k);             // warm up: every path taken, the pool full
        // The counter covers this thread only, so playing and rendering must both happen here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 300; k < 3300; k++) Frame(k);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        Assert.True(f.Mixer.VoicesStolen > 0);
    }

    [Fact]
    public void A_render_thread_and_the_main_thread_can_work_at_the_same_time()
    {
        var f = new AudioFixture(voices: 16);
        var sources = Enumerable.Range(0, 6).Select(i => f.Source("s" + i, "SFX")).ToArray();
        var clip = AudioFixture.Constant(0.01f, frames: 300);
        foreach (var s in sources) { s.Clip = clip; }
        using var done = new ManualResetEventSlim();
        // Kept for the main thread to assert on; an exception that escaped the render thread would
        // end the whole test process.
        Exception? failure = null;
        long blocks = 0;

        var render = new Thread(() =>
        {
            var buffer = new float[512];
            try
            {
                while (!done.IsSet)
                {
                    f.Mixer.Render(buffer);
                    // Sixteen voices at 0.01 * 1.5 add up to at most 0.24, so a sample above 0.5
                    // cannot come from correct mixing.
                    foreach (var x in buffer)
                        if (float.IsNaN(x) || Math.Abs(x) > 0.5f) throw new InvalidOperationException("bad sample " + x);
                    Interlocked.Increment(ref blocks);
                }
            }
            catch (Exception e) { failure = e; }
        });
        render.Start();

        // The count of rendered blocks keeps the main thread going until the two have really
        // overlapped, even if the render thread gets going late.
        for (int k = 0; k < 20000 || Interlocked.Read(ref blocks) < 200; k++)
        {
            var s = sources[k % sources.Length];
            switch (k % 6)
            {
                case 0: s.Play(); break;
                case 1: s.PlayOneShot(clip, 1.5f); break;
                case 2: s.Pause(); break;
                case 3: s.UnPause(); break;
                case 4: s.Pitch = 0.5f + (k % 3); s.Loop = k % 4 == 0; break;
                default: if (k % 12 == 5) s.Stop(); else _ = s.Time; break;
            }
        }
        foreach (var s in sources) s.Stop();
        done.Set();
        // After the join, failure can be read reliably and only this thread uses the mixer.
        render.Join();

        Assert.Null(failure);
        Assert.Equal(0, f.Mixer.ActiveVoices);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
        Assert.Equal((0f, 0f), f.Settled());
        // Checked after Settled, whereas ActiveVoices is already zero once the sources are
        // stopped.
        Assert.Equal(0, f.Mixer.BusyVoices);
    }
}
