using Quarrivel.Engine;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Game.Tests.Scenes;

/// <summary>
/// Every scene the game registers is built one way: loaded by its name, it stands up without an error
/// and leaves its parts object (not a component, not nothing) as the scene's parts.
/// </summary>
[Collection("Physics")]
public class SceneRegistryTests
{
    public static TheoryData<string> Registered()
    {
        var rt = new Runtime();
        GameScenes.RegisterAll(rt);
        var names = new TheoryData<string>();
        foreach (var n in rt.SceneRegistry.Names.Order(StringComparer.Ordinal)) names.Add(n);
        return names;
    }

    [Theory]
    [MemberData(nameof(Registered))]
    public void A_registered_scene_loads_by_its_name_and_leaves_its_parts(string name)
    {
        var rt = new Runtime();
        GameScenes.RegisterAll(rt);
        rt.LoadScene(name);
        rt.RunFrame(1.0 / 60);
        Assert.Equal(name, rt.ActiveScene.Name);
        Assert.Equal(0, rt.Log.Errors);
        var parts = rt.ActiveScene.Parts;
        Assert.NotNull(parts);
        Assert.IsNotAssignableFrom<Component>(parts);
        Assert.Equal(typeof(GameScenes).Namespace, parts.GetType().Namespace);
    }
}
