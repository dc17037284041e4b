/*
 * Starts the real game headless through GameProcess and checks its life cycle: exit code, report,
 * folder removal, and the error when no window can come.
 */
namespace Quarrivel.Desktop.Tests.EndToEnd;

/// <summary>The harness itself, on runs that need no window.</summary>
public class GameProcessTests
{
    [Fact]
    public void A_run_gets_its_own_data_folder_and_its_report_is_read_after_exit()
    {
        // Declared outside the using block so the path can still be checked after Dispose.
        string dataDir;
        using (var game = GameProcess.Start("--headless", "--scene", "Sandbox", "--frames", "7"))
        {
            dataDir = game.DataDir;
            Assert.Equal(0, game.WaitForExit());
            Assert.Equal(7, game.Report().GetProperty("frames").GetInt32());
            Assert.True(Directory.Exists(dataDir));
        }
        Assert.False(Directory.Exists(dataDir), "the test's folder is removed on dispose");
    }

    [WindowFact]
    public void Waiting_for_a_window_from_a_game_that_ended_fails_at_once_with_what_it_printed()
    {
        using var game = GameProcess.Start("--headless", "--scene", "Nowhere");
        var started = DateTime.UtcNow;
        // WaitForWindow turns a timeout into this same exception type, so the message and the
        // elapsed time, under 30 of the 60 seconds allowed, prove it stopped early.
        var e = Assert.Throws<InvalidOperationException>(() => game.WaitForWindow(TimeSpan.FromSeconds(60)));
        Assert.Contains("ended before a window", e.Message);
        Assert.Contains("unknown scene \"Nowhere\"", e.Message);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(30));
        Assert.Equal(2, game.ExitCode);
        Assert.Throws<FileNotFoundException>(() => game.Report());
    }
}
