/*
 * Sends events through the static Analytics calls into an AnalyticsLogFile and checks the JSON
 * lines that end up on disk. The tests that use Analytics create a Runtime first, because SetSink
 * and CustomEvent act on the runtime created last, which also holds the event count. Lines are
 * written in the background, so an event can be accepted before its write has succeeded. Flush
 * waits for the writer and returns false when a write failed, and ReadLines brings the lines back
 * for parsing. Tests that write real files work in a temporary folder of their own and delete it
 * in a finally block.
 */
using System.Text.Json;

namespace Quarrivel.Engine.Tests.Platform;

public class AnalyticsTests
{
    /// <summary>
    /// Builds a new array per call, so an array changed by one event cannot affect another unless a
    /// test reuses it on purpose.
    /// </summary>
    static KeyValuePair<string, object?>[] Checkpoint(int index, float time) =>
        new KeyValuePair<string, object?>[] { new("index", index), new("time", time) };

    [Fact]
    public void Events_are_appended_as_one_json_line_each_and_earlier_lines_stay_untouched()
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-analytics-").FullName;
        try
        {
            var log = AnalyticsLogFile.InFolder(dir);
            // The seeded line ends in a newline, so the first appended event starts on a line of
            // its own.
            File.WriteAllText(log.Path, "{\"event\":\"older\"}\n");
            var runtime = new Runtime();
            Analytics.SetSink(runtime, log);
            Analytics.CustomEvent("Checkpoint", Checkpoint(3, 12.5f));
            Analytics.CustomEvent("Checkpoint", Checkpoint(4, 61.25f));

            // There is no Flush before this read, so the test also relies on ReadLines returning
            // events that were only just handed over.
            var lines = log.ReadLines();
            Assert.Equal(3, lines.Count);
            Assert.Equal("{\"event\":\"older\"}", lines[0]);
            using var second = JsonDocument.Parse(lines[2]);
            Assert.Equal("Checkpoint", second.RootElement.GetProperty("event").GetString());
            Assert.Equal(4, second.RootElement.GetProperty("index").GetInt32());
            // 61.25 has an exact binary form, so the float written and the double read back can be
            // compared without a tolerance.
            Assert.Equal(61.25, second.RootElement.GetProperty("time").GetDouble());
            Assert.EndsWith("Z", second.RootElement.GetProperty("utc").GetString());
            // The count covers events sent through this runtime, not lines in the file, so the
            // seeded line is left out and the result is 2 rather than 3.
            Assert.Equal(2, Analytics.EventCount(runtime));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_log_that_cannot_be_written_raises_an_analytics_error()
    {
        var runtime = new Runtime();
        // The Guid makes sure the parent folder does not exist. That failure has to surface in the
        // very call that sends the event, without a Flush in between.
        Analytics.SetSink(runtime, new AnalyticsLogFile(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "events.log")));
        var e = Assert.Throws<AnalyticsException>(() => Analytics.CustomEvent("Checkpoint", Checkpoint(0, 0)));
        Assert.Contains("Checkpoint", e.Message);
        // A refused event must not be counted.
        Assert.Equal(0, Analytics.EventCount(runtime));
    }

    [Fact]
    public void Without_a_sink_events_are_only_counted_and_each_runtime_counts_its_own()
    {
        var a = new Runtime();
        Analytics.CustomEvent("Checkpoint", Checkpoint(1, 1));
        // Creating b makes it the current runtime, so the next two events go to b while the count
        // of a stays at 1.
        var b = new Runtime();
        Analytics.CustomEvent("Checkpoint", Checkpoint(1, 1));
        Analytics.CustomEvent("Checkpoint", Checkpoint(2, 2));
        Assert.Equal(1, Analytics.EventCount(a));
        Assert.Equal(2, Analytics.EventCount(b));
        Assert.Null(Analytics.GetSink(b));
    }

