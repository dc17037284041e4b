/*
 * Covers the sound cache from its bytes up to the start-up loader. The lower tests serialise a
 * tiny library, alter the bytes and check which CacheMiss Parse reports: damaged for broken
 * content, stale for an intact file of another seed, version or layout. The upper ones go through
 * SoundLibraryLoader with real folders, where a miss of either kind must still end in a usable
 * library. Edits meant to get past the checksum have to renew it, since it fills the last eight
 * bytes and covers all those before.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Sound;

[Collection(SoundCollection.Name)]
public class SoundCacheTests(SoundLibraryFixture fixture)
{
    /// <summary>
    /// Samples are whole 16-bit steps over 32767, so 3277 becomes about 0.1 and 32767 exactly 1.
    /// The tests compare them for exact equality after a round trip through the file.
    /// </summary>
    static AudioClip Clip(string name, params short[] steps) =>
        new(name, steps.Select(q => q / 32767f).ToArray(), 1, SoundLibrary.SampleRate);

    /// <summary>
    /// Clips of 3, 2 and 5 samples in two families. The clip-size test computes a byte offset from
    /// this content, so it depends on "rockhits" being written first and on its first clip having
    /// three samples.
    /// </summary>
    static SoundLibrary Small(ulong seed = 5) => new(seed, new Dictionary<string, AudioClip[]>
    {
        ["rockhits"] = new[] { Clip("rockhits/0", 3277, -16384, 8192), Clip("rockhits/1", 32767, 0) },
        ["wellDone"] = new[] { Clip("wellDone/0", 9830, 6553, 3276, 0, -3277) },
    });

    [Fact]
    public void A_saved_library_loads_back_sample_for_sample()
    {
        using var dir = new TempDir();
        SoundCache.Save(dir.Path, fixture.Library);
        var back = SoundCache.TryLoad(dir.Path, fixture.Library.Seed, out var why);
        Assert.Null(why);
        SoundAssert.SameSamples(fixture.Library, back!);
        // SameSamples compares seed, families and levels but not clip names, so one name is
        // checked here.
        Assert.Equal("rockhits/2", back!.Family("rockhits")[2].Name);
    }

    /// <summary>
    /// Each row holds a label, the damage done and the reason expected. Nothing at all counts as
    /// truncated; the shorter files still have bytes enough to be checked and fail on the checksum.
    /// The zeroed tail covers the eight checksum bytes and the four before them.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage() => new()
    {
        { "empty", _ => Array.Empty<byte>(), "truncated" },
        { "cut in a clip", b => b[..(b.Length / 2)], "checksum mismatch" },
        { "last byte lost", b => b[..^1], "checksum mismatch" },
        { "one sample bit flipped", b => { var c = (byte[])b.Clone(); c[70] ^= 0x10; return c; }, "checksum mismatch" },
        { "zeroed tail", b => { var c = (byte[])b.Clone(); Array.Clear(c, c.Length - 12, 12); return c; }, "checksum mismatch" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_never_trusted(string what, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = damage(SoundCache.Serialize(Small()));
        // Seed 5 is the one Small was made with, so a seed mismatch cannot be what refuses the
        // file.
        Assert.Null(SoundCache.Parse(bytes, 5, out var why));
        // A plain True with a message, so that a failure names the row and the reason actually
        // given.
        Assert.True(why == CacheMiss.Damaged(reason), what + ": " + why);
    }

    [Fact]
    public void A_file_from_another_seed_or_generator_version_is_not_used()
    {
        var bytes = SoundCache.Serialize(Small(seed: 5));
        // The bytes are whole and only the requested seed differs, so the miss is stale, not
        // damaged.
        Assert.Null(SoundCache.Parse(bytes, 6, out var why));
        Assert.Equal(CacheMiss.Stale("other seed"), why);

        // Rewrite the version field and re-seal the checksum, as an older build would have written it.
        var old = (byte[])bytes.Clone();
        // The generator version is stored at byte 8; one less than the current number stands for
        // an earlier generator.
        BitConverter.GetBytes(SoundLibrary.GeneratorVersion - 1).CopyTo(old, 8);
        BitConverter.GetBytes(SoundCache.Checksum(old.AsSpan(0, old.Length - 8))).CopyTo(old, old.Length - 8);
        Assert.Null(SoundCache.Parse(old, 5, out why));
        Assert.Equal(CacheMiss.Stale("generator version " + (SoundLibrary.GeneratorVersion - 1)), why);

        // A file of another layout (an older build's) is stale too, not damaged.
        var format = (byte[])bytes.Clone();
        // The layout number is at byte 4. The version and seed keep their good values, so the
        // layout alone can cause the miss.
        BitConverter.GetBytes(1).CopyTo(format, 4);
        BitConverter.GetBytes(SoundCache.Checksum(format.AsSpan(0, format.Length - 8))).CopyTo(format, format.Length - 8);
        Assert.Null(SoundCache.Parse(format, 5, out why));
        Assert.Equal(CacheMiss.Stale("file format 1"), why);

        // The edits above went into clones; the untouched bytes still load, so the refusals came
        // from the edited fields.
        SoundAssert.SameSamples(Small(), SoundCache.Parse(bytes, 5, out _)!);
    }

    [Fact]
    public void A_sealed_file_whose_clip_sizes_lie_is_rejected_not_read_past_its_end()
    {
        var bytes = SoundCache.Serialize(Small());
        // The first clip's frame count (after the header and "rockhits" with its length and index/channels).
        int framesAt = 28 + 4 + "rockhits".Length + 8;
        // The offset is 28 + 4 + 8 + 8 = 48. Finding the first clip's three frames there proves
        // the sum right before the field is overwritten; if the layout changes, this line fails
        // first.
        Assert.Equal(3, BitConverter.ToInt32(bytes, framesAt));
        // A million frames is far more than the file holds. With the checksum renewed on the next
        // line, only a check of the size against the remaining bytes can catch it.
        BitConverter.GetBytes(1_000_000).CopyTo(bytes, framesAt);
        BitConverter.GetBytes(SoundCache.Checksum(bytes.AsSpan(0, bytes.Length - 8))).CopyTo(bytes, bytes.Length - 8);
        Assert.Null(SoundCache.Parse(bytes, 5, out var why));
        Assert.Equal(CacheMiss.Damaged("malformed"), why);
    }

    [Fact]
    public void A_corrupt_cache_is_made_again_and_rewritten_and_the_next_start_reuses_it()
    {
        using var dir = new TempDir();
        SoundCache.Save(dir.Path, fixture.Library);
        string path = SoundCache.PathIn(dir.Path);
        // A run that died while writing left its temporary file behind.
        File.WriteAllBytes(path + ".tmp4242", new byte[100]);
        var bytes = File.ReadAllBytes(path);
        // Inverts one whole byte a third of the way in, which leaves the length intact and breaks
        // the checksum.
        bytes[bytes.Length / 3] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        using var log = new LogCapture();
        // The refused cache leads to a warning, a fresh synthesis from the same seed and a new
        // save, which the second call then reads.
        var made = SoundLibraryLoader.LoadOrGenerate(dir.Path, fixture.Library.Seed, out bool fromCache);
        Assert.False(fromCache);
        SoundAssert.SameSamples(fixture.Library, made);
        Assert.Equal(1, log.Count(LogLevel.Warning, "[Sound] damaged cache (checksum mismatch), synthesising again"));

        var again = SoundLibraryLoader.LoadOrGenerate(dir.Path, fixture.Library.Seed, out fromCache);
        Assert.True(fromCache);
        SoundAssert.SameSamples(fixture.Library, again);
        // The planted .tmp4242 file must be gone too, so a successful save also clears what other
        // runs left.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp*"));
    }

    [Fact]
    public void The_start_up_loader_delivers_the_library_on_the_main_thread_with_progress_at_one()
    {
        using var dir = new TempDir();
        SoundCache.Save(dir.Path, fixture.Library);
        var tasks = new BackgroundTasks();
        SoundLibrary? delivered = null;
        var loader = SoundLibraryLoader.Start(tasks, dir.Path, fixture.Library.Seed, lib => delivered = lib);
        // The callback has to have run by the time Drain returns, since the next lines read what
        // it delivered.
        Assert.True(tasks.Drain(TimeSpan.FromMinutes(1)));
        Assert.True(loader.IsDone);
        Assert.True(loader.FromCache);
        Assert.Equal(1f, loader.Progress);
        Assert.Same(loader.Library, delivered);
        Assert.Equal(fixture.Library.ClipCount, delivered!.ClipCount);
    }

    [Fact]
    public void Synthesis_on_its_own_task_reports_progress_that_only_grows_and_ends_at_one()
    {
        using var dir = new TempDir();
        // This overload takes no BackgroundTasks, so nothing here has to drain it and polling
        // IsDone is enough. The folder is new and holds no cache, which forces a synthesis.
        var loader = SoundLibraryLoader.Start(SoundCache.FolderIn(dir.Path), 17);
        var seen = new List<float>();
        var spin = new SpinWait();
        while (!loader.IsDone)
        {
            seen.Add(loader.Progress);
            spin.SpinOnce();
        }
        // The loop may stop without having seen the final value, so it is read once more after
        // IsDone.
        seen.Add(loader.Progress);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"progress fell from {seen[i - 1]} to {seen[i]}");
        // At least one poll must land midway, or a loader that jumped from 0 to 1 would pass the
        // growth check.
        Assert.Contains(seen, p => p > 0 && p < 1);
        Assert.Equal(1f, seen[^1]);
        Assert.False(loader.FromCache);
        Assert.NotNull(loader.Library);
        // Checked right after IsDone, so the cache must be written before the loader reports
        // itself done.
        Assert.True(File.Exists(SoundCache.PathIn(SoundCache.FolderIn(dir.Path))));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_still_yields_the_library()
    {
        using var dir = new TempDir();
        // A file where the folder should be: the cache cannot be created there.
        string blocked = Path.Combine(dir.Path, "blocked");
        File.WriteAllText(blocked, "");
        // No directory can be made beneath a plain file, so the save fails; the library must come
        // back all the same, without an exception.
        var lib = SoundLibraryLoader.LoadOrGenerate(Path.Combine(blocked, "sound"), 3, out bool fromCache);
        Assert.False(fromCache);
        Assert.True(lib.ClipCount > 200);
    }
}
