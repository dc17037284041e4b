/*
 * Checks FileLogSink in two settings: writing to a stream that runs out of room, and opening the
 * same path run after run. The first test hands the sink a FillingStream and swaps Console.Error
 * for a StringWriter to catch its complaint. The second uses real files in a temporary directory,
 * where opening a sink moves the log already there to the path given by PreviousOf.
 */
namespace Quarrivel.Engine.Tests.Core;

/// <summary>The log file survives a crashed run and a full disk.</summary>
public class LogFileTests
{
    /// <summary>A stream on a disk that fills up after <c>room</c> bytes, and refuses even to close cleanly.</summary>
    sealed class FillingStream(int room) : MemoryStream
    {
        /// <summary>
        /// The check comes before base.Write, so a refused write leaves none of its bytes behind.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
        public override void Flush() { }
    }

    [Fact]
    public void A_full_disk_stops_the_log_file_with_one_message_and_closing_it_never_throws()
    {
        // Each message has at least 26 characters, so 120 bytes hold four lines at most and the
        // loop of 20 is sure to hit the limit.
        var stream = new FillingStream(room: 120);
        var sink = new FileLogSink("/data/quarrivel.log", stream);
        var err = new StringWriter();
        var was = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even when a call throws.
        Console.SetError(err);
        try
        {
            for (int i = 0; i < 20; i++) sink.Write(LogLevel.Info, "a line of the log number " + i);
            sink.Dispose();
            sink.Dispose();
        }
        finally { Console.SetError(was); }
        Assert.True(sink.Failed);
        // A MemoryStream still gives up its bytes through ToArray after it has been closed.
        var text = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        Assert.EndsWith("\n", text);                                       // only whole lines went in
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("can no longer be written"));
    }

    [Fact]
    public void The_previous_runs_log_is_kept_beside_the_new_one()
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-log-").FullName;
        try
        {
            string path = Path.Combine(dir, "quarrivel.log");
            using (var first = new FileLogSink(path)) first.Write(LogLevel.Error, "the last words of a crashed run");
            using (var second = new FileLogSink(path)) second.Write(LogLevel.Info, "a new run");
            Assert.EndsWith("error: the last words of a crashed run", File.ReadAllText(FileLogSink.PreviousOf(path)).TrimEnd());
            Assert.EndsWith("info: a new run", File.ReadAllText(path).TrimEnd());
            using (new FileLogSink(path)) { }                              // a third start keeps only the one before
            Assert.Contains("a new run", File.ReadAllText(FileLogSink.PreviousOf(path)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
