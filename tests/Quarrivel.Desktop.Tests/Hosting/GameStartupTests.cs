/*
 * Checks what GameStartup.Create builds from parsed command-line options, and what a headless run
 * then adds up to. Each test parses flags against its own temporary folder, creates the startup
 * and reads the runtime it exposes. The scene is already chosen after Create but becomes active
 * through Begin, so the first test checks the name on both sides of that call.
 */
using Quarrivel.Desktop.Cli;
using Quarrivel.Desktop.Hosting;
using Quarrivel.Desktop.Tests.Cli;
using Quarrivel.Engine;
using Quarrivel.Game;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Desktop.Tests.Hosting;

public class GameStartupTests
{
    [Fact]
    public void Startup_wires_the_seed_developer_mode_store_texts_and_default_scene_from_the_flags()
    {
        using var dir = new TempDir();
        // None of these three nested folders exists yet, so Create has to make the whole path.
        string data = Path.Combine(dir.Path, "made", "on", "demand");
        var options = Options.Parse(["--dev", "--seed", "5", "--data-dir", data], out _)!;
        using var startup = GameStartup.Create(options, out var error, out int code);
        Assert.NotNull(startup);
        Assert.Null(error);
        var runtime = startup.Runtime;

        Assert.True(Directory.Exists(data));
        Assert.True(runtime.Application.IsEditor);
        // Equal first draws prove the seed only while nothing in Create has drawn from
        // runtime.Random; one earlier draw there would shift the sequence and fail this.
        Assert.Equal(new Rng(5).NextUInt(), runtime.Random.NextUInt());
        Assert.Equal(Path.Combine(data, Engine.Storage.PreferenceStore.FileName), runtime.Prefs.FilePath);
        Assert.True(runtime.Localisation.HasTerm("START_NEW_GAME"));
        Assert.Equal(GameScenes.DefaultScene(runtime.SceneRegistry), startup.SceneName);

        startup.Begin();
        Assert.Equal(startup.SceneName, runtime.ActiveScene.Name);
    }

    [Fact]
    public void Without_the_flag_the_platform_is_not_the_editor()
    {
        using var dir = new TempDir();
        using var startup = GameStartup.Create(Options.Parse(["--data-dir", dir.Path], out _)!, out _, out _);
        Assert.False(startup!.Runtime.Application.IsEditor);
    }

    [Fact]
    public void A_headless_run_holds_every_system_in_the_documented_order()
    {
        using var dir = new TempDir();
        var options = Options.Parse(["--headless", "--frames", "2", "--data-dir", dir.Path], out _)!;
        using var startup = GameStartup.Create(options, out var error, out _);
        Assert.Null(error);
        Assert.Equal(0, HeadlessHost.Run(options, startup!));
        // The table of docs/ARCHITECTURE.md: input, interface, audio, physics, the game's, render, measure.
        Assert.Equal(
            ["InputSystem", "UiSystem", "AudioSystem", "PhysicsWorld", "LocalLeaderboards", "ClimbRecorder", "HeadlessRenderSystem", "FrameMetrics"],
            startup!.Runtime.Systems.Select(s => s.GetType().Name));
    }
}
