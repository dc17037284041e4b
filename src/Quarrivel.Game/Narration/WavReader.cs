using System.Buffers.Binary;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Game.Narration;

/// <summary>
/// Reads RIFF/WAVE files into clips: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, mono or
/// stereo, plain or extensible format headers. Unknown chunks are skipped. A data size larger than the
/// file (what a speech program writes when it streams without seeking back) is read up to the end.
/// </summary>
public static class WavReader
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>The sample rates a clip the game wrote may have; anything else is a damaged header.</summary>
    public const int MinRate = 1000, MaxRate = 384000;

    public static AudioClip Read(string path, string? name = null, bool strict = false)
    {
        string clipName = name ?? Path.GetFileNameWithoutExtension(path);
        // 16-bit samples (what the narrator's voice is) are read where they lie in the file.
        var file = MappedFile.Open(path);
        return file.ReadAll(bytes => Parse(bytes, clipName, strict, file));
    }

    /// <summary>
    /// Parses a WAVE file. <paramref name="strict"/> (a clip the game wrote itself, which must be whole)
    /// also refuses a file shorter than its header says, as a full disk or a kill leaves it.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAVE file this reader understands.</exception>
    /// <param name="mapped">The same file, mapped: 16-bit samples are then kept where they lie in it rather than copied.</param>
    public static AudioClip Parse(ReadOnlySpan<byte> data, string name, bool strict = false, MappedFile? mapped = null)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        if (strict && BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(4, 4)) + 8L > data.Length)
            throw new InvalidDataException($"the file is cut short: {data.Length} bytes of the {BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(4, 4)) + 8L} its header gives");
        int pos = 12;
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) throw new InvalidDataException("short format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                if (format == FormatExtensible)
                {
                    if (size < 40 || body + 40 > data.Length) throw new InvalidDataException("short extensible format chunk");
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data before format");
                long available = data.Length - body;
                if (strict && size > available) throw new InvalidDataException($"the samples are cut short: {available} bytes of {size}");
                if (strict && rate is < MinRate or > MaxRate) throw new InvalidDataException($"a sample rate of {rate} Hz");
                int length = (int)Math.Min(size, available);
                return Decode(data.Slice(body, length), format, channels, rate, bits, name, mapped, body);
            }
            long next = body + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>
    /// Writes the real sizes into the header of a WAVE file that was streamed (a writer that cannot
    /// seek back leaves placeholders there), so it reads as whole. False when the bytes are not one.
    /// </summary>
    public static bool SealStreamed(Span<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) return false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            if (data.Slice(pos, 4).SequenceEqual("data"u8))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(data.Slice(pos + 4, 4), (uint)(data.Length - pos - 8));
                BinaryPrimitives.WriteUInt32LittleEndian(data.Slice(4, 4), (uint)(data.Length - 8));
                return true;
            }
            long next = pos + 8 + size + (size & 1);
            if (next > data.Length) return false;
            pos = (int)next;
        }
        return false;
    }

    static AudioClip Decode(ReadOnlySpan<byte> pcm, ushort format, int channels, int rate, int bits, string name, MappedFile? mapped, long offset)
    {
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels");
        if (rate <= 0) throw new InvalidDataException("no sample rate");
        bool ok = format == FormatPcm && bits is 8 or 16 or 24 or 32 || format == FormatFloat && bits == 32;
        if (!ok) throw new InvalidDataException($"format {format} with {bits} bits");
        int width = bits / 8;
        int frames = pcm.Length / (width * channels);
        if (format == FormatPcm && bits == 16)
        {
            // As the file holds them (espeak-ng's own format): the mixer reads 16-bit samples.
            if (mapped != null && BitConverter.IsLittleEndian)
                return new AudioClip(name, mapped, offset, frames * channels, channels, rate, PcmScale.Wav);
            var q = new short[frames * channels];
            for (int i = 0; i < q.Length; i++) q[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2));
            return new AudioClip(name, q, channels, rate, PcmScale.Wav);
        }
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * width, width);
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }
}
