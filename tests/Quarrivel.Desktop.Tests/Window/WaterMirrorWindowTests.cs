using Quarrivel.Desktop.Tests.EndToEnd;

namespace Quarrivel.Desktop.Tests.Window;

/// <summary>The water's mirror in the window, by the display mode the player stored.</summary>
[Collection(WindowCollection.Name)]
public class WaterMirrorWindowTests
{
    /// <summary>
    /// The climb starts with the Shore's water in the corner of the view. Beautiful's and
    /// SixtyFrames' quality levels mirror the scene in it, so the window copies the scene in every
    /// frame; BatterySaver's water takes the sky's colours and no copy once the start-up has applied
    /// the mode (the few frames before it draw at the default level).
    /// </summary>
    [DisplayFact]
    public void The_window_copies_the_scene_for_the_water_only_in_the_modes_that_mirror()
    {
        const int frames = 150;
        foreach (var (mode, name, mirrors) in new[] { (0, "Beautiful", true), (1, "SixtyFrames", true), (2, "BatterySaver", false) })
        {
            var data = Directory.CreateTempSubdirectory("quarrivel-mirror-").FullName;
            try
            {
                File.WriteAllText(Path.Combine(data, "preferences.txt"), $"quarrivel-preferences 1\ni\tDisplayMode\t{mode}\nend\t1\n");
                using var game = GameProcess.StartWithData(data, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", "1280x720");
                Assert.True(0 == game.WaitForExit(), game.Describe());
                var report = game.Report();
                Assert.Equal(name, report.GetProperty("look").GetProperty("displayMode").GetString());
                long copies = report.GetProperty("renderer").GetProperty("sceneCopies").GetInt64();
                if (mirrors) Assert.True(copies > frames / 2, $"mode {mode}: {copies} copies in {frames} frames");
                else Assert.True(copies < 30, $"mode {mode}: {copies} copies in {frames} frames");
            }
            finally { Directory.Delete(data, recursive: true); }
        }
    }
}
