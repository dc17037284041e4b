using System.Runtime.CompilerServices;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Engine.Audio;

/// <summary>What a clip's 16-bit sample values mean as levels in [−1, 1].</summary>
public enum PcmScale
{
    /// <summary>q / 32767: the game's own steps (synthesised sounds are rounded to them, so they are kept exactly).</summary>
    Symmetric,
    /// <summary>q / 32768: how 16-bit WAV files are read.</summary>
    Wav,
}

/// <summary>
/// A sound as PCM at its own sample rate, <see cref="Channels"/> interleaved samples per frame:
/// either 16-bit samples (the game's sounds and voice, loaded or synthesised: half the memory of
/// floats), held in an array or read where they lie in a mapped cache file, or float levels (small
/// clips made in code). The mixer turns a 16-bit sample into its level
/// as it reads it, through a table, so the level is exactly what converting the clip up front would
/// have given, and resamples to its own rate as it plays.
/// </summary>
public sealed class AudioClip
{
    static readonly float[] SymmetricLevels = Table(32767f), WavLevels = Table(32768f);

    static float[] Table(float divisor)
    {
        var t = new float[65536];
        for (int q = short.MinValue; q <= short.MaxValue; q++) t[q + 32768] = q / divisor;
        return t;
    }

    /// <summary>A clip of 16-bit samples as they are (a WAV file's, a cache's).</summary>
    public AudioClip(string name, short[] pcm, int channels, int sampleRate, PcmScale scale = PcmScale.Symmetric)
        : this(name, pcm.Length, channels, sampleRate, scale) => Pcm = pcm;

    /// <summary>A clip of float levels in [−1, 1], kept as they are.</summary>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, samples.Length, channels, sampleRate, PcmScale.Symmetric) => Floats = samples;

    /// <summary>
    /// A clip of <paramref name="count"/> little-endian 16-bit samples lying in <paramref name="file"/>
    /// from byte <paramref name="offset"/>: read where they are, so a clip costs memory only once it
    /// has been played, and then only as much of it as was heard.
    /// </summary>
    public AudioClip(string name, MappedFile file, long offset, int count, int channels, int sampleRate, PcmScale scale = PcmScale.Symmetric)
        : this(name, count, channels, sampleRate, scale)
    {
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("mapped 16-bit samples need a little-endian machine");
        if (offset < 0 || count < 0 || offset + 2L * count > file.Length) throw new ArgumentOutOfRangeException(nameof(count), "the samples run past the end of the file");
        Mapped = file;
        MappedOffset = offset;
    }

    AudioClip(string name, int count, int channels, int sampleRate, PcmScale scale)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Count = count;
        Channels = channels;
        SampleRate = sampleRate;
        Scale = scale;
        Levels = scale == PcmScale.Wav ? WavLevels : SymmetricLevels;
    }

    /// <summary>Float levels rounded to the game's 16-bit steps (clamped to [−1, 1]).</summary>
    public static short[] ToSteps(float[] levels)
    {
        var pcm = new short[levels.Length];
        for (int i = 0; i < levels.Length; i++) pcm[i] = ToStep(levels[i]);
        return pcm;
    }

    /// <summary>The game's 16-bit step nearest to <paramref name="level"/> (clamped to [−1, 1]).</summary>
    public static short ToStep(float level) => (short)MathF.Round(Math.Clamp(level, -1f, 1f) * 32767f);

    /// <summary>The level of a step of the game's scale.</summary>
    public static float FromStep(short step) => step / 32767f;

    public string Name { get; }
    /// <summary>Interleaved 16-bit samples, or null for a clip of float levels.</summary>
    public short[]? Pcm { get; }
    /// <summary>The mapped file holding the samples (see <see cref="MappedSamples"/>), or null.</summary>
    internal MappedFile? Mapped { get; }
    long MappedOffset { get; }
    /// <summary>Where the first mapped sample lies (null for an empty clip or one that is not mapped); valid while <see cref="Mapped"/> is held.</summary>
    internal unsafe byte* MappedSamples => Mapped != null && Count > 0 ? Mapped.Address(MappedOffset) : null;
    /// <summary>Interleaved float levels, or null for a clip of 16-bit samples.</summary>
    internal float[]? Floats { get; }
    /// <summary>Samples in all (frames × channels).</summary>
    public int Count { get; }
    public PcmScale Scale { get; }
    /// <summary>The level of each 16-bit value, indexed by value + 32768.</summary>
    internal float[] Levels { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int Frames => Count / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>Sample <paramref name="index"/> (interleaved) as a level.</summary>
    public float Level(int index) => Floats != null ? Floats[index] : Levels[Step(index) + 32768];

    /// <summary>Sample <paramref name="index"/> as a 16-bit value (what a 16-bit file of the clip holds).</summary>
    public short Step(int index)
    {
        if (Pcm != null) return Pcm[index];
        if (Floats != null) return ToStep(Floats[index]);
        if ((uint)index >= (uint)Count) throw new IndexOutOfRangeException();
        unsafe { return Unsafe.ReadUnaligned<short>(MappedSamples + 2L * index); }
    }

    /// <summary>A copy of the samples as levels (for tools and tests; playing needs none).</summary>
    public float[] ToLevels()
    {
        var x = new float[Count];
        for (int i = 0; i < x.Length; i++) x[i] = Level(i);
        return x;
    }

    public override string ToString() => Name;
}
