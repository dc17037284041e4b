using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quarrivel.Desktop.Tests.Cli;

/// <summary>The frame figures of a headless run of the main scene, measured after its first second.</summary>
public class FrameFigureTests
{
    /// <summary>
    /// After the wake-up, grip and sweep the pointer round in wide loops, letting go and gripping again
    /// every four seconds, so the head swings, strikes, scrapes and the narrator gets to speak.
    /// </summary>
    static string Sweep(int frames)
    {
        var sb = new StringBuilder("1 pointer 640 360\n");
        for (int f = 425; f < frames; f++)
        {
            int t = f - 425;
            if (t % 240 == 0) sb.Append(CultureInfo.InvariantCulture, $"{f} press\n");
            else if (t % 240 == 230) sb.Append(CultureInfo.InvariantCulture, $"{f} release\n");
            else
            {
                double a = t * 2 * Math.PI / 150;
                sb.Append(CultureInfo.InvariantCulture, $"{f} move {Math.Round(14 * Math.Cos(a))} {Math.Round(10 * Math.Sin(a))}\n");
            }
        }
        return sb.ToString();
    }

    static JsonElement Run(TempDir dir, bool drag)
    {
        const int frames = 1200;
        var args = new List<string> { "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir.Path, "--report", "-" };
        if (drag)
        {
            string script = Path.Combine(dir.Path, "sweep.txt");
            File.WriteAllText(script, Sweep(frames));
            args.AddRange(["--input", script]);
        }
        var r = ProcessRun.Game([.. args]);
        Assert.Equal(0, r.ExitCode);
        using var doc = JsonDocument.Parse(r.Stdout);
        var root = doc.RootElement.Clone();
        Assert.Equal("Mian", root.GetProperty("scene").GetString());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        var ms = root.GetProperty("frameMs");
        Assert.True(ms.GetProperty("mean").GetDouble() > 0);
        Assert.True(ms.GetProperty("p99").GetDouble() > 0);
        Assert.True(root.GetProperty("physicsAllocBytesPerFrame").GetDouble() >= 0);
        return root;
    }

    [Fact]
    public void Left_alone_the_main_scene_allocates_nothing_on_the_main_thread_outside_the_solver()
    {
        using var dir = new TempDir();
        var root = Run(dir, drag: false);
        Assert.Equal(0, root.GetProperty("allocBytesPerFrame").GetDouble());
    }

    [Fact]
    public void A_dragged_run_reports_its_frame_figures_too()
    {
        using var dir = new TempDir();
        var root = Run(dir, drag: true);
        Assert.True(root.GetProperty("allocBytesPerFrame").GetDouble() >= 0);
        var tip = root.GetProperty("rig").GetProperty("tip");   // the sweep did move the rig
        Assert.NotEqual(-42.548, tip[0].GetDouble(), 2);
    }
}
