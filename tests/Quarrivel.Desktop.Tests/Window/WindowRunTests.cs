using System.Buffers.Binary;
using System.Text.Json;
using Quarrivel.Desktop.Tests.EndToEnd;
using Quarrivel.Tests.Shared;

namespace Quarrivel.Desktop.Tests.Window;

/// <summary>A fact that opens a real window: it fails, saying so, where there is no X display.</summary>
public sealed class DisplayFactAttribute : NeedsFactAttribute
{
    public override string? Missing() => Machine.Display();
}

/// <summary>The windowed game run as a player starts it, checked from its exit code, report and screenshot.</summary>
[Collection(WindowCollection.Name)]
public class WindowRunTests
{
    static (int Width, int Height) PngSize(string path)
    {
        var head = new byte[24];
        using (var f = System.IO.File.OpenRead(path)) f.ReadExactly(head);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, head[..4]);
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    static JsonElement Window(JsonElement report)
    {
        Assert.True(report.TryGetProperty("window", out var w), "the report has a \"window\" group: " + report);
        return w;
    }

    static int[] Ints(JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(x => x.GetInt32()).ToArray();

    [DisplayFact]
    public void The_demo_runs_sixty_frames_and_its_screenshot_shows_the_five_language_line()
    {
        var shot = TempFile("shot.png");
        using var game = GameProcess.Start("--scene", "Demo", "--frames", "60", "--screenshot", shot);
        Assert.True(0 == game.WaitForExit(), game.Describe());
        try
        {
            Assert.True(System.IO.File.Exists(shot), "no screenshot" + game.Describe());
            Assert.Equal((1280, 720), PngSize(shot));
            // The line sits across the top: glyphs make it far from flat; the sky beside it is smooth.
            Assert.True(Xdo.RegionDeviation(shot, 160, 30, 960, 36) > 0.08, "the text line region is flat");
            Assert.True(Xdo.RegionDeviation(shot, 600, 80, 80, 20) < 0.05, "the sky under the line is not smooth");
            var w = Window(game.Report());
            Assert.Equal(60, w.GetProperty("framesDrawn").GetInt32());
            Assert.Equal(60, w.GetProperty("targetFrameRate").GetInt32());
            Assert.True(w.GetProperty("measuredFrameRate").GetDouble() > 0);
            Assert.Equal(0, game.Report().GetProperty("errors").GetInt32());
        }
        finally { System.IO.File.Delete(shot); }
    }

    [DisplayFact]
    public void The_window_opens_at_the_asked_size_and_renders_at_it()
    {
        using var game = GameProcess.Start("--scene", "Demo", "--frames", "10", "--size", "800x600", "--screenshot", TempFile("small.png"));
        Assert.True(0 == game.WaitForExit(), game.Describe());
        var w = Window(game.Report());
        Assert.Equal(new[] { 800, 600 }, Ints(w, "windowSize"));
        Assert.Equal(new[] { 800, 600 }, Ints(w, "renderSize"));
        Assert.False(w.GetProperty("fullScreen").GetBoolean());
        Assert.Equal(96.0, w.GetProperty("dpi").GetDouble(), 0);
    }

    /// <summary>
    /// A frame with no full-screen pass at the window's own size is drawn where it is shown; the
    /// demo's pass needs the off-screen image every frame. Both screenshots show their scenes.
    /// </summary>
    [DisplayFact]
    public void Frames_go_straight_to_the_window_unless_a_pass_needs_the_image()
    {
        var main = TempFile("main.png");
        var demo = TempFile("demo.png");
        using var mainGame = GameProcess.Start("--frames", "90", "--screenshot", main);
        Assert.True(0 == mainGame.WaitForExit(), mainGame.Describe());
        using var demoGame = GameProcess.Start("--scene", "Demo", "--frames", "30", "--screenshot", demo);
        Assert.True(0 == demoGame.WaitForExit(), demoGame.Describe());
        try
        {
            var m = mainGame.Report().GetProperty("renderer");
            // All but the first: the colour grading's pass is drawn once under the fade-in to warm it.
            Assert.Equal(89, m.GetProperty("framesStraightToWindow").GetInt32());
            Assert.Equal(1, m.GetProperty("framesOffScreen").GetInt32());
            // A window run measures its frames after the warm-up as a headless one does: durations,
            // the main thread's allocation beside the solver's, and the memory it ends with.
            var ms = mainGame.Report().GetProperty("frameMs");
            Assert.Equal(30, ms.GetProperty("measuredFrames").GetInt32());
            Assert.True(mainGame.Report().GetProperty("allocBytesPerFrame").GetDouble() >= 0);
            Assert.True(mainGame.Report().GetProperty("memory").GetProperty("residentMb").GetDouble() > 0);
            var d = demoGame.Report().GetProperty("renderer");
            Assert.Equal(0, d.GetProperty("framesStraightToWindow").GetInt32());
            Assert.Equal(30, d.GetProperty("framesOffScreen").GetInt32());
            // The shore: smooth sky above (clear of the pause button, the sun's glow and the title), the rig and the land below.
            Assert.Equal((1280, 720), PngSize(main));
            Assert.True(Xdo.RegionDeviation(main, 560, 20, 300, 40) < 0.05, "the sky is not smooth");
            Assert.True(Xdo.RegionDeviation(main, 0, 300, 1280, 420) > 0.08, "the lower half is flat: nothing was drawn");
            Assert.True(Xdo.RegionDeviation(demo, 160, 30, 960, 36) > 0.08, "the demo's text line is missing");
        }
        finally { System.IO.File.Delete(main); System.IO.File.Delete(demo); }
    }

    static string TempFile(string name) => Path.Combine(Path.GetTempPath(), "quarrivel-" + Environment.ProcessId + "-" + name);

    [DisplayFact]
    public void Full_screen_is_borderless_and_covers_the_screen()
    {
        using var game = GameProcess.Start("--scene", "Sandbox", "--frames", "20", "--fullscreen");
        Assert.True(0 == game.WaitForExit(), game.Describe());
        var w = Window(game.Report());
        Assert.True(w.GetProperty("fullScreen").GetBoolean());
        Assert.Equal(new[] { 1280, 720 }, Ints(w, "windowSize"));
    }

    [WindowFact]
    public void Escape_is_the_back_key_and_does_not_close_the_window()
    {
        var recording = TempFile("escape.txt");
        using var game = GameProcess.Start("--scene", "Demo", "--record", recording);
        game.WaitForWindow();
        game.WaitForRecordedFrames(recording, 10); // a few frames in, so the press and release fall in different frames
        Xdo.FrameClock = () => GameProcess.RecordedFrames(recording);
        try { Xdo.KeyDown("Escape"); Xdo.Pause(Xdo.Hold); Xdo.KeyUp("Escape"); Xdo.Pause(Xdo.Hold); }
        finally { Xdo.FrameClock = null; }
        Xdo.Wait(TimeSpan.FromSeconds(1));
        Assert.False(game.HasExited, "the back key closed the window" + game.Describe());
        Assert.True(0 == game.Quit(), game.Describe());
        System.IO.File.Delete(recording);
        var r = game.Report();
        Assert.Equal(1, r.GetProperty("input").GetProperty("keyPresses").GetInt32());
    }

    [WindowFact]
    public void A_lower_rendering_resolution_scales_to_the_window_and_new_scripts_grow_the_font()
    {
        var shot = TempFile("half.png");
        using var game = GameProcess.Start("--scene", "Demo", "--screenshot", shot);
        game.WaitForWindow();
        Xdo.Wait(TimeSpan.FromMilliseconds(500));
        Xdo.Tap("t");   // a Greek line nobody asked glyphs for
        Xdo.Tap("h");   // half the rendering resolution
        Xdo.Wait(TimeSpan.FromSeconds(1));
        Assert.True(0 == game.Quit(), game.Describe());
        try
        {
            var r = game.Report();
            var w = Window(r);
            Assert.Equal(new[] { 1280, 720 }, Ints(w, "windowSize"));
            Assert.Equal(new[] { 640, 360 }, Ints(w, "renderSize"));
            Assert.Equal(48.0, w.GetProperty("dpi").GetDouble(), 0);
            Assert.Equal((640, 360), PngSize(shot));
            var font = r.GetProperty("font");
            Assert.Equal(1, font.GetProperty("rebuilds").GetInt32());
            Assert.Equal(0, font.GetProperty("missing").GetInt32());
        }
        finally { System.IO.File.Delete(shot); }
    }

    [WindowFact]
    public void A_resized_window_renders_at_its_new_size()
    {
        var shot = TempFile("resized.png");
        using var game = GameProcess.Start("--scene", "Demo", "--screenshot", shot);
        var w0 = game.WaitForWindow();
        Xdo.Run("windowsize", w0.Id, "960", "540");
        Xdo.Wait(TimeSpan.FromSeconds(1));
        Assert.True(0 == game.Quit(), game.Describe());
        try
        {
            var w = Window(game.Report());
            Assert.Equal(new[] { 960, 540 }, Ints(w, "windowSize"));
            Assert.Equal(new[] { 960, 540 }, Ints(w, "renderSize"));
            Assert.Equal((960, 540), PngSize(shot));
        }
        finally { System.IO.File.Delete(shot); }
    }
}