    [Fact]
    public void Parameters_of_every_kind_are_written_and_broken_numbers_become_null()
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-analytics-").FullName;
        try
        {
            var log = AnalyticsLogFile.InFolder(dir);
            // Writes straight to the log without Analytics or a Runtime, which lets the test fix
            // the time and compare the utc text exactly, milliseconds included.
            log.Write(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), "Mixed", new KeyValuePair<string, object?>[]
            {
                new("text", "a \"quoted\" word"), new("flag", true), new("nothing", null), new("nan", float.NaN), new("big", 1L << 40),
            });
            // Single also checks that the call produced exactly one line; the quotes inside the
            // text must not break it.
            using var doc = JsonDocument.Parse(log.ReadLines().Single());
            var r = doc.RootElement;
            Assert.Equal("2026-01-02T03:04:05.000Z", r.GetProperty("utc").GetString());
            Assert.Equal("a \"quoted\" word", r.GetProperty("text").GetString());
            Assert.True(r.GetProperty("flag").GetBoolean());
            Assert.Equal(JsonValueKind.Null, r.GetProperty("nothing").ValueKind);
            // JSON has no NaN, so writing one as a number would make the whole line unparsable;
            // null keeps it readable.
            Assert.Equal(JsonValueKind.Null, r.GetProperty("nan").ValueKind);
            // 1L << 40 is 1,099,511,627,776, which does not fit an int, so a writer that narrowed
            // integers to 32 bits would fail here.
            Assert.Equal(1L << 40, r.GetProperty("big").GetInt64());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_event_is_handed_to_the_background_writer_and_costs_its_caller_almost_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-analytics-").FullName;
        try
        {
            var log = AnalyticsLogFile.InFolder(dir);
            var runtime = new Runtime();
            Analytics.SetSink(runtime, log);
            var reused = Checkpoint(0, 0);
            // This first event is sent and flushed before measuring, which keeps one-time start-up
            // costs out of the figures. It also supplies the line with index 0.
            Analytics.CustomEvent("Checkpoint", reused);
            Assert.True(log.Flush(TimeSpan.FromSeconds(30)));
            long most = 0;
            for (int i = 1; i <= 20; i++)
            {
                reused[0] = new("index", i);   // the caller reuses its array, as the narrator does
                // The counter covers the calling thread alone, so what the background writer
                // allocates does not count against the caller.
                long before = GC.GetAllocatedBytesForCurrentThread();
                Analytics.CustomEvent("Checkpoint", reused);
                // Keeps the worst single event instead of a sum, so one expensive call cannot hide
                // among cheap ones.
                most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
                // The flush comes after the measurement, so its own cost is not included. It runs
                // at i = 5, 10, 15 and 20, so the last one leaves nothing waiting.
                if (i % 5 == 0) Assert.True(log.Flush(TimeSpan.FromSeconds(30)));
            }
            Assert.True(most < 1024, $"an event cost its caller {most} bytes");
            var lines = log.ReadLines();
            // One warm-up event plus twenty measured ones make 21 lines, with indexes 0 to 20.
            Assert.Equal(21, lines.Count);
            // Every line kept the index it was handed, in order, although the array was changed after.
            for (int i = 0; i < lines.Count; i++)
            {
                using var doc = JsonDocument.Parse(lines[i]);
                Assert.Equal(i, doc.RootElement.GetProperty("index").GetInt32());
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_write_that_fails_in_the_background_is_reported_by_the_next_event_and_by_the_flush()
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-analytics-").FullName;
        try
        {
            // The folder is there, but the log's name is taken by a folder: only the write itself can fail.
            Directory.CreateDirectory(Path.Combine(dir, AnalyticsLogFile.FileName));
            var log = AnalyticsLogFile.InFolder(dir);
            var runtime = new Runtime();
            Analytics.SetSink(runtime, log);
            // This event is accepted, because the failure happens only later, when the background
            // writer tries to open the name.
            Analytics.CustomEvent("Checkpoint", Checkpoint(1, 1));
            Assert.False(log.Flush(TimeSpan.FromSeconds(30)));
            var e = Assert.Throws<AnalyticsException>(() => Analytics.CustomEvent("Checkpoint", Checkpoint(2, 2)));
            Assert.Contains("Checkpoint", e.Message);
            // The first event was counted when it was accepted, although its line never reached
            // the disk; the second was refused and is not counted.
            Assert.Equal(1, Analytics.EventCount(runtime));
        }
        finally { Directory.Delete(dir, true); }
    }
}
