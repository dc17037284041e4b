/*
 * Exercises Journal, which appends numbered texts to a file, rotates it and finds the newest whole
 * entry again. Most tests hand entries over with Append, wait with Flush, and then read the folder
 * through the static readers as a restarted program would. The file work happens off the calling
 * thread, so a test must flush or dispose the journal before it looks at the files. Each test gets
 * its own temporary folder, since xUnit makes a new instance per test and disposes it afterwards.
 */
using System.Text;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Engine.Tests.Storage;

public sealed class JournalTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("quarrivel-journal-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// For a one-digit n this is 2543 bytes, and with the 24 bytes that frame an entry it takes
    /// 2567 in the file. The sizes used in the tests below rest on that.
    /// </summary>
    static string Text(int n) => $"<SaveState><saveNum>{n}</saveNum>{new string('x', 2500)}</SaveState>";

    [Fact]
    public void The_newest_entry_handed_over_is_on_the_disk_and_read_back_after_a_restart()
    {
        using (var j = new Journal(_dir))
        {
            for (int n = 1; n <= 5; n++) { j.Append(n, Text(n)); Assert.True(j.Flush(TimeSpan.FromSeconds(10))); }
            Assert.Equal(5, j.LastWritten);
        }
        var newest = Journal.ReadNewest(_dir);
        Assert.Equal((5L, Text(5)), newest);
    }

    [Fact]
    public void It_rotates_so_that_it_stays_small_and_the_newest_entry_survives_the_rotation()
    {
        using (var j = new Journal(_dir))
        {
            for (int n = 1; n <= 200; n++) { j.Append(n, Text(n)); Assert.True(j.Flush(TimeSpan.FromSeconds(10))); }
        }
        long total = Directory.EnumerateFiles(_dir).Sum(f => new FileInfo(f).Length);
        // Two files may exist, the current one and the one ending in .1, each about RotateBytes
        // long; the 8192 leaves slack for entries that cross the limit. The 200 entries come to
        // about 513 KB, so without rotation the total would just keep growing.
        Assert.InRange(total, 1, 2 * Journal.RotateBytes + 8192);
        Assert.Equal(200, Journal.ReadNewest(_dir)!.Value.Number);
        Assert.True(File.Exists(Path.Combine(_dir, Journal.FileName + ".1")));
    }

    /// <summary>
    /// Each case takes the bytes of a three-entry file. Cutting 700 bytes stays inside the last
    /// entry of 2567. The flipped byte turns an x into an X, which is still valid text, so only a
    /// check over the content can notice it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short in the last entry", b => b[..^700] },
        { "a byte of the last entry flipped", b => { var c = (byte[])b.Clone(); c[^100] ^= 0x20; return c; } },
        { "its header's length made huge", b => { var c = (byte[])b.Clone(); c[LastEntryStart(c) + 7] = 0x7F; return c; } },
        { "zeros where a kill left them", b => b.Concat(new byte[4096]).ToArray() },
    };

    /// <summary>
    /// The texts do not contain the QJR1 mark, so its last occurrence is where the last entry
    /// begins.
    /// </summary>
    static int LastEntryStart(byte[] b) => b.AsSpan().LastIndexOf("QJR1"u8);

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_passed_over_and_the_newest_whole_one_is_taken(string _, Func<byte[], byte[]> damage)
    {
        using (var j = new Journal(_dir))
            for (int n = 1; n <= 3; n++) { j.Append(n, Text(n)); Assert.True(j.Flush(TimeSpan.FromSeconds(10))); }
        string path = Path.Combine(_dir, Journal.FileName);
        var bytes = File.ReadAllBytes(path);
        var damaged = damage(bytes);
        bool lastIntact = damaged.Length > bytes.Length;        // only the zeros leave every entry whole
        File.WriteAllBytes(path, damaged);
        Assert.Equal(lastIntact ? 3 : 2, Journal.ReadNewest(_dir)!.Value.Number);
        // Garbage in the middle does not hide what follows it.
        File.WriteAllBytes(path, bytes[..LastEntryStart(bytes)].Concat(Encoding.ASCII.GetBytes("QJR1 rubbish QJ")).Concat(bytes[LastEntryStart(bytes)..]).ToArray());
        // The rubbish holds one whole mark with no valid entry behind it, then a lone QJ that runs
        // straight into the real mark. The reader must resume its search close behind a false
        // start or it would miss entry 3.
        Assert.Equal(3, Journal.ReadNewest(_dir)!.Value.Number);
    }

    [Fact]
    public void A_full_disk_costs_the_entries_that_did_not_fit_with_one_error_and_leaves_the_file_whole()
    {
        // 7800 bytes hold three entries of 2567, which make 7701. The fourth finds 99 bytes left
        // and fails half-way, as do the fifth and sixth.
        long room = 3 * 2600;
        using var log = new LogCapture();
        using (var j = new Journal(_dir, p => new FillingFile(p, () => Volatile.Read(ref room))))
        {
            for (int n = 1; n <= 6; n++) { j.Append(n, Text(n)); Assert.True(j.Flush(TimeSpan.FromSeconds(10))); }
            // Flush returned true for the failed entries as well, so its result means the work is
            // done, not that the bytes were stored. Failures and LastWritten tell the difference.
            Assert.Equal(3, j.Failures);
            Assert.Equal(3, j.LastWritten);
            // Volatile, because the journal reads the limit on another thread.
            Volatile.Write(ref room, 1 << 20);                    // room again
            j.Append(7, Text(7));
            Assert.True(j.Flush(TimeSpan.FromSeconds(10)));
        }
        // Entry 7 must follow entry 3 directly, so the half-written remains of the failed entries
        // have to be cut off before the next one is appended.
        var entries = Journal.Entries(File.ReadAllBytes(Path.Combine(_dir, Journal.FileName)));
        Assert.Equal(new long[] { 1, 2, 3, 7 }, entries.Select(e => e.Number).ToArray());
        // Whole entries only: the file is exactly the entries it holds.
        Assert.Equal(entries.Sum(e => 24 + Encoding.UTF8.GetByteCount(e.Text)), new FileInfo(Path.Combine(_dir, Journal.FileName)).Length);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("[Journal] could not write"));
    }

    [Fact]
    public void Clearing_forgets_every_entry_and_later_ones_are_kept()
    {
        using var j = new Journal(_dir);
        for (int n = 1; n <= 30; n++) j.Append(n, Text(n));
        // There is no Flush before this, so Clear must also drop entries that are still waiting to
        // be written. Afterwards number 1 counts as newest although 30 was handed over earlier.
        j.Clear();
        Assert.Null(j.ReadNewest());
        j.Append(1, Text(1));
        Assert.Equal(1, j.ReadNewest()!.Value.Number);
    }

    [Fact]
    public void Handing_over_an_entry_allocates_nothing_and_does_no_file_work_on_the_calling_thread()
    {
        using var j = new Journal(_dir);
        string text = Text(1);
        // One entry goes through first so that one-time allocations fall outside the measurement.
        // The text is built beforehand and reused for the same reason.
        j.Append(0, text);
        j.Flush(TimeSpan.FromSeconds(10));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 1; n <= 1000; n++) j.Append(n, text);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(j.Flush(TimeSpan.FromSeconds(10)));
        // Only the last number is checked: the loop does not wait between entries, so this does
        // not say that each of the thousand reached the file.
        Assert.Equal(1000, j.LastWritten);
    }
}
