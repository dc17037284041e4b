/*
 * Checks that PreferenceStore keeps typed values across saves, crashes, full disks and damaged
 * files. Most tests run a store over CrashingFiles, save, and open a second store on the same
 * files to see what a restart would load; a few use a real folder for links and renames. A save
 * writes a temporary file, renames the main file to the backup and the temporary one to the main
 * name, then syncs the folder. The crash tests count these file operations, so their arithmetic
 * depends on that order.
 */
using System.Text;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    const string Folder = "/data";
    static readonly string Main = Path.Combine(Folder, PreferenceStore.FileName);
    static readonly string Backup = Main + ".bak";

    static Dictionary<string, string> Snapshot(PreferenceStore s, params string[] keys) =>
        keys.ToDictionary(k => k, k => s.HasKey(k)
            ? $"{s.GetInt(k, -999)}|{BitConverter.SingleToUInt32Bits(s.GetFloat(k, -999f)):X8}|{s.GetString(k, "<none>")}"
            : "<missing>");

    /// <summary>
    /// Covers each key that WriteOld and WriteNew touch. A key added to them must be added here
    /// too, or the comparisons will not see it.
    /// </summary>
    static readonly string[] Keys = ["NumWins", "BestTime", "SaveGame0", "Gone"];

    static void WriteOld(PreferenceStore s)
    {
        s.SetInt("NumWins", 1);
        s.SetFloat("BestTime", 123.25f);
        s.SetString("SaveGame0", "<SaveState>old</SaveState>");
        s.SetInt("Gone", 5);
    }

    /// <summary>
    /// Differs from WriteOld in all four keys, one change per value type and one deletion, so a
    /// mixture of old and new matches neither snapshot. The line break in the string makes the file
    /// need an escape.
    /// </summary>
    static void WriteNew(PreferenceStore s)
    {
        s.SetInt("NumWins", 2);
        s.SetFloat("BestTime", 99.5f);
        s.SetString("SaveGame0", "<SaveState>new\nline</SaveState>");
        s.DeleteKey("Gone");
    }

    [Theory]
    [InlineData(0x00000000u)] // 0
    [InlineData(0x80000000u)] // -0
    [InlineData(0x3EAAAAABu)] // 1/3
    [InlineData(0x00000001u)] // smallest subnormal
    [InlineData(0x7F7FFFFFu)] // largest
    [InlineData(0xFF7FFFFFu)] // most negative
    [InlineData(0x7F800000u)] // +infinity
    [InlineData(0xFF800000u)] // -infinity
    [InlineData(0x7FC00000u)] // the usual NaN
    [InlineData(0xFFC00001u)] // a negative NaN with a payload
    [InlineData(0x7F800001u)] // a signalling NaN
    public void Floats_come_back_bit_for_bit(uint bits)
    {
        var files = new CrashingFiles();
        var s = new PreferenceStore(Folder, files);
        s.SetFloat("f", BitConverter.UInt32BitsToSingle(bits));
        Assert.True(s.Save());
        var again = new PreferenceStore(Folder, files);
        // The default 7 is none of the tested values, so a lost key cannot pass. Comparing bits
        // matters because -0 equals 0 as a float and NaNs with different payloads would look
        // alike.
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(again.GetFloat("f", 7f)));
    }

    [Fact]
    public void Ints_strings_and_awkward_keys_round_trip_through_a_readable_file()
    {
        var files = new CrashingFiles();
        var s = new PreferenceStore(Folder, files);
        // Tabs separate the cells of a line, line breaks end it and backslashes start escapes, so
        // each of these in a key or value would tear the file apart if written raw.
        var strings = new Dictionary<string, string>
        {
            ["empty"] = "",
            ["tabs and breaks"] = "a\tb\nc\r\nd",
            ["backslashes"] = @"C:\new\table\\",
            ["unicode"] = "ёжик 日本語 한국어 😀",
            ["key\twith\ttabs\nand lines"] = "x",
            ["xml"] = "<SaveState>" + new string('z', 40_000) + "</SaveState>",
        };
        foreach (var kv in strings) s.SetString(kv.Key, kv.Value);
        s.SetInt("min", int.MinValue);
        s.SetInt("max", int.MaxValue);
        Assert.True(s.Save());

        var again = new PreferenceStore(Folder, files);
        foreach (var kv in strings) Assert.Equal(kv.Value, again.GetString(kv.Key, "<none>"));
        Assert.Equal((int.MinValue, int.MaxValue), (again.GetInt("min"), again.GetInt("max")));
        Assert.Equal(strings.Count + 2, again.Count);

        string text = Encoding.UTF8.GetString(files.Bytes(Main));
        // A line is a type letter, the key and the value, separated by tabs. Text outside ASCII is
        // stored as it is, not escaped.
        Assert.Contains("i\tmax\t2147483647\n", text);
        Assert.Contains("s\tunicode\tёжик 日本語 한국어 😀\n", text);
    }

    [Fact]
    public void A_value_of_another_type_reads_as_the_default()
    {
        // A store made without a folder lives in memory only, which is enough for testing types.
        var s = new PreferenceStore();
        s.SetInt("i", 5);
        s.SetFloat("f", 2.5f);
        s.SetString("s", "text");
        // Nothing is converted, not even the int 5 to a float: the getter returns the caller's
        // default.
        Assert.Equal((-1f, "d"), (s.GetFloat("i", -1f), s.GetString("i", "d")));
        Assert.Equal((-1, "d"), (s.GetInt("f", -1), s.GetString("f", "d")));
        Assert.Equal((-1, -1f), (s.GetInt("s", -1), s.GetFloat("s", -1f)));
        Assert.Equal((0, 0f, ""), (s.GetInt("missing"), s.GetFloat("missing"), s.GetString("missing")));
        // A key changes type when written with another one.
        s.SetString("i", "now a string");
        Assert.Equal((7, "now a string"), (s.GetInt("i", 7), s.GetString("i")));
    }

    [Fact]
    public void Changes_stay_in_memory_until_saved_and_deletions_are_saved_too()
    {
        var files = new CrashingFiles();
        var s = new PreferenceStore(Folder, files);
        WriteOld(s);
        Assert.False(files.Files.Any());
        Assert.True(s.Save());
        s.DeleteKey("Gone");
        Assert.False(s.HasKey("Gone"));
        Assert.True(new PreferenceStore(Folder, files).HasKey("Gone")); // not flushed yet
        Assert.True(s.Save());
        Assert.False(new PreferenceStore(Folder, files).HasKey("Gone"));
        s.DeleteAll();
        Assert.True(s.Save());
        Assert.Equal(0, new PreferenceStore(Folder, files).Count);
        // Flushes counts saves that wrote something: the first one, the one after DeleteKey and
        // the one after DeleteAll.
        Assert.Equal(3, s.Flushes);
        Assert.True(s.Save());
        Assert.Equal(3, s.Flushes); // nothing changed, nothing written
    }

    [Fact]
    public void A_full_disk_keeps_the_values_in_memory_and_the_next_save_writes_them()
    {
        var files = new CrashingFiles();
        var s = new PreferenceStore(Folder, files);
        WriteOld(s);
        files.DiskFull = true;
        // A failed save reports false and must leave the store marked as changed; otherwise the
        // later Save would find nothing to do and the values would be lost at exit.
        Assert.False(s.Save());
        Assert.Equal(1, s.GetInt("NumWins"));
        files.DiskFull = false;
        Assert.True(s.Save());
        Assert.Equal(1, new PreferenceStore(Folder, files).GetInt("NumWins"));
    }

    /// <summary>Every step of a flush, every surviving prefix of directory changes, both fates of unflushed bytes.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flush_interrupted_at_any_step_leaves_the_old_or_the_new_values(bool firstSaveEver)
    {
        // Replays the same history on fresh files for each combination, because a crash and reboot
        // leave the files changed. The two snapshots are taken from memory, just before and just
        // after the new values are set.
        CrashingFiles Scenario(int crashAt, out Dictionary<string, string> before, out Dictionary<string, string> after)
        {
            var files = new CrashingFiles();
            var s = new PreferenceStore(Folder, files);
            // Three saves leave a main file with NumWins 1 and a backup with NumWins 0. Wrongly
            // falling back to that stale backup would therefore match neither the old nor the new
            // snapshot. Setting 0 in between also gives the second and third save something to
            // write.
            if (!firstSaveEver) { WriteOld(s); s.Save(); s.SetInt("NumWins", 0); s.Save(); WriteOld(s); s.Save(); }
            before = Snapshot(s, Keys);
            WriteNew(s);
            after = Snapshot(s, Keys);
            // CrashAt is an absolute operation number, so the ones already done are added: crashAt
            // 0 stops the first operation of this save.
            files.CrashAt = files.Operations + crashAt;
            try { s.Save(); } catch (SimulatedCrash) { }
            return files;
        }

        // How many steps a flush takes when nothing goes wrong.
        var dry = Scenario(-1_000_000, out _, out _);
        // A new CrashingFiles has done no operations, so this is the count for the whole scenario,
        // its constructor and earlier saves included. It is at least as large as the flush alone,
        // and crash numbers beyond the flush let the save finish.
        int steps = dry.Operations - new CrashingFiles().Operations;
        Assert.True(steps >= 4);

        int outcomesSeen = 0;
        // Reboot caps the number of kept changes at those pending, so a kept value that is too
        // large only repeats a case.
        for (int crash = 0; crash <= steps + 1; crash++)
        for (int kept = 0; kept <= 4; kept++)
        foreach (bool half in new[] { false, true })
        {
            var files = Scenario(crash, out var before, out var after);
            files.Reboot(kept, half);
            var loaded = new PreferenceStore(Folder, files);
            var got = Snapshot(loaded, Keys);
            // Both snapshots are built from Keys in the same order, which lets the dictionaries be
            // compared as sequences.
            bool isOld = got.SequenceEqual(before), isNew = got.SequenceEqual(after);
            Assert.True(isOld || isNew, $"crash at step {crash}, {kept} directory changes kept, half={half}: {string.Join(", ", got)}");
            Assert.Empty(loaded.SetAside); // never a broken file
            // Bit 1 records an old outcome and bit 2 a new one. The final 3 demands both, as a
            // store that wrote nothing would otherwise pass the loop.
            outcomesSeen |= isOld ? 1 : 2;
        }
        Assert.Equal(3, outcomesSeen);
    }

    [Fact]
    public void A_flush_stopped_between_its_two_renames_is_finished_from_the_temporary_file()
    {
        var files = new CrashingFiles();
        var s = new PreferenceStore(Folder, files);
        WriteOld(s);
        s.Save();
        WriteNew(s);
        var after = Snapshot(s, Keys);
        // The second rename comes just before the folder sync that ends a flush: stop the machine there.
        var dry = new CrashingFiles();
        // A second store goes through the same history without a crash, just to count how many
        // operations the flush takes.
        var d = new PreferenceStore(Folder, dry);
        WriteOld(d); d.Save(); WriteNew(d);
        int before = dry.Operations;
        d.Save();
        // If the flush takes N operations, they have offsets 0 to N - 1. The folder sync is N - 1
        // and the second rename N - 2, so by then the old main file is already the backup and the
        // temporary file is complete.
        files.CrashAt = files.Operations + (dry.Operations - before) - 2;
        Assert.Throws<SimulatedCrash>(() => s.Save());
        // Ten is more than are pending, so each directory change made before the crash survives.
        // Unflushed bytes would be lost here, so the temporary file is usable only because it was
        // flushed before the renames.
        files.Reboot(directoryChangesKept: 10, halfWrittenSurvives: false);
        Assert.DoesNotContain(Main, files.Files);                          // the main name is empty
        var loaded = new PreferenceStore(Folder, files);
        Assert.Equal(after, Snapshot(loaded, Keys));                       // the newer values, not the backup's
        Assert.Empty(loaded.SetAside);
        Assert.True(loaded.Save());                                        // and a main file is put back
        Assert.Equal(after, Snapshot(new PreferenceStore(Folder, files), Keys));
    }

    [Fact]
    public void A_temporary_file_cut_short_is_never_taken_for_the_values()
    {
        var files = new CrashingFiles();
        var s = new PreferenceStore(Folder, files);
        WriteOld(s);
        s.Save();
        var old = Snapshot(s, Keys);
        // The closing end line with the entry count is missing, which is how a cut file is
        // recognised. Its NumWins of 7 would show in the snapshot if the file were used.
        files.Put(Main + ".tmp", Encoding.UTF8.GetBytes("quarrivel-preferences 1\ni\tNumWins\t7\n"));
        files.Put(Backup, files.Bytes(Main));
        // Put makes names and bytes durable at once, so both planted files outlive the reboot.
        files.Reboot(0, false);
        // The main file is there: the temporary one is a stale leftover whatever it holds.
        Assert.Equal(old, Snapshot(new PreferenceStore(Folder, files), Keys));
    }

    [Fact]
    public void A_disk_that_fills_up_mid_write_leaves_no_partial_temporary_file_and_the_stored_values_intact()
    {
        var files = new CrashingFiles();
        var s = new PreferenceStore(Folder, files);
        WriteOld(s);
        s.Save();
        var old = Snapshot(s, Keys);
        byte[] stored = files.Bytes(Main).ToArray();
        WriteNew(s);
        // Unlike DiskFull, this creates the temporary file and fills half of it before failing, so
        // the store has something to delete.
        files.DiskFillsUp = true;
        Assert.False(s.Save());
        Assert.DoesNotContain(Main + ".tmp", files.Files);
        Assert.Equal(stored, files.Bytes(Main));
        Assert.Equal(old, Snapshot(new PreferenceStore(Folder, files), Keys));
        files.DiskFillsUp = false;
        Assert.True(s.Save());                                             // room again: the new values go down
        Assert.Equal(2, new PreferenceStore(Folder, files).GetInt("NumWins"));
    }

    [Fact]
    public void On_disk_a_link_planted_at_the_temporary_name_is_removed_never_written_through()
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-prefs-").FullName;
        try
        {
            string victim = Path.Combine(dir, "victim.txt");
            File.WriteAllText(victim, "not yours");
            // Opening the temporary name for writing would follow the link and overwrite
            // victim.txt. The store has to remove the link first and then create a file of its
            // own.
            File.CreateSymbolicLink(Path.Combine(dir, PreferenceStore.FileName + ".tmp"), victim);
            var s = new PreferenceStore(dir);
            s.SetInt("NumWins", 3);
            Assert.True(s.Save());
            Assert.Equal("not yours", File.ReadAllText(victim));
            Assert.Equal(3, new PreferenceStore(dir).GetInt("NumWins"));
            Assert.False(File.Exists(Path.Combine(dir, PreferenceStore.FileName + ".tmp")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_file_cut_short_anywhere_is_set_aside_and_the_backup_used()
    {
        var files = new CrashingFiles();
        var s = new PreferenceStore(Folder, files);
        // The two saves leave the new values in the main file and the old ones in the backup, so
        // the snapshot tells which of them was loaded.
        WriteOld(s); s.Save();
        var old = Snapshot(s, Keys);
        WriteNew(s); s.Save();
        var fresh = Snapshot(s, Keys);
        byte[] full = files.Bytes(Main), backup = files.Bytes(Backup);

        // Starts at 0, so an existing but empty main file counts as damaged too and is not
        // mistaken for a first start.
        for (int length = 0; length < full.Length; length++)
        {
            var f = new CrashingFiles();
            f.Put(Main, full[..length]);
            f.Put(Backup, backup);
            var loaded = new PreferenceStore(Folder, f);
            var got = Snapshot(loaded, Keys);
            if (length == full.Length - 1)
            {
                // Only the last line break is missing: every value is there.
                Assert.Equal(fresh, got);
                continue;
            }
            Assert.Equal(old, got);
            Assert.True(loaded.LoadedFromBackup);
            var aside = Assert.Single(loaded.SetAside);
            // Setting aside is a rename: the damaged bytes stay as they were under another name,
            // and the main name becomes free.
            Assert.Equal(full[..length], f.Bytes(aside));
            Assert.DoesNotContain(Main, f.Files);
        }
    }

    /// <summary>
    /// The rows break one rule each: no header, a bad int, a float with two points, an unknown
    /// escape, an unknown type letter, an end count of 2 for one entry, a line after the end, no
    /// end line, and a header with another version number.
    /// </summary>
    [Theory]
    [InlineData("not a preference file at all")]
    [InlineData("quarrivel-preferences 1\ni\tNumWins\tseven\nend\t1\n")]
    [InlineData("quarrivel-preferences 1\nf\tBestTime\t1.5.5\nend\t1\n")]
    [InlineData("quarrivel-preferences 1\ns\tSaveGame0\tbad \\q escape\nend\t1\n")]
    [InlineData("quarrivel-preferences 1\nx\tNumWins\t1\nend\t1\n")]
    [InlineData("quarrivel-preferences 1\ni\tNumWins\t1\nend\t2\n")]
    [InlineData("quarrivel-preferences 1\ni\tNumWins\t1\nend\t1\ni\tMore\t2\n")]
    [InlineData("quarrivel-preferences 1\ni\tNumWins\t1\n")]
    [InlineData("quarrivel-preferences 9\nend\t0\n")]
    public void A_damaged_file_is_set_aside_untouched_and_the_backup_used(string damaged)
    {
        var files = new CrashingFiles();
        var good = new PreferenceStore(Folder, files);
        WriteOld(good); good.Save();
        // A first save leaves no backup because there was no main file to rename, so the good
        // bytes are copied there by hand.
        files.Put(Backup, files.Bytes(Main));
        files.Put(Main, Encoding.UTF8.GetBytes(damaged));

        var s = new PreferenceStore(Folder, files);
        Assert.Equal(Snapshot(good, Keys), Snapshot(s, Keys));
        Assert.True(s.LoadedFromBackup);
        Assert.Equal(damaged, Encoding.UTF8.GetString(files.Bytes(Assert.Single(s.SetAside))));

        // The next flush writes a main file again, even with nothing changed, and keeps the good backup.
        Assert.True(s.Save());
        // Nothing was set on this store, yet it flushed: a load from the backup must count as a
        // change, or the main file would stay missing.
        Assert.Equal(1, s.Flushes);
        var again = new PreferenceStore(Folder, files);
        Assert.Equal(Snapshot(good, Keys), Snapshot(again, Keys));
        Assert.False(again.LoadedFromBackup);
        Assert.Contains(Backup, files.Files);
    }

    [Fact]
    public void With_both_files_damaged_the_game_starts_empty_and_both_are_kept()
    {
        var files = new CrashingFiles();
        files.Put(Main, [0xFF, 0xFE, 0x00]);
        files.Put(Backup, Encoding.UTF8.GetBytes("garbage"));
        var s = new PreferenceStore(Folder, files);
        Assert.Equal(0, s.Count);
        // Both files are set aside, and under different names, so neither replaces the other.
        Assert.Equal(2, s.SetAside.Count);
        Assert.Equal(2, s.SetAside.Distinct().Count());
    }

    [Fact]
    public void On_disk_a_damaged_file_is_renamed_and_a_second_one_does_not_overwrite_the_first()
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-prefs-").FullName;
        try
        {
            string main = Path.Combine(dir, PreferenceStore.FileName);
            var s = new PreferenceStore(dir);
            s.SetFloat("BestTime", float.NaN);
            s.SetString("SaveGame0", "<SaveState/>");
            Assert.True(s.Save());
            Assert.Equal("<SaveState/>", new PreferenceStore(dir).GetString("SaveGame0"));

            // Only one save was made, so there is no backup and each store opened below starts
            // empty. It is opened for what loading does to the damaged file.
            File.WriteAllText(main, "first damage");
            var first = Assert.Single(new PreferenceStore(dir).SetAside);
            File.WriteAllText(main, "second damage");
            var second = Assert.Single(new PreferenceStore(dir).SetAside);
            Assert.NotEqual(first, second);
            Assert.Equal("first damage", File.ReadAllText(first));
            Assert.Equal("second damage", File.ReadAllText(second));
            Assert.False(File.Exists(main + ".tmp"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Handlers_reach_the_current_runtimes_store_through_the_facade()
    {
        // Constructing a Runtime is what makes it current, so the static Prefs calls below reach
        // its store without being given it.
        var runtime = new Runtime();
        Prefs.SetInt("Clicks", 4);
        Assert.True(Prefs.HasKey("Clicks"));
        Assert.Equal(4, runtime.Prefs.GetInt("Clicks"));
        Assert.True(Prefs.Save()); // a store without a folder has nothing to write
    }
}
