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

    /// <summary>
    /// Replays a recorded session in a fresh process and returns its report: the replay compared the
    /// rig's whole state (poses, velocities, spins, play time, progress) with the state the recording
    /// ended in, on the frame it ended.
    /// </summary>
    static JsonElement ReplayExactly(string recording)
    {
        using var dir = new TempDir();
        var report = Path.Combine(dir.Path, "r.json");
        var run = ProcessRun.Game("--headless", "--data-dir", dir.Path, "--replay", recording, "--report", report);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var r = Report(report);
        var check = r.GetProperty("replay");
        Assert.True(check.GetProperty("recordedEnd").GetBoolean(), $"{recording} has no end line");
        Assert.True(check.GetProperty("checked").GetBoolean(), $"the replay of {recording} never reached frame {check.GetProperty("endFrame")}");
        Assert.Equal(check.GetProperty("recordedState").GetString(), check.GetProperty("state").GetString());
        Assert.True(check.GetProperty("exact").GetBoolean());
        Assert.DoesNotContain("parted", run.Stdout);
        return r;
    }

    /// <summary>The pot's x where a recording ended (the first float of its end line).</summary>
    static float EndPotX(string recording)
    {
        var end = File.ReadLines(recording).Last(l => l.StartsWith("#! end ", StringComparison.Ordinal)).Split(' ');
        return BitConverter.UInt32BitsToSingle(Convert.ToUInt32(end[3], 16));
    }

    static string Lines(string folder, string name, IEnumerable<string> lines)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>A drag that swings the hammer about from <paramref name="from"/> for <paramref name="length"/> frames.</summary>
    static IEnumerable<string> SwingLines(int from, int length)
    {
        yield return FormattableString.Invariant($"{from} press");
        for (int f = from + 1; f < from + length; f++)
            yield return FormattableString.Invariant($"{f} move {10 * Math.Cos(f / 27.0):0.###} {11 * Math.Sin(f / 19.0):0.###}");
        yield return FormattableString.Invariant($"{from + length} release");
    }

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
        Assert.True(second.GetProperty("replay").GetProperty("exact").GetBoolean());
        // The climb really went somewhere: the pot is not where it started.
        var bits = pose.GetProperty("bits").GetString()!.Split(' ');
        float potX = BitConverter.UInt32BitsToSingle(Convert.ToUInt32(bits[0], 16));
        Assert.True(MathF.Abs(potX - -44.292595f) > 0.5f, $"the pot ended at x {potX}");
        // The replay wrote nothing of the player's: no preferences, no recording of its own, no
        // analytics (it heard the folder's sounds and voice, caching them as the game would).
        Assert.False(File.Exists(Path.Combine(replayed.Path, "preferences.txt")));
        Assert.False(Directory.Exists(Path.Combine(replayed.Path, "climbs")));
        Assert.False(File.Exists(Path.Combine(replayed.Path, "events.log")));
    }

    [Fact]
    public void Two_climbs_of_one_run_replay_exactly_each_in_a_process_of_its_own()
    {
        // The scripted summit win (developer mode: the spawn key), the credits and the reward scene,
        // whose "climb again" is clicked; then a second, fresh climb swings about in the same run.
        using var played = new TempDir();
        var win = File.ReadAllLines(Script("summit-win.script")).Where(l => l.Length > 0 && l[0] != '#');
        var again = new[] { "3000 pointer 890 220", "3002 press", "3004 release" };
        var input = Lines(played.Path, "two.script", win.Concat(again).Concat(SwingLines(3300, 300)));
        var run = ProcessRun.Game("--headless", "--dev", "--scene", "Mian", "--data-dir", played.Path, "--input", input,
            "--frames", "3700", "--report", Path.Combine(played.Path, "r.json"));
        Assert.True(run.ExitCode == 0, run.Stderr);
        var climb = Report(Path.Combine(played.Path, "r.json")).GetProperty("climb");
        Assert.Equal(2, climb.GetProperty("sessions").GetInt32());
        Assert.Equal(1, climb.GetProperty("wins").GetInt32());

        // The won climb is kept as the last one; the second is the climb in progress.
        string first = Path.Combine(played.Path, "climbs", "last", "session-001.qclimb");
        string second = Path.Combine(played.Path, "climbs", "current", "session-001.qclimb");
        var replayedWin = ReplayExactly(first);
        Assert.Contains("[GravityControl] the climb is won in", File.ReadAllText(Path.Combine(played.Path, "quarrivel.log")));
        ReplayExactly(second);
        // The second climb started over at the shore, not where the first one left the rig.
        Assert.True(MathF.Abs(EndPotX(second) - EndPotX(first)) > 50f, $"{EndPotX(second)} and {EndPotX(first)}");
        // The won climb's recording ends with the frame of the win, before the credits and the reward.
        Assert.InRange(replayedWin.GetProperty("replay").GetProperty("endFrame").GetInt64(), 430, 2999);
    }

    [Theory]
    // Resumed from the store's save slots (the run before ended in order), and from the journal's
    // newer record (the run before was killed before the store was written: the slots are gone).
    [InlineData(false)]
    [InlineData(true)]
    public void A_climb_resumed_from_its_save_replays_exactly(bool fromJournal)
    {
        using var played = new TempDir();
        var swing = Lines(played.Path, "swing.script", SwingLines(60, 540));
        string[] Run() => new[] { "--headless", "--scene", "Mian", "--data-dir", played.Path, "--input", swing, "--frames", "700" };
        var one = ProcessRun.Game(Run());
        Assert.True(one.ExitCode == 0, one.Stderr);
        if (fromJournal) DropSaveSlots(Path.Combine(played.Path, "preferences.txt"));

        var two = ProcessRun.Game(Run());
        Assert.True(two.ExitCode == 0, two.Stderr);
        var log = File.ReadAllText(Path.Combine(played.Path, "quarrivel.log"));
        Assert.Equal(fromJournal, log.Contains("is newer than both save slots; loading it"));
        // The resumed session belongs to the same climb: its second recording.
        string resumed = Path.Combine(played.Path, "climbs", "current", "session-002.qclimb");
        Assert.True(File.Exists(resumed), "the resumed climb was recorded as a new one");
        // The journal's newest record travels with the recording (whichever of it and the slots is loaded).
        Assert.Contains(File.ReadLines(resumed), l => l.StartsWith("#! journal ", StringComparison.Ordinal));
        ReplayExactly(resumed);
    }

    /// <summary>Takes the save slots out of a preference file, as a kill between the journal's write and the store's leaves it.</summary>
    static void DropSaveSlots(string path)
    {
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        var kept = lines.Where(l => l.Split('\t') is not [_, "SaveGame0" or "SaveGame1" or "NumSaves", ..]).ToList();
        Assert.Equal(lines.Count - 3, kept.Count);
        // The file's last line counts its entries (every line between the first and the last).
        kept[^1] = FormattableString.Invariant($"end\t{kept.Count - 2}");
        File.WriteAllLines(path, kept);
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
