using System.Globalization;
using System.Text.Json;
using Quarrivel.Desktop.Tests.Cli;

namespace Quarrivel.Desktop.Tests.Replay;

/// <summary>
/// The climb's end as a player reaches it, in the built game: from the Summit's spawn a drag puts the
/// hammer into the summit region, the rig floats out through its top, the win is recorded, the credits
/// roll and the reward scene follows. A second, slower win on the same data keeps the best time.
/// </summary>
public sealed class SummitWinTests
{
    const int Frames = 3000;

    static string Script(int delay)
    {
        var src = Path.Combine(AppContext.BaseDirectory, "Scripts", "summit-win.script");
        var lines = File.ReadAllLines(src).Where(l => l.Length > 0 && l[0] != '#')
            .Select(l =>
            {
                // The spawn key stays where it is: the rig then waits at the Summit's spawn before it climbs.
                int sp = l.IndexOf(' ');
                if (l[(sp + 1)..].StartsWith("key", StringComparison.Ordinal)) return l;
                return (long.Parse(l[..sp], CultureInfo.InvariantCulture) + delay).ToString(CultureInfo.InvariantCulture) + l[sp..];
            });
        var path = Path.Combine(Path.GetTempPath(), $"quarrivel-summit-{Guid.NewGuid():N}.script");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>The stored values of the data folder's preferences (the file's own text form).</summary>
    static Dictionary<string, string> Stored(string dir)
    {
        var d = new Dictionary<string, string>();
        foreach (var line in File.ReadAllLines(Path.Combine(dir, "preferences.txt")).Skip(1))
        {
            var f = line.Split('\t');
            if (f.Length == 3) d[f[1]] = f[2];
        }
        return d;
    }

    static (JsonElement report, Dictionary<string, string> stored) Climb(string dir, int delay)
    {
        var script = Script(delay);
        try
        {
            var report = Path.Combine(dir, "report.json");
            var run = ProcessRun.Game("--headless", "--dev", "--scene", "Mian", "--data-dir", dir, "--input", script,
                "--frames", (Frames + delay).ToString(CultureInfo.InvariantCulture), "--report", report);
            Assert.True(run.ExitCode == 0, run.Stderr);
            Assert.Contains("[GravityControl] the climb is won in", run.Stdout + File.ReadAllText(Path.Combine(dir, "quarrivel.log")));
            return (JsonDocument.Parse(File.ReadAllText(report)).RootElement, Stored(dir));
        }
        finally { File.Delete(script); }
    }

    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [Fact]
    public void The_scripted_entry_into_the_summit_wins_and_a_slower_second_win_keeps_the_best_time()
    {
        using var dir = new TempDir();
        var (report, stored) = Climb(dir.Path, 0);
        // The credits rolled and handed over to the reward scene, which shows the time.
        Assert.Equal("Reward Loader Mobile", report.GetProperty("scene").GetString());
        float first = F(stored["LastTime"]);
        Assert.Equal("1", stored["NumWins"]);
        Assert.Equal(first, F(stored["BestTime"]));
        Assert.InRange(first, 3f, 120f);
        Assert.DoesNotContain("SaveGame0", stored.Keys);
        Assert.DoesNotContain("SaveGame1", stored.Keys);
        Assert.DoesNotContain("NumSaves", stored.Keys);
        var reward = report.GetProperty("reward");
        Assert.EndsWith("s", reward.GetProperty("timeText").GetString());
        Assert.Equal(first, reward.GetProperty("mostRecentTime").GetSingle());
        Assert.Equal(1, report.GetProperty("climb").GetProperty("wins").GetInt32());
        Assert.True(File.Exists(Path.Combine(dir.Path, "climbs", "best", "climb.txt")));
        // The spawn key put the rig at the summit in one go, past every section below: its one split is the summit's.
        var splits = File.ReadAllLines(Path.Combine(dir.Path, "climbs", "best", "splits.txt"));
        Assert.StartsWith("Summit ", Assert.Single(splits));

        // Ten seconds later off the mark from the same spawn: a slower win.
        var (_, again) = Climb(dir.Path, 600);
        Assert.Equal("2", again["NumWins"]);
        Assert.True(F(again["LastTime"]) > first + 9f, $"{again["LastTime"]} after {first}");
        Assert.Equal(first, F(again["BestTime"]));
    }
}
