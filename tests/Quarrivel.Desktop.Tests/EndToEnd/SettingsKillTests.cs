namespace Quarrivel.Desktop.Tests.EndToEnd;

/// <summary>A setting changed in the menu is on the disk at once: a kill straight after loses nothing.</summary>
public class SettingsKillTests
{
    [Fact]
    public void A_changed_setting_survives_a_kill_right_after_the_change_and_the_next_start_keeps_it()
    {
        var dir = Directory.CreateTempSubdirectory("quarrivel-kill-setting-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            var prefs = Path.Combine(data, "preferences.txt");
            // The menu, down its controls to the mouse sensitivity, one step to the right (1 + 2.75 / 20).
            var input = Path.Combine(dir, "sensitivity.txt");
            var script = "100 key Escape\n";
            for (int i = 0; i < 8; i++) script += $"{110 + 5 * i} key Down\n";
            File.WriteAllText(input, script + "150 key Right\n");
            const string changed = "f\tMouseSensitivity\t1.1375\n";
            using (var game = GameProcess.StartWithData(data, "--headless", "--scene", "Mian", "--frames", "100000000", "--input", input))
            {
                for (var w = System.Diagnostics.Stopwatch.StartNew(); !(File.Exists(prefs) && Read(prefs).Contains(changed, StringComparison.Ordinal)); Thread.Sleep(20))
                {
                    Assert.False(game.HasExited, "the game ended before storing the change" + game.Describe());
                    Assert.True(w.Elapsed < TimeSpan.FromSeconds(90), "the change never reached the disk" + game.Describe());
                }
            } // disposing kills the game (SIGKILL): nothing of its own ending runs

            using var next = GameProcess.StartWithData(data, "--headless", "--scene", "Mian", "--frames", "30");
            Assert.Equal(0, next.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Equal(0, next.Report().GetProperty("errors").GetInt32());
            Assert.Contains(changed, Read(prefs));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The file as it stands, read beside a writer that may be replacing it.</summary>
    static string Read(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }
}
