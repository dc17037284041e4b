using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Engine.Tests.Audio;

/// <summary>
/// Clips of 16-bit samples are read as levels by the mixer: exactly the levels the old float clips
/// held (q / 32767 for the game's own sounds, q / 32768 for WAV files), so the mix does not change.
/// </summary>
public class PcmClipTests
{
    static short[] Ramp(int n, int channels)
    {
        // Every kind of value: extremes, zero, odd steps, both signs.
        var pcm = new short[n * channels];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(i * 7919 % 65536 - 32768);
        pcm[0] = short.MinValue; pcm[1] = short.MaxValue; pcm[2] = 0;
        return pcm;
    }

    static float[] Mix(AudioClip c)
    {
        var f = new AudioFixture();
        var s = f.Source();
        s.Volume = 0.7f;
        s.PlayOneShot(c);
        return f.Render(2000);
    }

    public static TheoryData<PcmScale, int, int> Cases => new()
    {
        { PcmScale.Symmetric, 1, 48000 },
        { PcmScale.Wav, 1, 22050 },    // the voice: its own rate, resampled as it plays
        { PcmScale.Symmetric, 2, 48000 },
        { PcmScale.Wav, 2, 44100 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_16_bit_clip_mixes_bit_for_bit_like_the_float_clip_of_its_levels(PcmScale scale, int channels, int rate)
    {
        var pcm = Ramp(3000, channels);
        var clip = new AudioClip("pcm", pcm, channels, rate, scale);
        float divisor = scale == PcmScale.Wav ? 32768f : 32767f;
        for (int i = 0; i < pcm.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(pcm[i] / divisor), BitConverter.SingleToInt32Bits(clip.Level(i)));
        var floats = new AudioClip("floats", clip.ToLevels(), channels, rate);

        Assert.Equal(Mix(floats), Mix(clip));
    }

    [Fact]
    public void Float_levels_round_to_the_nearest_step_and_clip_at_full_scale()
    {
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 1 },
            AudioClip.ToSteps(new[] { 0f, 0.5f, -0.5f, 1f, -1f, 3f, -3f, 1.4f / 32767 }));
        // A level already on a step comes back exactly.
        for (int q = -32767; q <= 32767; q += 997) Assert.Equal((short)q, AudioClip.ToStep(AudioClip.FromStep((short)q)));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_clip_read_where_it_lies_in_a_mapped_file_mixes_bit_for_bit_like_its_array(PcmScale scale, int channels, int rate)
    {
        var pcm = Ramp(3000, channels);
        var path = Path.GetTempFileName();
        try
        {
            // An odd offset, as a cache's clip names leave them: the samples need not be aligned.
            var bytes = new byte[5 + pcm.Length * 2 + 3];
            for (int i = 0; i < pcm.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(5 + 2 * i), pcm[i]);
            File.WriteAllBytes(path, bytes);
            var mapped = new AudioClip("mapped", MappedFile.Open(path), 5, pcm.Length, channels, rate, scale);
            var array = new AudioClip("array", pcm, channels, rate, scale);
            for (int i = 0; i < pcm.Length; i++) Assert.Equal(pcm[i], mapped.Step(i));
            Assert.Throws<IndexOutOfRangeException>(() => mapped.Step(pcm.Length));

            Assert.Equal(Mix(array), Mix(mapped));
            // Samples said to run past the end of the file are refused when the clip is made.
            Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("long", MappedFile.Open(path), 5, pcm.Length + 2, channels, rate, scale));
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(200_000)]
    public void A_mapped_file_hands_its_parser_every_byte(int size)
    {
        var path = Path.GetTempFileName();
        try
        {
            var bytes = new byte[size];
            var rng = new Rng(3);
            for (int i = 0; i < size; i++) bytes[i] = (byte)rng.NextUInt();
            File.WriteAllBytes(path, bytes);
            var file = MappedFile.Open(path);
            Assert.Equal(size, file.Length);
            Assert.True(file.ReadAll(b => b.SequenceEqual(bytes)));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_file_is_an_io_error()
    {
        Assert.Throws<FileNotFoundException>(() => MappedFile.Open(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N"))));
    }
}
