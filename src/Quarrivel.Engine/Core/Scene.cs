namespace Quarrivel.Engine;

/// <summary>A loaded scene: its name and its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();
    internal Scene(string name) => Name = name;
    public string Name { get; }
    public IReadOnlyList<SceneObject> RootObjects => Roots;
    internal int RootIndex(SceneObject o) => Roots.IndexOf(o);
}

/// <summary>Named scene builders. A builder creates the scene's objects into the engine's active scene.</summary>
public sealed class SceneRegistry
{
    readonly Dictionary<string, Action<Runtime>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<Runtime> builder) => _builders[name] = builder;
    public bool Contains(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;
    internal Action<Runtime>? Get(string name) => _builders.TryGetValue(name, out var b) ? b : null;
}

/// <summary>Scene loading from handlers: takes effect at the end of the frame.</summary>
public static class Scenes
{
    static Runtime E => Runtime.Current ?? throw new InvalidOperationException("no engine is current on this thread");
    public static void Load(string name) => E.LoadScene(name);
    public static string ActiveName => E.ActiveScene.Name;
}
