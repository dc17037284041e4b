/*
 * Runs the game's main scene headless and checks its narration from outside, through what the
 * process leaves behind. One test reads the JSON report from standard output; the other starts the
 * game under a bare PATH and counts a warning in the log in its data folder, using the two helpers
 * at the end.
 */
using System.Text.Json;
using Quarrivel.Desktop.Tests.Cli;

namespace Quarrivel.Desktop.Tests.EndToEnd;

/// <summary>The narration as a headless run of the main scene reports it.</summary>
public class NarrationRunTests
{
    [Fact]
    public void A_headless_run_of_the_main_scene_reports_the_whole_script_with_every_text_present()
    {
        using var dir = new TempDir();
        // The "-" sends the report to standard output, which is parsed whole as one JSON document.
        var r = ProcessRun.Game("--headless", "--scene", "Mian", "--frames", "30", "--data-dir", dir.Path, "--report", "-");
        Assert.Equal(0, r.ExitCode);
        var g = JsonDocument.Parse(r.Stdout).RootElement.GetProperty("narrator");
        Assert.Equal(26, g.GetProperty("keyLines").GetInt32());
        Assert.Equal(75, g.GetProperty("observations").GetInt32());
        Assert.Equal(30, g.GetProperty("condolences").GetInt32());
        Assert.Equal(0, g.GetProperty("heard").GetInt32());
        Assert.Equal(0, g.GetProperty("missingTexts").GetInt32());
    }

    [Fact]
    public async Task Without_the_speech_program_a_run_warns_once_how_to_get_voices()
    {
        using var dir = new TempDir();
        // The game itself is started by its full path, with a PATH on which no speech program lies.
        string dotnet = FindOnPath("dotnet") ?? throw new InvalidOperationException("dotnet is not on PATH");
        var psi = new System.Diagnostics.ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["PATH"] = "/nonexistent";
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--headless", "--scene", "Mian", "--frames", "120", "--data-dir", dir.Path }) psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            // Both pipes are drained while the game runs; a full one would block it, and the wait
            // would last until its two-minute limit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromMinutes(2)).Token);
            await Task.WhenAll(stdout, stderr);
            Assert.Equal(0, p.ExitCode);
        }
        var log = File.ReadAllText(Path.Combine(dir.Path, "quarrivel.log"));
        // Exactly one: this fails when the warning is absent and also when it repeats during the
        // 120 frames.
        Assert.Equal(1, CountOf(log, "voices need espeak-ng: install the espeak-ng package"));
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder holds the file.
    /// </summary>
    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    static int CountOf(string text, string part)
    {
        int n = 0;
        // The search resumes past each match, so matches never overlap: "aa" in "aaaa" counts 2.
        // An empty part would never advance.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
