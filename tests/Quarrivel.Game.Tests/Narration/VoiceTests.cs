/*
 * Tests the WAVE reader, the voice cache and the search for the speech program, and holds the
 * helpers those tests share. WavBytes builds files byte by byte, so each test knows exactly what
 * the reader is given. FakeRenderer stands in for the speech program and records what it was asked
 * to speak. TempFolder gives a test its own cache folder. Cache tests usually make several
 * VoiceCache objects over one folder, which plays the part of successive runs of the game: what
 * carries over is only what lies on disk.
 */
using System.Buffers.Binary;
using Quarrivel.Engine;
using Quarrivel.Game.Narration;

namespace Quarrivel.Game.Tests.Narration;

sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The system adds a unique suffix to the prefix, so tests running at the same time never share
    /// a folder.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("quarrivel-voice-").FullName;

    /// <summary>
    /// Removes the folder. A scene over a store in it speaks the narration into it in the background,
    /// and a folder removed while that goes on comes back half full: the removal is tried again for a
    /// while, so no test leaves a voice cache behind.
    /// </summary>
    public void Dispose() => Remove(Path);

    /// <summary>
    /// Tries up to 100 times with a pause of 100 ms, about ten seconds of waiting at most, and then
    /// gives up without an error. A path that doesn't exist returns at once.
    /// </summary>
    public static void Remove(string path)
    {
        for (int attempt = 0; attempt < 100 && Directory.Exists(path); attempt++)
        {
            // A file still open or being written makes the delete throw; those two exception types
            // only lead to another try, while others pass through to the test.
            try { Directory.Delete(path, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            // Existence is checked again even after a delete that succeeded, because a background
            // writer may have recreated the folder.
            if (Directory.Exists(path)) Thread.Sleep(100);
        }
    }
}

static class WavBytes
{
    /// <summary>A WAVE file with a format chunk, optional chunks before the data, and the given data.</summary>
    public static byte[] Make(ushort format, int channels, int rate, int bits, byte[] data, bool extensible = false,
        byte[]? chunkBeforeData = null, uint? declaredDataSize = null)
    {
        // Chunks are written strictly in file order, because the reader tests rely on fixed
        // offsets: without the options, the format chunk starts at 12, the data chunk at 36 and
        // the samples at 44.
        var ms = new MemoryStream();
        void U16(int v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); ms.Write(b); }
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); ms.Write(b); }
        // The RIFF size stays zero. Tests that need a consistent header write it themselves at
        // offset 4.
        ms.Write("RIFF"u8); U32(0); ms.Write("WAVE"u8);
        ms.Write("fmt "u8); U32(extensible ? 40u : 16u);
        // After the rate come bytes per second and bytes per frame: mono 16-bit at 22050 gives
        // 44100 and 2. An extensible file carries the marker 0xFFFE here and its real format code
        // further on.
        U16(extensible ? 0xFFFE : format); U16(channels); U32((uint)rate); U32((uint)(rate * channels * bits / 8)); U16(channels * bits / 8); U16(bits);
        // The 22 bytes announced are 2 for valid bits, 4 for the speaker mask and 16 for the
        // subformat, whose first two bytes hold the format code. With the count itself they bring
        // the chunk from 16 to 40 bytes.
        if (extensible) { U16(22); U16(bits); U32(0); U16(format); ms.Write(new byte[14]); }
        // RIFF chunks start at even offsets, so 3 bytes of content are declared as 3 but followed
        // by a padding byte. A reader that skips only the declared size would miss the data chunk.
        if (chunkBeforeData != null) { ms.Write("LIST"u8); U32((uint)chunkBeforeData.Length); ms.Write(chunkBeforeData); if ((chunkBeforeData.Length & 1) == 1) ms.WriteByte(0); }
        // A declared size replaces the true one in the header only; the samples written stay the
        // same, which is how streamed files are imitated.
        ms.Write("data"u8); U32(declaredDataSize ?? (uint)data.Length); ms.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the samples little-endian as WAVE requires, whatever the machine's own byte order.
    /// </summary>
    public static byte[] Pcm16(params short[] samples)
    {
        var b = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), samples[i]);
        return b;
    }

    /// <summary>A mono 16-bit clip of <paramref name="seconds"/> of silence at 1 kHz.</summary>
    public static byte[] Silence(double seconds) => Make(1, 1, 1000, 16, new byte[(int)(seconds * 1000) * 2]);
}

