using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quarrivel.Desktop.Tests.Cli;

namespace Quarrivel.Desktop.Tests.Hosting;

/// <summary>A shutdown, Ctrl+C or a closed terminal ends a run as a quit: nothing played is lost.</summary>
public partial class QuitSignalTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [GeneratedRegex(@"\[Saviour\] stored (\d+)")]
    private static partial Regex Stored();

    /// <summary>Whether this process ignores the signal (its bit in the kernel's ignored-signal mask).</summary>
    static bool InheritsIgnored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:"));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [Theory]
    [InlineData(15)]   // SIGTERM
    [InlineData(2)]    // SIGINT
    [InlineData(1)]    // SIGHUP
    public void A_quit_signal_flushes_the_store_writes_the_report_and_exits_zero(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        // An ignored signal is inherited by the game these tests start, and there it rightly does
        // nothing: a process started in the background by a shell without job control ignores Ctrl+C,
        // one started under nohup ignores a closed terminal.
        if (InheritsIgnored(signal)) return;
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data"), report = Path.Combine(dir.Path, "report.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--headless", "--dev", "--frames", "100000000", "--data-dir", data, "--report", report }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = new StringBuilder();
        int stored = 0;
        using var threeStored = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (err) err.AppendLine(e.Data);
            if (Stored().IsMatch(e.Data) && Interlocked.Increment(ref stored) == 3) threeStored.Set();
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            // Three snapshots are stored in memory only: without an orderly end none reaches the disk.
            Assert.True(threeStored.Wait(TimeSpan.FromSeconds(60)), "no snapshot was stored: " + err);
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(30_000), "the game did not end after the signal");
            p.WaitForExit();
        }
        finally { if (!p.HasExited) p.Kill(true); }

        string log;
        lock (err) log = err.ToString();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{log}");
        Assert.Contains("received: quitting", log);
        int last = Stored().Matches(log).Select(m => int.Parse(m.Groups[1].Value)).Last();
        var prefs = File.ReadAllText(Path.Combine(data, "preferences.txt"));
        Assert.Contains($"i\tNumSaves\t{last}\n", prefs);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("store").GetProperty("written").GetBoolean());
        Assert.Equal(last, doc.RootElement.GetProperty("save").GetProperty("saveNum").GetInt32());
    }
}
