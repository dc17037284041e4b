using Quarrivel.Engine;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Scenes;

/// <summary>
/// Every scene the game can load, by name. A scene is one file in this folder: a static class with its
/// <c>Name</c> and a <c>Build(Runtime)</c> that makes its objects and returns its parts object (what the
/// host, tools and tests reach, kept as <see cref="Scene.Parts"/>); it is registered here, in one line.
/// Pieces several scenes share (the rig, the narration, the contact wiring) are built in <c>Parts/</c>.
/// </summary>
public static class GameScenes
{
    /// <summary>The main scene: the mountain, the rig and the narrator.</summary>
    public const string Main = MainScene.Name;
    /// <summary>A small scene that exercises the engine's services without the game.</summary>
    public const string Sandbox = SandboxScene.Name;
    /// <summary>The first scene of a run: the publisher manager, which hands over to the main scene.</summary>
    public const string Start = StartScene.Name;

    public static void RegisterAll(Runtime engine)
    {
        var scenes = engine.SceneRegistry;
        scenes.Register(SandboxScene.Name, SandboxScene.Build);
        scenes.Register(DemoScene.Name, DemoScene.Build);
        scenes.Register(MainScene.Name, MainScene.Build);
        scenes.Register(SubtitleSampleScene.Name, SubtitleSampleScene.Build);
        scenes.Register(SurfacesScene.Name, SurfacesScene.Build);
        scenes.Register(StartScene.Name, StartScene.Build);
        scenes.Register(LoaderScene.Name, LoaderScene.Build);
        scenes.Register(CreditsScene.Name, CreditsScene.Build);
        scenes.Register(RewardScene.Name, RewardScene.Build);
        scenes.Register(OverviewScene.Name, OverviewScene.Build);
        scenes.Register(ControlsTestScene.Name, ControlsTestScene.Build);
        scenes.Register(TourScene.Name, TourScene.Build);

        // The font atlas is built before the first scene loads: every text a scene shows is asked for now.
        var glyphs = engine.Interface.Glyphs;
        glyphs.Require(DemoScene.FiveLanguages);
        glyphs.Require(Summit.LeaderboardScreen.YouMark);
        NarrationBuilder.RequireGlyphs(glyphs);
        foreach (var (_, lines) in CreditsScene.Sections) foreach (var l in lines) glyphs.Require(l);
    }

    /// <summary>The scene a run starts in when none is asked for: the first scene, which leads into the climb.</summary>
    public static string DefaultScene(SceneRegistry registry) =>
        registry.Contains(Start) ? Start : registry.Contains(Main) ? Main : Sandbox;
}