/// <summary>A renderer that writes a clip whose length in tenths of a second is the text's length.</summary>
sealed class FakeRenderer : ISpeechRenderer
{
    public bool Available { get; set; } = true;
    /// <summary>
    /// The exact text whose rendering throws; null lets every text through.
    /// </summary>
    public string? FailOn { get; set; }
    /// <summary>
    /// Texts in the order they were asked for. A cache may render on several threads, hence the
    /// lock around adding.
    /// </summary>
    public readonly List<string> Rendered = new();
    public void Render(string text, VoiceSettings settings, string wavPath)
    {
        // Recorded before the failure check, so a refused text counts as asked for too.
        lock (Rendered) Rendered.Add(text);
        if (text == FailOn) throw new IOException("refused");
        // "One line." has 9 characters and gives 0.9 s, so a test can tell from the length which
        // text a clip belongs to.
        File.WriteAllBytes(wavPath, WavBytes.Silence(VoiceSettings.SpokenText(text).Length / 10.0));
    }
}

public class WavReaderTests
{
    [Fact]
    public void Sixteen_bit_mono_reads_as_floats_with_its_rate()
    {
        var clip = WavReader.Parse(WavBytes.Make(1, 1, 22050, 16, WavBytes.Pcm16(0, 16384, -32768, 32767)), "x");
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        // Samples are divided by 32768, so the lowest value reaches exactly -1 while the highest
        // stays just below 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, clip.ToLevels());
    }

