using Quarrivel.Desktop.Cli;
using Quarrivel.Engine;

namespace Quarrivel.Desktop.Hosting;

/// <summary>
/// Runs the game without a window or sound card: every frame lasts exactly 1/60 s of simulated time
/// (or as long as a replayed recording says it lasted) and frames follow each other as fast as the
/// machine allows, so a run is repeatable and quick.
/// </summary>
public static class HeadlessHost
{
    public const double FrameTime = 1.0 / 60.0;

    public static int Run(Options options, GameStartup startup)
    {
        var runtime = startup.Runtime;
        // Background results land on fixed frames, so the same script gives the same run.
        runtime.Background.Deterministic = true;
        if (options.ScreenshotFile != null) Log.Warning("--screenshot needs a window; no image is written in a headless run");
        using var input = HostInput.Open(options, runtime, device: null, out string? inputError);
        if (input == null) { Console.Error.WriteLine("Quarrivel: " + inputError); return 2; }
        Rendering.HostSystems.AddHeadless(runtime, options.Width, options.Height);
        long limit = options.Frames ?? long.MaxValue;
        // A replay ends with its recording (frames count from where the recording began).
        if (startup.Replay is { } replay && options.Frames == null) limit = input.LastScriptFrame - replay.Clock.FrameCount;
        var metrics = runtime.AddSystem(new FrameMetrics(runtime, options.Frames ?? 0));
        startup.Begin();
        for (long f = 0; f < limit && !runtime.QuitRequested; f++)
        {
            double dt = input.FrameTime(runtime.Clock.FrameCount + 1) ?? FrameTime;
            metrics.BeginFrameMeasure();
            runtime.RunFrame(dt);
            metrics.EndFrameMeasure();
            startup.Signals.Poll(runtime);
        }
        return startup.End();
    }
}
