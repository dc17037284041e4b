using System.Globalization;
using System.Text.Json;
using Quarrivel.Game.Content.Script;

namespace Quarrivel.Desktop.Tests.Cli;

/// <summary>The frame figures of a headless run of the main scene, measured after its first second.</summary>
public class FrameFigureTests
{
    /// <summary>
    /// A first start synthesises the sound library and speaks the narration in the background, and
    /// hands them over on the main thread whenever they finish; the figures are about the running
    /// game, so the caches are made by an earlier run and copied in (the store stays fresh).
    /// </summary>
    static void WarmCaches(TempDir dir)
    {
        using var warm = new TempDir();
        Assert.Equal(0, ProcessRun.Game("--headless", "--frames", "120", "--data-dir", warm.Path).ExitCode);
        CopyTree(Path.Combine(warm.Path, "cache"), Path.Combine(dir.Path, "cache"));
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    static JsonElement Run(TempDir dir, bool drag)
    {
        const int frames = 1200;
        WarmCaches(dir);
        var args = new List<string> { "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir.Path, "--report", "-" };
        if (drag)
        {
            string script = Path.Combine(dir.Path, "sweep.txt");
            File.WriteAllText(script, SweepScript.Text(frames));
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
