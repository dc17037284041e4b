using Quarrivel.Engine;
using Quarrivel.Game.Content;
using Quarrivel.Game.Demo;
using Quarrivel.Game.Sandbox;

namespace Quarrivel.Game;

/// <summary>Every scene the game can load, by name. Each subsystem adds its scenes here.</summary>
public static class GameScenes
{
    /// <summary>The main scene: the mountain, the rig and the narrator.</summary>
    public const string Main = "Mian";
    /// <summary>A small scene that exercises the engine's services without the game.</summary>
    public const string Sandbox = "Sandbox";
    /// <summary>The first scene of a run: the publisher manager, which hands over to the main scene.</summary>
    public const string Start = "Start";

    public static void RegisterAll(Runtime engine)
    {
        engine.SceneRegistry.Register(Sandbox, SandboxScene.Build);
        DemoScene.Register(engine);
        MainScene.Register(engine.SceneRegistry);
        StartScene.Register(engine.SceneRegistry);
        SubtitleSampleScene.Register(engine);
        SurfacesScene.Register(engine.SceneRegistry);
        NarrationBuilder.RequireGlyphs();
    }

    /// <summary>The scene a run starts in when none is asked for: the first scene, which leads into the climb.</summary>
    public static string DefaultScene(SceneRegistry registry) =>
        registry.Contains(Start) ? Start : registry.Contains(Main) ? Main : Sandbox;
}
