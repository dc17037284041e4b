/*
 * Builds the whole file in memory, a 44-byte header followed by the clip's steps in little-endian
 * order, then writes it in one call, replacing any file at the path.
 */
using System.Buffers.Binary;
using Quarrivel.Engine.Audio;

namespace Quarrivel.Game.Content.Sound;

/// <summary>Writes a clip as a 16-bit PCM WAV file, for listening to the synthesis outside the game.</summary>
public static class Wav
{
    public static void Write(string path, AudioClip clip)
    {
        // Two bytes per step: 1000 steps give 2000 bytes of data, a RIFF size of 2036 (the file
        // less its first 8 bytes) and a file of 2044.
        int bytes = clip.Count * 2;
        var data = new byte[44 + bytes];
        var s = data.AsSpan();
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + bytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        // The format block's body is 16 bytes long; the 1 that opens it means plain PCM.
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]); BinaryPrimitives.WriteInt32LittleEndian(s[40..], bytes);
        for (int i = 0; i < clip.Count; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], clip.Step(i));
        File.WriteAllBytes(path, data);
    }
}
