using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quarrivel.Desktop.Cli;
using Quarrivel.Desktop.Hosting;
using Quarrivel.Desktop.Rendering;
using Quarrivel.Desktop.Text;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Mobile;
using Quarrivel.Game.Scenes;
using Raylib_cs;

namespace Quarrivel.Bench;

static partial class BenchRegistry
{
    /// <summary>
    /// "render-cost": where a Beautiful frame's time goes, spot by spot. The main scene runs in a
    /// window in the Beautiful mode; at each spot (a section's spawn, reached as the developer's
    /// spawn keys reach it) one frame is held and drawn in alternating rounds as it is and with one
    /// part switched off — the post effect (blurred background, grain, vignetting), the clouds, the
    /// terrain's finest texture (quality level 2 instead of 4) — and as SixtyFrames draws (all three
    /// off, the background at its lower scale). Prints each variant's median frame time per spot. Needs a display:
    /// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project tools/Quarrivel.Bench -- render-cost [rounds] [frames] [spot]</c>.
    /// </summary>
    static int RunRenderCost(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        int perRound = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        string? onlySpot = args.Length > 2 ? args[2] : null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render-cost: needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        // Spawn keys pressed from the start to reach each spot (the spawner's order is the climb's).
        // "ShoreWater" holds the camera as low over the sea as it ever goes (two units of water in view).
        var spots = new (string Name, int Presses)[] { ("Shore", 0), ("ShoreWater", 0), ("TimberYard", 2), ("Scrapyard", 4), ("Snowfield", 7), ("Mast", 8) };
        string dataDir = Path.Combine(Path.GetTempPath(), "quarrivel-bench-cost-" + Environment.ProcessId);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Quarrivel render cost");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("render-cost: no window could be opened"); return 1; }
        Raylib.SetTargetFPS(0);
        var results = new StringBuilder();
        try
        {
            var options = Options.Parse(new[] { "--headless", "--dev", "--data-dir", dataDir, "--seed", "7" }, out var error)
                ?? throw new InvalidOperationException(error);
            using var startup = GameStartup.Create(options, out error, out _) ?? throw new InvalidOperationException(error);
            var rt = startup.Runtime;
            rt.Background.Deterministic = true;
            rt.AddSystem(new UiSystem());
            using var font = FontAtlas.Build(FontSource.SystemDefaults, rt.Interface.Glyphs.Required.Concat(rt.Localisation.Codepoints()));
            var renderer = rt.AddSystem(new RaylibRenderer(font));
            rt.Rendering.Display.ReportWindow(1280, 720, Display.StandardDpi, fullScreen: false);
            rt.Prefs.SetInt(MobileManager.DisplayModeKey, (int)MobileManager.DisplayMode.Beautiful);
            startup.Begin();
            for (int f = 0; f < 600; f++) rt.RunFrame(1.0 / 60);
            int pressed = 0;
            foreach (var (name, presses) in spots)
            {
                var parts = rt.ActiveScene.PartsAs<MainSceneParts>();
                for (; pressed < presses; pressed++) { parts.Mountain.Spawns!.GoRight(); rt.RunFrame(1.0 / 60); }
                for (int f = 0; f < 240; f++) rt.RunFrame(1.0 / 60);
                if (name == "ShoreWater")
                {
                    float sea = parts.Level.Water[0].Area.Y1;
                    parts.CameraControl.Teleport(new Vector3(-62f, sea + MainScene.OrthographicSize - 2f, parts.Camera.Transform.Position.Z));
                }
                if (onlySpot != null && name != onlySpot) continue;
                if (results.Length > 0) results.Append(", ");
                results.Append(CostAt(rt, renderer, name, rounds, perRound));
            }
            rt.RemoveSystem(renderer);
            renderer.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"render-cost\",\"size\":[1280,720],\"rounds\":{rounds},\"framesPerRound\":{perRound},\"spots\":[{results}]}}"));
        return 0;
    }

    static bool IsUnder(Quarrivel.Engine.Transform t, string name)
    {
        for (var p = t; p != null; p = p.Parent) if (p.SceneObject.Name == name) return true;
        return false;
    }

    static string CostAt(Runtime rt, RaylibRenderer renderer, string spot, int rounds, int perRound)
    {
        var mm = rt.FindWithTag("MobileManager")!.GetComponent<MobileManager>()!;
        var post = mm.postEffect;
        var clouds = mm.fvr;
        int level = QualitySettings.Level;
        bool postOn = post?.Enabled == true, cloudsOn = clouds?.Enabled == true;
        var terrain = SceneObject.FindAll<MeshRenderer>().Where(r => r.Enabled && IsUnder(r.Transform, "Terrain")).ToList();
        var dressing = SceneObject.FindAll<MeshRenderer>().Where(r => r.Enabled && IsUnder(r.Transform, "Dressing")).ToList();
        var bkg = mm.bkgCam;
        var water = rt.ActiveScene.PartsAs<MainSceneParts>().Water.GetComponent<MeshRenderer>()?.SharedMaterial;
        bool mirrorOn = water?.ReadsScene == true;
        var variants = new (string Name, Action Set)[]
        {
            // The water as the fastest level draws it: the sky's colours, no copy of the scene.
            ("waterSkyOnly", () => { if (water != null) { water.ReadsScene = false; water.SetFloat(Quarrivel.Game.Scenes.Parts.WaterReflection.ReflectionId, 0f); } }),
            ("noTerrain", () => terrain.ForEach(r => r.Enabled = false)),
            ("noDressing", () => dressing.ForEach(r => r.Enabled = false)),
            ("noBackground", () => { if (bkg != null) bkg.Enabled = false; }),
            ("all", () => { }),
            ("noPost", () => { if (post != null) post.Enabled = false; }),
            ("noClouds", () => { if (clouds != null) clouds.Enabled = false; }),
            ("quality2", () => QualitySettings.Level = 2),
            ("sixtyFrames", () =>
            {
                if (post != null) post.Enabled = false;
                if (clouds != null) clouds.Enabled = false;
                QualitySettings.Level = 2;
                if (bkg != null) bkg.RenderScale = Quarrivel.Game.Scenes.Parts.FarSceneryScale.ScaleAt(2);
            }),
        };
        void Reset()
        {
            if (post != null) post.Enabled = postOn;
            if (clouds != null) clouds.Enabled = cloudsOn;
            QualitySettings.Level = level;
            terrain.ForEach(r => r.Enabled = true);
            dressing.ForEach(r => r.Enabled = true);
            if (bkg != null) { bkg.Enabled = true; bkg.RenderScale = 1f; }
            if (water != null) { water.ReadsScene = mirrorOn; water.SetFloat(Quarrivel.Game.Scenes.Parts.WaterReflection.ReflectionId, mirrorOn ? 1f : 0f); }
        }
        var ms = new double[variants.Length][];
        for (int v = 0; v < variants.Length; v++) ms[v] = new double[rounds];
        for (int v = 0; v < variants.Length; v++) { variants[v].Set(); for (int i = 0; i < 5; i++) renderer.Render(rt); Reset(); }
        for (int r = 0; r < rounds; r++)
            for (int v = 0; v < variants.Length; v++)
            {
                variants[v].Set();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < perRound; i++) renderer.Render(rt);
                ms[v][r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / perRound;
                Reset();
            }
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"spot\":\"{spot}\",\"cameraY\":{rt.FindWithTag(Camera.MainCameraTag)!.Transform.Position.Y:0.0},\"cloudsOn\":{(cloudsOn ? "true" : "false")},\"postOn\":{(postOn ? "true" : "false")}");
        for (int v = 0; v < variants.Length; v++) sb.Append(CultureInfo.InvariantCulture, $",\"{variants[v].Name}Ms\":{Median(ms[v]):0.00}");
        return sb.Append('}').ToString();
    }
}
