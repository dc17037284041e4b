using Quarrivel.Engine.Tests.Storage;

namespace Quarrivel.Engine.Tests.Platform;

public class AnalyticsFullDiskTests
{
    [Fact]
    public void An_event_the_disk_has_no_room_for_is_taken_back_reported_and_leaves_every_recorded_line_whole()
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-analytics-").FullName;
        try
        {
            long room = 100;                  // one line of about 70 bytes fits
            var log = new AnalyticsLogFile(Path.Combine(dir, AnalyticsLogFile.FileName)) { Open = p => new FillingFile(p, () => room) };
            var runtime = new Runtime();
            Analytics.SetSink(runtime, log);
            var parameters = new KeyValuePair<string, object?>[] { new("index", 3) };
            Analytics.CustomEvent("Checkpoint", parameters);
            Assert.True(log.Flush(TimeSpan.FromSeconds(30)));
            // The writer works in the background: the line that does not fit is taken back there, the
            // flush says so, and the next event hears of it (and is refused, the log being known broken).
            Analytics.CustomEvent("Checkpoint", parameters);
            Assert.False(log.Flush(TimeSpan.FromSeconds(30)));
            Assert.Throws<AnalyticsException>(() => Analytics.CustomEvent("Checkpoint", parameters));
            room = 1 << 20;
            Analytics.CustomEvent("Checkpoint", parameters);
            Assert.True(log.Flush(TimeSpan.FromSeconds(30)));
            var text = File.ReadAllText(log.Path);
            Assert.EndsWith("\n", text);
            var lines = log.ReadLines();
            Assert.Equal(2, lines.Count);
            foreach (var line in lines) System.Text.Json.JsonDocument.Parse(line).Dispose();
        }
        finally { Directory.Delete(dir, true); }
    }
}
