using System.Text.Json;
using Quarrivel.Desktop.Tests.Cli;

namespace Quarrivel.Desktop.Tests.Replay;

/// <summary>
/// A climb recorded by the game as it is played comes back exactly: the game replays its recording
/// in a fresh process, on a data folder of its own, and the rig ends where it ended, to the bit.
/// </summary>
public sealed class ReplayTests
{
    static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Scripts", name);

    static JsonElement Report(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>A drag that swings the hammer about for ten seconds, from the run's first scene.</summary>
    static string Swing(string folder)
    {
        var lines = new List<string> { "60 press" };
        for (int f = 61; f < 660; f++)
            lines.Add(FormattableString.Invariant($"{f} move {12 * Math.Cos(f / 30.0):0.###} {9 * Math.Sin(f / 23.0):0.###}"));
        lines.Add("660 release");
        var path = Path.Combine(folder, "swing.script");
        File.WriteAllLines(path, lines);
        return path;
    }

    [Theory]
    // The recorded first-ledge climb straight in the main scene, and a swing after the first scene
    // handed over to the main one (the recording then starts at the hand-over, not at frame 0).
    [InlineData("first-ledge", true, 1500)]
    [InlineData("swing", false, 900)]
    public void A_recorded_climb_replays_to_the_same_final_pose_bit_for_bit(string script, bool mainScene, int frames)
    {
        using var played = new TempDir();
        using var replayed = new TempDir();
        string input = script == "swing" ? Swing(played.Path) : Script(script + ".script");
        var args = new List<string> { "--headless", "--data-dir", played.Path, "--input", input, "--frames", frames.ToString(), "--report", Path.Combine(played.Path, "r.json") };
        if (mainScene) args.AddRange(new[] { "--scene", "Mian" });
        var run = ProcessRun.Game(args.ToArray());
        Assert.True(run.ExitCode == 0, run.Stderr);
        var first = Report(Path.Combine(played.Path, "r.json"));
        string recording = first.GetProperty("climb").GetProperty("file").GetString()!;
        Assert.True(File.Exists(recording), recording);

        var back = ProcessRun.Game("--headless", "--data-dir", replayed.Path, "--replay", recording, "--report", Path.Combine(replayed.Path, "r.json"));
        Assert.True(back.ExitCode == 0, back.Stderr);
        var second = Report(Path.Combine(replayed.Path, "r.json"));

        var pose = first.GetProperty("pose");
        Assert.Equal(pose.GetProperty("frame").GetInt64(), second.GetProperty("pose").GetProperty("frame").GetInt64());
        Assert.Equal(pose.GetProperty("bits").GetString(), second.GetProperty("pose").GetProperty("bits").GetString());
        // The climb really went somewhere: the pot is not where it started.
        var bits = pose.GetProperty("bits").GetString()!.Split(' ');
        float potX = BitConverter.UInt32BitsToSingle(Convert.ToUInt32(bits[0], 16));
        Assert.True(MathF.Abs(potX - -44.292595f) > 0.5f, $"the pot ended at x {potX}");
        // The replay wrote nothing of the player's: no preferences, no recording of its own.
        Assert.False(File.Exists(Path.Combine(replayed.Path, "preferences.txt")));
        Assert.False(Directory.Exists(Path.Combine(replayed.Path, "climbs")));
    }

    [Fact]
    public void A_file_that_is_not_a_recorded_climb_is_refused_with_a_message()
    {
        using var dir = new TempDir();
        var plain = Path.Combine(dir.Path, "plain.script");
        File.WriteAllText(plain, "10 press\n20 release\n");
        var run = ProcessRun.Game("--headless", "--data-dir", dir.Path, "--replay", plain);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("is not a recorded climb", run.Stderr);
    }
}
