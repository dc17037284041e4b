/*
 * Checks where the static Log calls end up: in a file sink, in a LogCapture and in a runtime's
 * Warnings and Errors counts. Creating a Runtime makes it the target for Log on that thread, and
 * work started through its Background logs to it too. Drain has to come before the assertions on
 * background lines, because that work runs on other threads.
 */
namespace Quarrivel.Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void The_log_file_keeps_the_games_texts_verbatim_with_their_level()
    {
        string path = Path.GetTempFileName();
        try
        {
            var rt = new Runtime();
            using (var file = new FileLogSink(path))
            {
                rt.Log.AddSink(file);
                Log.Info("[ScreenRes] 1280x720");
                Log.Warning("[MobileManager] systemMemorySize = {0}", 4096);
                Log.Error("plain error");
                // The sink leaves the runtime before the using block closes it, and the file is
                // closed before it is read back.
                rt.Log.RemoveSink(file);
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            // The space before the level shows that something precedes it on the line; EndsWith
            // leaves that part open.
            Assert.EndsWith(" info: [ScreenRes] 1280x720", lines[0]);
            Assert.EndsWith(" warning: [MobileManager] systemMemorySize = 4096", lines[1]);
            Assert.EndsWith(" error: plain error", lines[2]);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Each_run_hears_and_counts_only_its_own_lines_and_those_of_the_work_it_started()
    {
        var mine = new Runtime();
        using var capture = new LogCapture(mine);
        var other = new Thread(() =>
        {
            var theirs = new Runtime();
            Log.Warning("theirs");
            Log.Error("theirs");
            // Counted on the second thread for its own runtime: one warning and one error,
            // whatever the first runtime has heard.
            Assert.Equal((1, 1), (theirs.Log.Warnings, theirs.Log.Errors));
        });
        other.Start();
        other.Join();
        Log.Error("mine");
        mine.Background.Run(() => { Log.Warning("mine, in the background"); return 0; }, _ => { });
        Assert.True(mine.Background.Drain(TimeSpan.FromSeconds(10)));
        // The order is certain, since the error was logged before the background work was even
        // started.
        Assert.Equal(new[] { (LogLevel.Error, "mine"), (LogLevel.Warning, "mine, in the background") }, capture.Lines);
        Assert.Equal((1, 1), (mine.Log.Warnings, mine.Log.Errors));
    }

    sealed class QuietJob : BackgroundJob
    {
        protected override void Work() { Log.Info("quiet job info"); Log.Error("quiet job error"); }
        protected override void Deliver() { }
    }

    [Fact]
    public void A_quiet_runtime_drops_information_but_keeps_warnings_and_errors_on_every_thread_it_works_on()
    {
        var rt = new Runtime { LogOutputEnabled = false };
        using var capture = new LogCapture(rt);
        Log.Info("quiet main info");
        Log.Warning("quiet main warning");
        rt.Background.Run(() => { Log.Info("quiet task info"); Log.Warning("quiet task warning"); return 0; }, _ => { });
        // A BackgroundJob subclass goes in by another overload than the delegate above, so the
        // quiet setting is checked for both.
        rt.Background.Run(new QuietJob());
        Assert.True(rt.Background.Drain(TimeSpan.FromSeconds(10)));
        // The two background pieces may log in either order, so the lines are sorted by text: job,
        // main, task.
        var seen = capture.Lines.Where(l => l.Text.StartsWith("quiet ", StringComparison.Ordinal)).OrderBy(l => l.Text).ToArray();
        Assert.Equal(new[] { (LogLevel.Error, "quiet job error"), (LogLevel.Warning, "quiet main warning"), (LogLevel.Warning, "quiet task warning") }, seen);

        rt.LogOutputEnabled = true;
        Log.Info("quiet no more");
        Assert.Contains((LogLevel.Info, "quiet no more"), capture.Lines);
        // Two warnings (main and task) and one error (job); the information lines add to neither
        // count.
        Assert.Equal((2, 1), (rt.Log.Warnings, rt.Log.Errors));
    }
}
