using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Rig;

namespace Quarrivel.Game.Scenes;

/// <summary>What the tour scene made: the main scene's parts and the tour.</summary>
public sealed class TourSceneParts
{
    public required MainSceneParts Main;
    public required ShaderTour Tour;
}

/// <summary>
/// The developer's quality tour ("Tour", with --dev): the main scene with the tour running, every
/// quality preset in turn and under each every spawn point a second apart, a screenshot of each step
/// in the data folder's "tour" folder ("tour/PP-SS.png": preset, spawn). Without --dev it is the
/// main scene and the tour stays idle, as in a player's build.
/// </summary>
public static class TourScene
{
    public const string Name = "Tour";

    public static TourSceneParts Build(Runtime rt)
    {
        var main = MainScene.Build(rt);
        var o = new SceneObject("ShaderTour");
        var tour = o.AddComponent(new ShaderTour { doTour = rt.Application.IsEditor });
        tour.OnStep = (preset, spawn) => rt.Rendering.Display.RequestScreenshot($"tour/{preset:00}-{spawn:00}.png");
        return new TourSceneParts { Main = main, Tour = tour };
    }
}
