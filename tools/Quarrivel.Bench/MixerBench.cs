/*
 * Measures the time and allocation of rendering blocks while one looping source per mixer voice
 * plays. Run sets up the sources from a few clips made by Tone, renders some blocks to warm up,
 * then times five runs of 2000 blocks. The median time and the total allocation together decide
 * the exit code, so it can serve as a pass or fail check.
 */
using System.Diagnostics;
using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Bench;

/// <summary>
/// "mixer": the cost of mixing a full voice pool, one device-sized block at a time. Targets: a block
/// of 1024 frames (21 ms of sound) with every voice busy mixes in under 1 ms, and allocates nothing.
/// </summary>
static partial class BenchRegistry
{
    static partial void RegisterMixer() => Program.Add("mixer", MixerBench.Run);
}

static class MixerBench
{
    const int BlockFrames = 1024, Blocks = 2000, Runs = 5;
    const double TargetMsPerBlock = 1.0;

    public static int Run(string[] args)
    {
        // No frame of this runtime is run; the blocks come from the direct Render calls below.
        var runtime = new Runtime();
        var mixer = GameMixer.Create();
        runtime.AddSystem(new AudioSystem(mixer, new NullAudioOutput(new ManualAudioClock())));

        var clips = new[]
        {
            Tone("mono48", 1, 48000, 3.0), Tone("stereo48", 2, 48000, 3.0),
            Tone("mono44", 1, 44100, 2.0), Tone("stereo22", 2, 22050, 1.5),
        };
        var sources = new AudioSource[mixer.VoiceCount];
        // Clips repeat every four sources and groups every two, so even sources play mono clips in
        // the effects group and odd ones stereo clips in the music group.
        for (int i = 0; i < sources.Length; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<AudioSource>();
            s.Group = mixer.FindGroup(i % 2 == 0 ? GameMixer.SfxGroup : GameMixer.MusicGroup);
            s.Clip = clips[i % clips.Length];
            // One run renders 2,048,000 frames, far more than the 144,000 of the longest clip, so
            // without looping the voices would fall silent during the timing.
            s.Loop = true;
            // Each source gets its own pitch, from 0.75 at i = 0 to 1.00 at i = 25.
            s.Pitch = 0.75f + 0.01f * i;
            s.Volume = 0.5f;
            s.Play();
            sources[i] = s;
        }

        // Two floats per frame, allocated once before the measurement and reused for each block.
        var buffer = new float[BlockFrames * 2];
        for (int i = 0; i < 200; i++) mixer.Render(buffer);   // warm up

        var ms = new double[Runs];
        long allocated = 0;
        for (int r = 0; r < Runs; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int b = 0; b < Blocks; b++) mixer.Render(buffer);
            // The clock is read before the allocation counter, so that call stays out of the timed
            // span.
            long end = Stopwatch.GetTimestamp();
            // Summed over the runs, because the pass needs exactly zero: one allocation in one run
            // fails it.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            ms[r] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds / Blocks;
        }
        Array.Sort(ms);
        // Runs is odd, so index 2 of the five sorted times is the true median.
        double median = ms[Runs / 2];
        // The playing time of a block: at 48,000 frames a second, 1024 frames last 21.3 ms, and a
        // median of 0.5 ms would print a realtime factor of about 42.7.
        double blockMs = 1000.0 * BlockFrames / mixer.SampleRate;
        bool pass = median <= TargetMsPerBlock && allocated == 0;

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"mixer\",\"voices\":{mixer.ActiveVoices},\"blockFrames\":{BlockFrames},\"msPerBlock\":{median:F4}," +
            $"\"realtimeFactor\":{blockMs / median:F1},\"allocBytesPerBlock\":{(double)allocated / (Runs * Blocks):F1}," +
            $"\"targetMsPerBlock\":{TargetMsPerBlock},\"pass\":{(pass ? "true" : "false")}}}"));
        return pass ? 0 : 1;
    }

    static AudioClip Tone(string name, int channels, int rate, double seconds)
    {
        int frames = (int)(rate * seconds);
        // Samples are interleaved: in stereo, frame 3 fills indexes 6 and 7. The first channel is
        // a 220 Hz sine and the second 330 Hz, both at a tenth of full scale.
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = 0.1f * MathF.Sin(2 * MathF.PI * (220 + 110 * c) * i / rate);
        return new AudioClip(name, s, channels, rate);
    }
}