    /// <summary>
    /// Each case pairs a file with the levels it must give. 8-bit samples are unsigned around 128,
    /// so 255 becomes 127/128; wider ones are signed, so the 24-bit 0x400000 is half of 0x800000.
    /// The last case has 3 bytes of 16-bit data: one sample is read and the odd byte dropped.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Formats => new()
    {
        { "8-bit", WavBytes.Make(1, 1, 8000, 8, new byte[] { 128, 255, 0 }), new[] { 0f, 127f / 128, -1f } },
        { "24-bit", WavBytes.Make(1, 1, 8000, 24, new byte[] { 0, 0, 0x40, 0, 0, 0x80 }), new[] { 0.5f, -1f } },
        { "32-bit", WavBytes.Make(1, 1, 8000, 32, new byte[] { 0, 0, 0, 0xC0 }), new[] { -0.5f } },
        { "float", WavBytes.Make(3, 1, 8000, 32, BitConverter.GetBytes(0.25f)), new[] { 0.25f } },
        { "extensible 16-bit", WavBytes.Make(1, 1, 8000, 16, WavBytes.Pcm16(8192), extensible: true), new[] { 0.25f } },
        { "a chunk of odd size before the data", WavBytes.Make(1, 1, 8000, 16, WavBytes.Pcm16(-16384), chunkBeforeData: new byte[] { 1, 2, 3 }), new[] { -0.5f } },
        { "a streamed data size past the end", WavBytes.Make(1, 1, 8000, 16, WavBytes.Pcm16(16384, 0), declaredDataSize: 0x7FFFFFFF), new[] { 0.5f, 0f } },
        { "a trailing half sample", WavBytes.Make(1, 1, 8000, 16, new byte[] { 0, 0x40, 7 }), new[] { 0.5f } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_supported_layout_decodes(string _, byte[] file, float[] expected) =>
        Assert.Equal(expected, WavReader.Parse(file, "x").ToLevels());

    [Fact]
    public void Stereo_keeps_its_samples_interleaved_and_counts_frames()
    {
        var clip = WavReader.Parse(WavBytes.Make(1, 2, 1000, 16, WavBytes.Pcm16(16384, -16384, 0, 8192)), "x");
        Assert.Equal(2, clip.Channels);
        // Four samples over two channels make two frames, and two frames at 1000 per second last
        // 0.002 s.
        Assert.Equal(2, clip.Frames);
        Assert.Equal(0.002f, clip.Length, 6);
    }

    /// <summary>
    /// Each file has one thing the reader must refuse even without the strict flag. The cut at 36
    /// ends the file just where the data chunk would begin.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not RIFF", "RIFX\0\0\0\0WAVE"u8.ToArray() },
        { "too short", "RIFF"u8.ToArray() },
        { "no data chunk", WavBytes.Make(1, 1, 8000, 16, new byte[2])[..36] },
        { "three channels", WavBytes.Make(1, 3, 8000, 16, new byte[6]) },
        { "compressed", WavBytes.Make(2, 1, 8000, 4, new byte[4]) },
        { "12-bit", WavBytes.Make(1, 1, 8000, 12, new byte[4]) },
        { "no rate", WavBytes.Make(1, 1, 0, 16, new byte[4]) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_it_cannot_read_is_refused_not_guessed(string _, byte[] file) =>
        Assert.Throws<InvalidDataException>(() => WavReader.Parse(file, "x"));

    [Fact]
    public void Data_before_any_format_is_refused()
    {
        // The data chunk is complete, with 2 bytes declared and 2 present, so only the missing
        // format can cause the refusal.
        var bytes = "RIFF\0\0\0\0WAVEdata\u0002\0\0\0\0\0"u8.ToArray();
        Assert.Throws<InvalidDataException>(() => WavReader.Parse(bytes, "x"));
    }
}

public class VoiceCacheTests
{
    [Fact]
    public void The_cache_name_follows_the_spoken_text_the_settings_and_nothing_else()
    {
        var s = VoiceSettings.Narrator;
        string name = s.CacheName("Up you go.");
        Assert.Equal(name, s.CacheName("Up you go."));
        // A line break is spoken like a space, so moving a page break in the script doesn't cost a
        // new rendering.
        Assert.Equal(s.CacheName("Up\nyou go."), s.CacheName("Up you go."));
        Assert.NotEqual(name, s.CacheName("Up you go!"));
        // Each changed setting must give another name, or clips made with the old voice would go
        // on being played.
        Assert.NotEqual(name, (s with { Rate = 136 }).CacheName("Up you go."));
        Assert.NotEqual(name, (s with { Pitch = 36 }).CacheName("Up you go."));
        Assert.NotEqual(name, (s with { Voice = "en-us+m1" }).CacheName("Up you go."));
        Assert.EndsWith(".wav", name);
    }

    [Fact]
    public void The_narrator_voice_is_slower_and_lower_than_the_program_default()
    {
        var args = VoiceSettings.Narrator.Arguments("/x/out.wav");
        // The arguments are a flat list in which a flag's value is the element after it.
        int Value(string flag) => int.Parse(args[args.ToList().IndexOf(flag) + 1]);
        Assert.InRange(Value("-s"), 120, 150); // the program speaks at 175 by default
        Assert.InRange(Value("-p"), 25, 45);   // and at pitch 50
        // The text goes in through standard input, so it isn't part of the argument list.
        Assert.Equal("--stdin", args[^1]);
        Assert.Equal("/x/out.wav", args[args.ToList().IndexOf("-w") + 1]);
    }

    [Fact]
    public void Missing_clips_are_rendered_once_and_reused_until_the_settings_change()
    {
        using var dir = new TempFolder();
        var fake = new FakeRenderer();
        // The first and last texts are equal, so three entries make two lines.
        var texts = new[] { "One line.", "Another line,\nover two pages.", "One line." };
        var first = new VoiceCache(dir.Path, VoiceSettings.Narrator, fake).Prepare(texts);
        Assert.Equal(2, first.Lines);
        Assert.Equal(2, first.Rendered);
        Assert.Equal(0.9f, first.ClipFor("One line.")!.Length, 3);

        var again = new VoiceCache(dir.Path, VoiceSettings.Narrator, fake).Prepare(texts);
        Assert.Equal(0, again.Rendered);
        Assert.Equal(2, again.Clips.Count);
        // The same fake serves all the caches here, so a total still at 2 proves that the second
        // run asked for nothing.
        Assert.Equal(2, fake.Rendered.Count);

        var slower = new VoiceCache(dir.Path, VoiceSettings.Narrator with { Rate = 120 }, fake).Prepare(texts);
        Assert.Equal(2, slower.Rendered);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void A_line_that_cannot_be_spoken_has_no_clip_and_the_others_still_load()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var fake = new FakeRenderer { FailOn = "Bad." };
        var cache = new VoiceCache(dir.Path, VoiceSettings.Narrator, fake);
        var result = cache.Prepare(new[] { "Good.", "Bad.", "Fine." }, parallelism: 3);
        Assert.Equal(1, result.Failed);
        Assert.Null(result.ClipFor("Bad."));
        Assert.NotNull(result.ClipFor("Good."));
        Assert.NotNull(result.ClipFor("Fine."));
        // Done counts the failed line as well, so progress reaches Total even when a line can't be
        // spoken.
        Assert.Equal(3, cache.Done);
        Assert.Equal(3, cache.Total);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("refused"));
    }

    [Fact]
    public void Without_the_program_one_warning_says_how_to_get_voices_and_cached_clips_still_play()
    {
        using var dir = new TempFolder();
        // A working renderer fills the folder first, so the cache without a program has one clip
        // to find.
        new VoiceCache(dir.Path, VoiceSettings.Narrator, new FakeRenderer()).Prepare(new[] { "Cached." });
        using var log = new LogCapture();
        var none = new FakeRenderer { Available = false };
        var cache = new VoiceCache(dir.Path, VoiceSettings.Narrator, none); // a run's one cache
        var a = cache.Prepare(new[] { "Cached.", "New." });
        var b = cache.Prepare(new[] { "Newer." });
        Assert.NotNull(a.ClipFor("Cached."));
        Assert.Null(a.ClipFor("New."));
        Assert.Empty(b.Clips);
        // Both Prepare calls lack a clip, yet the cache warns only once.
        Assert.Equal(1, log.Count(LogLevel.Warning, EspeakRenderer.MissingWarning));
        Assert.Empty(none.Rendered);
    }

    [Fact]
    public void A_damaged_cached_clip_is_set_aside_and_made_again_next_time()
    {
        using var dir = new TempFolder();
        var fake = new FakeRenderer();
        var cache = new VoiceCache(dir.Path, VoiceSettings.Narrator, fake);
        File.WriteAllBytes(cache.PathFor("Broken."), new byte[] { 1, 2, 3 });
        using (new LogCapture())
            Assert.Null(cache.Prepare(new[] { "Broken." }).ClipFor("Broken."));
        Assert.True(File.Exists(cache.PathFor("Broken.") + ".bad"));
        // Renaming the damaged file freed its name, so this second call finds no clip and renders
        // one. The single entry in Rendered shows that the first call made none.
        Assert.NotNull(cache.Prepare(new[] { "Broken." }).ClipFor("Broken."));
        Assert.Equal(new[] { "Broken." }, fake.Rendered);
    }

    [Fact]
    public void Clips_of_lines_no_longer_in_the_script_are_removed_and_the_others_kept()
    {
        using var dir = new TempFolder();
        var cache = new VoiceCache(dir.Path, VoiceSettings.Narrator, new FakeRenderer());
        cache.Prepare(new[] { "Old words.", "Kept words." });
        File.WriteAllBytes(cache.PathFor("Broken.") + ".bad", new byte[1]);
        File.WriteAllBytes(System.IO.Path.Combine(dir.Path, "someone-elses.wav.123.4.tmp"), new byte[1]);
        // The two removed files are the clip of "Old words." and the ".bad" file. A text to keep
        // that has no clip yet, like "New words.", does no harm.
        Assert.Equal(2, cache.RemoveOthers(new[] { "Kept words.", "New words." }));
        Assert.True(File.Exists(cache.PathFor("Kept words.")));
        Assert.False(File.Exists(cache.PathFor("Old words.")));
        Assert.True(File.Exists(System.IO.Path.Combine(dir.Path, "someone-elses.wav.123.4.tmp")));
    }

    [Theory]
    [InlineData("a", null)]
    [InlineData("a", "")]
    [InlineData("nowhere-to-be-found", "/nonexistent/dir")]
    public void Looking_for_a_program_that_is_not_there_finds_nothing(string name, string? path) =>
        Assert.Null(EspeakRenderer.FindOnPath(name, path));

    [Fact]
    public void A_plain_file_that_is_not_executable_is_not_a_program()
    {
        // Unix file modes don't exist on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        File.WriteAllText(System.IO.Path.Combine(dir.Path, "espeak-ng"), "");
        Assert.Null(EspeakRenderer.FindOnPath("espeak-ng", dir.Path));
        File.SetUnixFileMode(System.IO.Path.Combine(dir.Path, "espeak-ng"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The same file is found once it may be executed, and a missing folder earlier in the path
        // doesn't stop the search.
        Assert.NotNull(EspeakRenderer.FindOnPath("espeak-ng", "/nonexistent" + System.IO.Path.PathSeparator + dir.Path));
    }

    [VoiceFact]
    public void The_speech_program_reads_shell_syntax_as_words_and_writes_a_clip()
    {
        // The machines that run the tests install the program (tools/setup); the game itself runs without it.
        var renderer = EspeakRenderer.FromPath();
        Assert.True(renderer.Available, EspeakRenderer.MissingWarning);
        using var dir = new TempFolder();
        // A shell that interpreted the text below would create this file, so its absence at the
        // end shows that the substitutions weren't run.
        string marker = System.IO.Path.Combine(dir.Path, "marker");
        var cache = new VoiceCache(dir.Path, VoiceSettings.Narrator, renderer);
        string text = $"Careful \"now\"; $(touch {marker}) `touch {marker}` & done.\nA second page.";
        var clip = cache.Prepare(new[] { text }).ClipFor(text);
        Assert.NotNull(clip);
        Assert.True(clip!.Length > 1f, $"clip of {clip.Length} s");
        // A clip of the right length could still be silent; one level above 0.05 shows that there
        // is sound in it.
        Assert.Contains(clip.ToLevels(), s => Math.Abs(s) > 0.05f);
        Assert.False(File.Exists(marker));
    }
}

public class VoiceWarningTests
{
    [Fact]
    public void The_warning_comes_on_the_calling_thread_only_when_a_clip_is_missing_and_cannot_be_made()
    {
        using var dir = new TempFolder();
        new VoiceCache(dir.Path, VoiceSettings.Narrator, new FakeRenderer()).Prepare(new[] { "Cached." });
        var none = new VoiceCache(dir.Path, VoiceSettings.Narrator, new FakeRenderer { Available = false });
        using var log = new LogCapture();
        // Nothing is missing here, and in the next check the missing clip can be made, so neither
        // warns. Only a missing clip together with an absent program returns true.
        Assert.False(none.WarnIfVoicesCannotBeMade(new[] { "Cached." }));
        Assert.False(new VoiceCache(dir.Path, VoiceSettings.Narrator, new FakeRenderer()).WarnIfVoicesCannotBeMade(new[] { "New." }));
        Assert.True(none.WarnIfVoicesCannotBeMade(new[] { "Cached.", "New." }));
        // Prepare meets the same lack on the same cache but adds no second warning, as the count
        // below confirms.
        none.Prepare(new[] { "New." });
        Assert.Equal(1, log.Count(LogLevel.Warning, EspeakRenderer.MissingWarning));
    }
}
