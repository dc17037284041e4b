/*
 * Starts two game processes on one data folder and checks how the second is turned away. The first
 * runs headless and holds the folder; the second, windowed, must show a message, close on Escape
 * and exit with code 1 while the first keeps running.
 */
using System.Diagnostics;
using Quarrivel.Desktop.Hosting;
using Quarrivel.Desktop.Tests.Cli;

namespace Quarrivel.Desktop.Tests.EndToEnd;

/// <summary>A second game started from a desktop menu says in a window what a terminal would have shown.</summary>
[Collection(WindowCollection.Name)]
public class SecondInstanceWindowTests
{
    /// <summary>
    /// Both outputs are redirected, so the caller has to keep reading them, and it also owns
    /// stopping the process.
    /// </summary>
    static Process Game(string dir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [WindowFact]
    public void A_windowed_second_game_shows_why_it_cannot_start_and_exits_one_when_closed()
    {
        using var dir = new TempDir();
        // The huge frame count keeps this game running for the whole test.
        using var first = Game(dir.Path, "--headless", "--frames", "100000000");
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        try
        {
            string lockFile = Path.Combine(dir.Path, DataFolderLock.FileName);
            // The second game starts only once the lock file exists or 30 seconds have passed;
            // started sooner, it could take the folder itself.
            for (var w = Stopwatch.StartNew(); !File.Exists(lockFile) && w.Elapsed.TotalSeconds < 30;) Xdo.Wait(TimeSpan.FromMilliseconds(50));
            using var second = Game(dir.Path);
            var err = second.StandardError.ReadToEndAsync();
            _ = second.StandardOutput.ReadToEndAsync();
            var window = Xdo.WaitForWindow(GameProcess.WindowTitle, TimeSpan.FromSeconds(30), () => second.HasExited);
            Assert.True(window.Width < 1000);                          // the message, not the game
            Xdo.Wait(TimeSpan.FromSeconds(1));
            Xdo.Tap("Escape");
            Assert.True(second.WaitForExit(30_000), "the message window did not close");
            Assert.Equal(1, second.ExitCode);
            Assert.Contains(DataFolderLock.InUse, err.Result);
            Assert.False(first.HasExited);
        }
        finally { first.Kill(true); first.WaitForExit(); }
    }
}
