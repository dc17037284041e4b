namespace Quarrivel.Engine;

/// <summary>A loaded scene: its name and its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();
    internal Scene(string name) => Name = name;
    public string Name { get; }
    public IReadOnlyList<SceneObject> RootObjects => Roots;
    internal int RootIndex(SceneObject o) => Roots.IndexOf(o);

    /// <summary>What the scene's builder returned (its parts object), once it has run.</summary>
    public object? Parts { get; internal set; }

    /// <summary>The builder's parts as the type that builder returns; fails clearly for another type.</summary>
    public T PartsAs<T>() where T : class =>
        Parts as T ?? throw new InvalidOperationException(
            $"scene \"{Name}\" was built with parts of type {Parts?.GetType().Name ?? "none"}, not {typeof(T).Name}");
}

/// <summary>
/// Named scene builders. A builder creates the scene's objects into the engine's active scene and returns
/// its parts object: what it made that the host, tools and tests reach (kept as <see cref="Scene.Parts"/>).
/// </summary>
public sealed class SceneRegistry
{
    readonly Dictionary<string, Func<Runtime, object>> _builders = new(StringComparer.Ordinal);

    public void Register<TParts>(string name, Func<Runtime, TParts> builder) where TParts : class =>
        _builders[name] = builder;
    public bool Contains(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;
    internal Func<Runtime, object>? Get(string name) => _builders.TryGetValue(name, out var b) ? b : null;
}

/// <summary>Scene loading from handlers: takes effect at the end of the frame.</summary>
public static class Scenes
{
    static Runtime E => Runtime.Current ?? throw new InvalidOperationException("no engine is current on this thread");
    public static void Load(string name) => E.LoadScene(name);
    public static string ActiveName => E.ActiveScene.Name;
}
