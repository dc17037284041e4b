using Quarrivel.Engine;

namespace Zorvik;

/// <summary>
/// The base of the publisher's run-long services: exactly one component of each type lives for the
/// whole run. The first one created registers itself and survives scene loads; a later one destroys
/// its own object with a warning. Reading <see cref="Instance"/> finds a loaded one or makes one.
/// The registration is the runtime's own state (<see cref="Runtime.RunState{T}"/>): one run for the
/// game, and a run of its own for each test that runs side by side.
/// </summary>
public abstract class ZorvikSingleton<T> : Component where T : ZorvikSingleton<T>
{
    /// <summary>The run's registered instance of <typeparamref name="T"/> (a slot per type, as the class is generic).</summary>
    sealed class Slot { public T? Value; }

    static Slot SlotOf(Runtime rt) => rt.RunState<Slot>();

    /// <summary>The registered instance of the current runtime (null when none is registered).</summary>
    static T? _instance
    {
        get => Runtime.Current is { } rt ? Live(SlotOf(rt).Value) : null;
        set { if (Runtime.Current is { } rt) SlotOf(rt).Value = value; }
    }

    static T? Live(T? t) => t != null && !t.IsDestroyed ? t : null;

    /// <summary>The registered instance: a loaded one when none is registered yet, else a new object carrying one.</summary>
    public static T Instance
    {
        get
        {
            if (_instance is { } found) return found;
            var loaded = SceneObject.FindFirst<T>();
            if (loaded != null && !loaded.IsDestroyed)
            {
                _instance = loaded;
                return loaded;
            }
            string name = typeof(T).FullName ?? typeof(T).Name;
            Log.Warning($"[ZorvikSingleton<{name}>] no instance exists yet: reading Instance creates a new scene object \"{name}\"");
            var o = new SceneObject(name);
            var made = o.AddComponent(CreateComponent());
            // Adding it ran its creation handler, which registered it.
            return _instance ?? made;
        }
    }

    /// <summary>The new component <see cref="Instance"/> adds when none exists; types with required fields say how.</summary>
    static T CreateComponent() => (T)Activator.CreateInstance(typeof(T))!;

    /// <summary>This component is the registered instance.</summary>
    public bool IsValidSingleton => ReferenceEquals(_instance, this);

    /// <summary>Registers the first instance; any later one destroys its whole object.</summary>
    protected override void OnCreate()
    {
        if (_instance is { } existing && !ReferenceEquals(existing, this))
        {
            Log.Warning("[ZorvikSingleton] " + (typeof(T).FullName ?? typeof(T).Name) + " was a duplicate singleton!");
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.SurviveSceneLoads();
        _instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
