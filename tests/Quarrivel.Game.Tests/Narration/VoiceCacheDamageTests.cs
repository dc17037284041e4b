/*
 * Builds WAVE clips that are incomplete in different ways and checks that strict parsing refuses
 * them and that the voice cache never hands them out. The parser tests work on byte arrays alone,
 * while the cache tests put damaged files in a temporary folder, or have a renderer write one, and
 * then call Prepare. What counts afterwards is both the returned result and the files left on
 * disk, since a later run starts from that folder.
 */
using Quarrivel.Engine;
using Quarrivel.Game.Narration;

namespace Quarrivel.Game.Tests.Narration;

/// <summary>Clips that a full disk or a kill left unfinished are never trusted as whole.</summary>
public class VoiceCacheDamageTests
{
    /// <summary>Writes what a speech program writes when the disk fills up under it: the header, part of the samples.</summary>
    sealed class CutShortRenderer(int keepBytes) : ISpeechRenderer
    {
        public bool Available => true;
        public void Render(string text, VoiceSettings settings, string wavPath)
        {
            // The full clip is 22094 bytes, a 44-byte header and 22050 bytes of samples, so
            // keepBytes must lie between 0 and 22094 or the slice below throws.
            var whole = WavBytes.Make(1, 1, 22050, 16, new byte[22050]);
            // A writer that seeks back at the end puts the full sizes in the header first.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(whole.AsSpan(4), (uint)(whole.Length - 8));
            File.WriteAllBytes(wavPath, whole[..keepBytes]);
        }
    }

    public static TheoryData<string, byte[]> CutShort
    {
        get
        {
            var whole = WavBytes.Make(1, 1, 22050, 16, new byte[2000]);
            // WavBytes.Make leaves the RIFF size at zero. Here it becomes 2036, the 2044 bytes of
            // the file less the first 8, so the header describes the uncut clip and the cuts below
            // contradict it.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(whole.AsSpan(4), (uint)(whole.Length - 8));
            // A separate copy keeps the bad rate out of the array that the other two cases are
            // sliced from. The rate sits at offset 24: 12 bytes of RIFF header, 8 of chunk header,
            // 2 of format and 2 of channel count.
            var badRate = (byte[])whole.Clone();
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(badRate.AsSpan(24), 0x7FFFFFFF);
            return new()
            {
                { "samples cut short", whole[..(whole.Length - 500)] },
                { "only the header", whole[..44] },
                { "an absurd sample rate", badRate },
            };
        }
    }

    [Theory]
    [MemberData(nameof(CutShort))]
    public void A_clip_shorter_than_its_header_or_with_an_absurd_rate_is_refused_when_the_game_wrote_it(string _, byte[] file)
    {
        // The strict flag matters here: without it a data size past the end of the file is
        // accepted, as the streamed case in WavReaderTests shows.
        Assert.Throws<InvalidDataException>(() => WavReader.Parse(file, "x", strict: true));
    }

    [Fact]
    public void A_streamed_clip_gets_its_real_sizes_so_that_it_reads_as_whole_and_anything_else_is_refused()
    {
        // What the speech program writes to a pipe: placeholders where the sizes go.
        var streamed = WavBytes.Make(1, 1, 22050, 16, WavBytes.Pcm16(1, 2, 3, 4), declaredDataSize: 0x7FFFF000);
        // The RIFF placeholder is the data placeholder plus the 36 header bytes that follow the
        // RIFF size field: 0x7FFFF000 + 0x24.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(streamed.AsSpan(4), 0x7FFFF024);
        Assert.Throws<InvalidDataException>(() => WavReader.Parse(streamed, "x", strict: true));
        // Sealing rewrites the sizes inside the same array, so the parse that failed one line
        // earlier now succeeds, and the 8 data bytes read as 4 mono frames.
        Assert.True(WavReader.SealStreamed(streamed));
        Assert.Equal(4, WavReader.Parse(streamed, "x", strict: true).Frames);
        Assert.False(WavReader.SealStreamed(new byte[0]));
        // These 20 bytes announce a 16-byte format chunk and then end, so there is no data size to
        // correct.
        Assert.False(WavReader.SealStreamed("RIFF\0\0\0\0WAVEfmt \u0010\0\0\0"u8.ToArray()));
    }

    [Fact]
    public void A_clip_the_disk_cut_short_while_it_was_spoken_is_not_kept_and_is_spoken_again_next_time()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // 3000 bytes hold the whole header but only 2956 of the 22050 sample bytes it declares.
        var cache = new VoiceCache(dir.Path, VoiceSettings.Narrator, new CutShortRenderer(keepBytes: 3000));
        var prep = cache.Prepare(new[] { "Cut short." });
        Assert.Null(prep.ClipFor("Cut short."));
        Assert.Equal(1, prep.Failed);
        Assert.False(File.Exists(cache.PathFor("Cut short.")));
        Assert.Empty(Directory.EnumerateFiles(dir.Path));                 // nor its temporary file
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cut short"));

        // A working renderer over the same folder shows that the failure left nothing behind that
        // blocks a new attempt; its Rendered list proves the line was really spoken again.
        var fake = new FakeRenderer();
        var again = new VoiceCache(dir.Path, VoiceSettings.Narrator, fake).Prepare(new[] { "Cut short." });
        Assert.NotNull(again.ClipFor("Cut short."));
        Assert.Equal(new[] { "Cut short." }, fake.Rendered);
    }

    [Fact]
    public void A_cached_clip_cut_short_is_set_aside_and_half_made_clips_of_a_killed_run_are_removed()
    {
        using var dir = new TempFolder();
        var cache = new VoiceCache(dir.Path, VoiceSettings.Narrator, new FakeRenderer());
        var whole = WavBytes.Make(1, 1, 22050, 16, new byte[4000]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(whole.AsSpan(4), (uint)(whole.Length - 8));
        // The file keeps 2000 of 4044 bytes, so 1956 sample bytes stand where the header declares
        // 4000.
        File.WriteAllBytes(cache.PathFor("Old."), whole[..2000]);
        string leftover = cache.PathFor("Old.") + ".4242.7.tmp";
        File.WriteAllBytes(leftover, whole[..100]);
        using (new LogCapture())
        {
            var prep = cache.Prepare(new[] { "Old." });
            // The call that finds the damage returns no clip for the line, even though the
            // renderer is available.
            Assert.Null(prep.ClipFor("Old."));
        }
        Assert.True(File.Exists(cache.PathFor("Old.") + ".bad"));
        Assert.False(File.Exists(leftover));
    }
}
