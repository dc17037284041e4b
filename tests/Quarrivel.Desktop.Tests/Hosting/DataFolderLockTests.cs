/*
 * Checks that a data folder serves one running game at a time, once inside a single process and
 * once between two real processes. The first test holds one GameStartup open, has a second Create
 * call refused, then disposes the first and creates a third on the same folder. The second test
 * leaves a headless game running, waits for its lock file, and starts another game that must exit
 * with code 1.
 */
using System.Diagnostics;
using Quarrivel.Desktop.Cli;
using Quarrivel.Desktop.Hosting;
using Quarrivel.Desktop.Tests.Cli;

namespace Quarrivel.Desktop.Tests.Hosting;

/// <summary>One game per data folder: a second one says so and leaves the first one's files alone.</summary>
public class DataFolderLockTests
{
    [Fact]
    public void A_second_run_on_a_folder_in_use_is_refused_without_touching_its_files_and_may_start_once_the_first_ends()
    {
        using var dir = new TempDir();
        var options = Options.Parse(["--data-dir", dir.Path], out _)!;
        // The block's end disposes the first startup, which is what frees the folder for the third
        // Create below.
        using (var first = GameStartup.Create(options, out _, out _))
        {
            Assert.NotNull(first);
            first.Runtime.Prefs.SetInt("NumSaves", 12);
            // Saving puts the preferences file on disk, so Files() has something to read and the
            // third startup has a 12 to find.
            Assert.True(first.Runtime.Prefs.Save());
            string prefs = Path.Combine(dir.Path, "preferences.txt"), log = Path.Combine(dir.Path, GameStartup.LogFileName);
            // The write time is included so that rewriting the preferences with identical bytes
            // would still show as a change.
            string Files() => Convert.ToHexString(File.ReadAllBytes(prefs)) + File.GetLastWriteTimeUtc(prefs).Ticks + Convert.ToHexString(File.ReadAllBytes(log));
            string before = Files();

            var second = GameStartup.Create(options, out var error, out int code);
            Assert.Null(second);
            Assert.Equal(1, code);
            Assert.Contains("already running", error);
            Assert.Contains(dir.Path, error);
            Assert.Equal(before, Files());
        }
        using var third = GameStartup.Create(options, out var none, out _);
        Assert.NotNull(third);
        Assert.Equal(12, third.Runtime.Prefs.GetInt("NumSaves"));
    }

    [Fact]
    public void As_processes_the_second_game_exits_one_with_a_plain_message()
    {
        using var dir = new TempDir();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--headless", "--frames", "100000000", "--data-dir", dir.Path }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        // Both redirected streams are drained, since a full pipe would block the game.
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        try
        {
            string lockFile = Path.Combine(dir.Path, DataFolderLock.FileName);
            // The lock file's appearance shows that the first game has reached the folder;
            // starting the second sooner could let it win.
            for (var w = Stopwatch.StartNew(); !File.Exists(lockFile) && w.Elapsed.TotalSeconds < 30;) Thread.Sleep(50);
            var second = ProcessRun.Game("--headless", "--frames", "5", "--data-dir", dir.Path);
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("another Quarrivel is already running", second.Stderr);
            Assert.False(first.HasExited);
        }
        finally { first.Kill(true); first.WaitForExit(); }
    }
}
