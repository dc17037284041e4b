namespace Quarrivel.Engine.Tests.Core;

[Collection("Log")]
public class LogTests
{
    [Fact]
    public void The_log_file_keeps_the_games_texts_verbatim_with_their_level()
    {
        string path = Path.GetTempFileName();
        try
        {
            using (var file = new FileLogSink(path))
            {
                Log.AddSink(file);
                try
                {
                    Log.Info("[ScreenRes] 1280x720");
                    Log.Warning("[MobileManager] systemMemorySize = {0}", 4096);
                    Log.Error("plain error");
                }
                finally { Log.RemoveSink(file); }
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            Assert.EndsWith(" info: [ScreenRes] 1280x720", lines[0]);
            Assert.EndsWith(" warning: [MobileManager] systemMemorySize = 4096", lines[1]);
            Assert.EndsWith(" error: plain error", lines[2]);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Switched_off_the_log_writes_nothing_but_still_counts()
    {
        using var capture = new LogCapture();
        int warnings = Log.Warnings, errors = Log.Errors;
        Log.OutputEnabled = false;
        try
        {
            Log.Info("quiet");
            Log.Warning("quiet");
            Log.Error("quiet");
        }
        finally { Log.OutputEnabled = true; }
        Log.Info("heard");
        Assert.Equal(new[] { (LogLevel.Info, "heard") }, capture.Lines);
        Assert.Equal((warnings + 1, errors + 1), (Log.Warnings, Log.Errors));
    }

    sealed class QuietJob : BackgroundJob
    {
        protected override void Work() { Log.Info("quiet job info"); Log.Error("quiet job error"); }
        protected override void Deliver() { }
    }

    [Fact]
    public void A_quiet_runtime_drops_information_but_keeps_warnings_and_errors_on_every_thread_it_works_on()
    {
        using var capture = new LogCapture();
        var rt = new Runtime { LogOutputEnabled = false };
        Log.Info("quiet main info");
        Log.Warning("quiet main warning");
        rt.Background.Run(() => { Log.Info("quiet task info"); Log.Warning("quiet task warning"); return 0; }, _ => { });
        rt.Background.Run(new QuietJob());
        Assert.True(rt.Background.Drain(TimeSpan.FromSeconds(10)));
        var seen = capture.Lines.Where(l => l.Message.StartsWith("quiet ", StringComparison.Ordinal)).OrderBy(l => l.Message).ToArray();
        Assert.Equal(new[] { (LogLevel.Error, "quiet job error"), (LogLevel.Warning, "quiet main warning"), (LogLevel.Warning, "quiet task warning") }, seen);

        rt.LogOutputEnabled = true;
        Log.Info("quiet no more");
        Assert.Contains((LogLevel.Info, "quiet no more"), capture.Lines);
    }
}
