using System.Reflection;
using Quarrivel.Engine.Physics;

namespace Quarrivel.Engine;

/// <summary>
/// A subsystem driven by the frame loop (input, physics, audio, rendering). Within each hook systems
/// run by their <see cref="Order"/> (see <see cref="SystemOrder"/>), those of one place in the order
/// they were added; see <see cref="Component"/> for where each hook sits in the frame.
/// </summary>
public interface IFrameSystem
{
    /// <summary>This system's place in the frame: one of <see cref="SystemOrder"/>'s places.</summary>
    int Order => SystemOrder.Game;

    /// <summary>Step 1, after the clock: sample devices or scripts.</summary>
    void BeginFrame(Runtime engine) { }
    /// <summary>Step 2, after the FixedStep handlers of one physics step: simulate and dispatch events.</summary>
    void FixedStep(Runtime engine, float dt) { }
    /// <summary>Step 6: draw (cameras call their objects' render hooks).</summary>
    void Render(Runtime engine) { }
    /// <summary>After end-of-frame routines and destruction.</summary>
    void EndFrame(Runtime engine) { }
}

/// <summary>
/// The one order of the frame systems, whoever creates them and whenever. The runtime is born with its
/// physics world; a host adds input, the interface, audio, the renderer and frame pacing.
/// </summary>
public static class SystemOrder
{
    /// <summary>Devices or the input script, sampled before anything reads them.</summary>
    public const int Input = 100;
    /// <summary>The interface, which takes the pointer from the game when it is over a control.</summary>
    public const int Interface = 200;
    /// <summary>The audio output, pumped once a frame.</summary>
    public const int Audio = 300;
    /// <summary>The physics world: its fixed steps, and its debug shapes handed to the renderer.</summary>
    public const int Physics = 400;
    /// <summary>Systems without a place of their own (the game's, a test's).</summary>
    public const int Game = 500;
    /// <summary>The renderer: the cameras draw (a window, or the headless stand-in).</summary>
    public const int Render = 600;
    /// <summary>The window's frame pacing, after the frame is drawn.</summary>
    public const int Pacing = 700;
    /// <summary>Frame figures, which see everything else's work.</summary>
    public const int Measure = 800;
}

/// <summary>
/// The engine runtime (named so because the namespace Quarrivel.Engine would shadow a class called
/// Engine everywhere outside it): one frame loop, the active scene, the clock, timed routines, delayed calls,
/// background results and the frame systems. One engine is current per thread.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] static Runtime? _current;
    /// <summary>The engine of this thread (the main thread of a run, or a test's thread).</summary>
    public static Runtime? Current => _current;

    readonly List<SceneObject> _objects = new();
    readonly List<Component> _fixed = new(), _update = new(), _late = new();
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _startWalk = new();
    readonly List<SceneObject> _destroyObjects = new();
    readonly List<Component> _destroyComponents = new();
    readonly List<IFrameSystem> _systems = new();
    bool _listsDirty;
    string? _sceneToLoad;

    public Runtime()
    {
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Background = new BackgroundTasks { Owner = this };
        Application = new ApplicationServices(this);
        ActiveScene = new Scene("");
        Physics = AddSystem(new PhysicsWorld());
        MakeCurrent();
    }

    /// <summary>This runtime's physics world, made with it (component code reaches it through <see cref="Physics2D"/>).</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>
    /// The render model, made with the runtime: cameras, renderers, the display, lighting, quality,
    /// the sorting layers and the atmosphere (component code: <see cref="Quarrivel.Engine.Rendering.RenderWorld.Current"/>).
    /// The host's renderer draws it.
    /// </summary>
    public Quarrivel.Engine.Rendering.RenderWorld Rendering { get; } = new();

    /// <summary>The interface model, made with the runtime: canvases and this frame's draw list; the host's <see cref="Quarrivel.Engine.UI.UiSystem"/> lays it out.</summary>
    public Quarrivel.Engine.UI.UiWorld Interface { get; } = new();

    public Clock Clock { get; } = new();
    /// <summary>
    /// While false, information lines written on this runtime's thread, or by the background work it
    /// started, reach no sink (they are still counted); warnings and errors always do, so a failure
    /// after start-up is still in the log file. The main scene switches it off once start-up is over.
    /// </summary>
    public bool LogOutputEnabled { get; set; } = true;

    /// <summary>This run's log: its sinks and its counts of warnings and errors (component code writes through <see cref="Quarrivel.Engine.Log"/>).</summary>
    public RunLog Log { get; } = new();

    /// <summary>The run's analytics sink and event count (reached through <see cref="Analytics"/>).</summary>
    internal AnalyticsState AnalyticsState { get; } = new();

    /// <summary>What the player heard and saw this run, counted where it plays or shows (the report's "events").</summary>
    public RunEvents Events { get; } = new();

    /// <summary>This engine's seeded generator (<see cref="Rng.Shared"/> while it is current).</summary>
    public Rng Random { get; } = new(Rng.DefaultSeed);
    public Scene ActiveScene { get; private set; }
    public SceneRegistry SceneRegistry { get; } = new();
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public BackgroundTasks Background { get; }
    /// <summary>Platform services: version, language, links, developer mode.</summary>
    public ApplicationServices Application { get; }
    /// <summary>The preference store; kept in memory only until a host opens the one in the data folder.</summary>
    public Storage.PreferenceStore Prefs { get; set; } = new();
    /// <summary>The data folder's journal of stored snapshots; none until a host opens it (tests, tools).</summary>
    public Storage.Journal? Journal { get; set; }
    /// <summary>The game's texts; empty until a host loads the table.</summary>
    public Localisation Localisation { get; set; } = new();
    public IReadOnlyList<IFrameSystem> Systems => _systems;
    /// <summary>All live objects of the loaded scenes, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;
    /// <summary>Set while <see cref="RunFrame"/> is walking a phase.</summary>
    public bool InFrame { get; private set; }
    /// <summary>Set once an orderly quit was requested.</summary>
    public bool QuitRequested { get; private set; }
    public event Action? QuitRequestedEvent;

    public void MakeCurrent() => _current = this;

    /// <summary>Adds a frame system at its place in <see cref="SystemOrder"/>, after those already there.</summary>
    public T AddSystem<T>(T system) where T : IFrameSystem
    {
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order) at--;
        _systems.Insert(at, system);
        return system;
    }
    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }
    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    // ---- the run's own state ---------------------------------------------------------------

    readonly Dictionary<Type, object> _runState = new();

    /// <summary>
    /// This run's one <typeparamref name="T"/>, made on first use and gone with the runtime: where code
    /// the engine does not know keeps what belongs to one run (which component is a service's
    /// registered instance, what it found and remembers), instead of in a static that every runtime of
    /// the process would share. Each type is one slot, so the type itself is the key: a private nested
    /// class keeps its slot to its owner. Frame systems are for work the frame drives, made by the host
    /// in <see cref="SystemOrder"/>; this is for plain data, made by whoever needs it first.
    /// </summary>
    public T RunState<T>() where T : class, new()
    {
        lock (_runState)
        {
            if (_runState.TryGetValue(typeof(T), out var kept)) return (T)kept;
            var made = new T();
            _runState.Add(typeof(T), made);
            return made;
        }
    }

    // ---- scenes ----------------------------------------------------------------------------

    /// <summary>
    /// Raised when a scene is about to be built, after the old one is gone: what is about to build it
    /// (the clock, the generator, the store) is exactly what it will be built from.
    /// </summary>
    public event Action<string>? SceneLoading;

    /// <summary>
    /// Raised when the scene <paramref name="name"/> is about to go (a load was asked for), with its
    /// objects all still standing: the last moment to read what it ended with.
    /// </summary>
    public event Action<string>? SceneUnloading;

    /// <summary>Whether this frame's render step runs (a fast replay draws only its last frame of each batch).</summary>
    public bool RenderThisFrame { get; set; } = true;

    /// <summary>Requests a scene load; applied at the end of the current frame (at once outside a frame).</summary>
    public void LoadScene(string name)
    {
        if (SceneRegistry.Get(name) == null) { Engine.Log.Error($"scene \"{name}\" is not registered"); return; }
        _sceneToLoad = name;
        if (!InFrame) ApplySceneLoad();
    }

    void ApplySceneLoad()
    {
        var name = _sceneToLoad!;
        _sceneToLoad = null;
        try { SceneUnloading?.Invoke(ActiveScene.Name); }
        catch (Exception e) { Engine.Log.Exception(e, $"before unloading scene \"{ActiveScene.Name}\""); }
        var old = _objects.ToArray();
        foreach (var o in old)
            if (o.Transform.Parent == null && !o.SurvivesSceneLoads) QueueDestroy(o);
        ApplyDestruction();
        // With the old scene gone, the new one gets a solver of its own (it steps as in a new process).
        Physics.Renew();
        var survivors = ActiveScene.Roots.Where(r => !r.IsDestroyed).ToList();
        ActiveScene = new Scene(name);
        foreach (var s in survivors) { ActiveScene.Roots.Add(s); SetSceneRecursive(s, ActiveScene); }
        Clock.SceneLoadTime = Clock.Time;
        Clock.RealSceneLoadTime = Clock.RealTime;
        try { SceneLoading?.Invoke(name); }
        catch (Exception e) { Engine.Log.Exception(e, $"before building scene \"{name}\""); }
        try { ActiveScene.Parts = SceneRegistry.Get(name)!(this); }
        catch (Exception e) { Engine.Log.Exception(e, $"building scene \"{name}\""); }
    }

    static void SetSceneRecursive(SceneObject o, Scene s)
    {
        o.Scene = s;
        foreach (var c in o.Transform.Children) SetSceneRecursive(c.SceneObject, s);
    }

    // ---- registration and life cycle --------------------------------------------------------

    internal void Register(SceneObject o)
    {
        _objects.Add(o);
        if (o.Transform.Parent == null) o.Scene!.Roots.Add(o);
    }

    internal void OnComponentAdded(Component c)
    {
        var o = c.SceneObject;
        if (o.Scene == null) return;
        Bring(c, o.ActiveInHierarchy);
    }

    /// <summary>Makes a component's notified state agree with its object and flag.</summary>
    void Bring(Component c, bool objectActive)
    {
        if (c.Destroyed) return;
        if (objectActive && !c.Created)
        {
            c.Created = true;
            Call(c, static x => x.OnCreate(), "OnCreate");
            if (c.Destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        bool want = objectActive && c.Enabled && c.Created;
        if (want && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Call(c, static x => x.OnEnable(), "OnEnable");
            if (!c.Started && !c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
        }
        else if (!want && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Routines.StopAll(c);
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.SceneObject.Scene == null || c.SceneObject.IsTemplate) return;
        Bring(c, c.SceneObject.ActiveInHierarchy);
    }

    internal void RefreshActive(SceneObject root) => Refresh(root, force: false);

    internal void ActivateClone(SceneObject root) => Refresh(root, force: true);

    void Refresh(SceneObject o, bool force)
    {
        bool now = o.ComputeActiveInHierarchy();
        bool changed = now != o.ActiveInHierarchy;
        o.SetActiveInHierarchy(now);
        if (changed || force)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++) Bring(comps[i], now);
            var kids = o.Transform.Children;
            for (int i = 0; i < kids.Count; i++) Refresh(kids[i].SceneObject, force);
        }
    }

    internal void QueueDestroy(SceneObject o)
    {
        o.PendingDestroy = true;
        _destroyObjects.Add(o);
        if (!InFrame) ApplyDestruction();
    }

    internal void QueueDestroy(Component c)
    {
        _destroyComponents.Add(c);
        if (!InFrame) ApplyDestruction();
    }

    void ApplyDestruction()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyComponent(c);
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs) DestroyTree(o, detach: true);
        }
        if (_listsDirty)
        {
            _fixed.RemoveAll(static c => c.Destroyed);
            _update.RemoveAll(static c => c.Destroyed);
            _late.RemoveAll(static c => c.Destroyed);
            _pendingStart.RemoveAll(static c => c.Destroyed);
            _objects.RemoveAll(static o => o.IsDestroyed);
            _listsDirty = false;
        }
    }

    void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled) { c.EnabledCalled = false; Routines.StopAll(c); Call(c, static x => x.OnDisable(), "OnDisable"); }
        Invokes.CancelAll(c);
        if (c.Created) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.Destroyed = true;
        c.SceneObject.RemoveComponent(c);
        _listsDirty = true;
    }

    void DestroyTree(SceneObject o, bool detach)
    {
        if (o.IsDestroyed) return;
        var kids = o.Transform.Children.ToArray();
        foreach (var k in kids) DestroyTree(k.SceneObject, detach: false);
        foreach (var c in o.Components.ToArray()) DestroyComponent(c);
        o.IsDestroyed = true;
        o.SetActiveInHierarchy(false);
        if (o.Transform.Parent == null) o.Scene?.Roots.Remove(o);
        if (detach) o.Transform.DetachForDestroy();
        _listsDirty = true;
    }

    // ---- lookups ---------------------------------------------------------------------------

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) results.Add(o);
    }

    public void FindAll<T>(List<T> results) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components) if (c is T t && !c.Destroyed) results.Add(t);
        }
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds (see <see cref="Component"/>).</summary>
    public void RunFrame(double realDelta)
    {
        MakeCurrent();
        InFrame = true;
        try
        {
            Clock.BeginFrame(realDelta);
            foreach (var s in _systems) Guard(s, static (x, e) => x.BeginFrame(e), "BeginFrame");

            RunPendingStarts();
            int steps = 0;
            while (steps < Clock.MaxStepsPerFrame && Clock.TakeStep())
            {
                steps++;
                RunPendingStarts();
                Clock.InFixedStep = true;
                try
                {
                    Walk(_fixed, static c => c.FixedStep(), "FixedStep");
                    float dt = Clock.FixedDeltaTime;
                    foreach (var s in _systems) GuardStep(s, dt);
                }
                finally { Clock.InFixedStep = false; }
            }
            if (steps == Clock.MaxStepsPerFrame) Clock.DropBacklog();

            RunPendingStarts();
            Background.DeliverResults();
            Walk(_update, static c => c.Update(), "Update");
            Invokes.Run();
            Routines.RunFramePhase();
            Walk(_late, static c => c.LateUpdate(), "LateUpdate");

            if (RenderThisFrame) foreach (var s in _systems) Guard(s, static (x, e) => x.Render(e), "Render");
            Routines.RunEndOfFramePhase();
            ApplyDestruction();
            if (_sceneToLoad != null) ApplySceneLoad();
            foreach (var s in _systems) Guard(s, static (x, e) => x.EndFrame(e), "EndFrame");
        }
        finally { InFrame = false; }
    }

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startWalk.Clear();
        _startWalk.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startWalk)
        {
            c.StartQueued = false;
            if (c.Destroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue; // started when it is enabled again
            c.Started = true;
            var kind = HandlerKinds.Of(c.GetType());
            if ((kind & HandlerKind.Fixed) != 0) _fixed.Add(c);
            if ((kind & HandlerKind.Update) != 0) _update.Add(c);
            if ((kind & HandlerKind.Late) != 0) _late.Add(c);
            Call(c, static x => x.Start(), "Start");
        }
    }

    void Walk(List<Component> list, Action<Component> handler, string what)
    {
        int n = list.Count; // components started during the walk join next time
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            Call(c, handler, what);
        }
    }

    static void Call(Component c, Action<Component> handler, string what)
    {
        try { handler(c); }
        catch (Exception e) { Engine.Log.Exception(e, c.GetType().Name + "." + what); }
    }

    void Guard(IFrameSystem s, Action<IFrameSystem, Runtime> f, string what)
    {
        try { f(s, this); }
        catch (Exception e) { Engine.Log.Exception(e, s.GetType().Name + "." + what); }
    }

    void GuardStep(IFrameSystem s, float dt)
    {
        try { s.FixedStep(this, dt); }
        catch (Exception e) { Engine.Log.Exception(e, s.GetType().Name + ".FixedStep"); }
    }

    // ---- application events ----------------------------------------------------------------

    public void NotifyFocus(bool focused) => Broadcast(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
    public void NotifyPause(bool paused) => Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");

    /// <summary>An orderly quit: components hear it, then the host stops after this frame.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Broadcast(static c => c.OnApplicationQuit(), "OnApplicationQuit");
        QuitRequestedEvent?.Invoke();
    }

    void Broadcast(Action<Component> f, string what)
    {
        MakeCurrent();
        foreach (var o in _objects.ToArray())
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
                if (c.IsActiveAndEnabled) Call(c, f, what);
        }
    }

    /// <summary>Calls <paramref name="f"/> on the components of a camera's object (render hooks).</summary>
    public static void CallRenderHook(SceneObject cameraObject, bool before)
    {
        // By index: this runs for every camera every frame, and an interface enumerator allocates.
        var comps = cameraObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (before) Call(c, static x => x.OnBeforeCameraRender(), "OnBeforeCameraRender");
            else Call(c, static x => x.OnAfterCameraRender(), "OnAfterCameraRender");
        }
    }
}

[Flags]
internal enum HandlerKind { None = 0, Fixed = 1, Update = 2, Late = 4 }

/// <summary>Which per-step handlers a component type overrides, so empty ones are never called.</summary>
internal static class HandlerKinds
{
    static readonly Dictionary<Type, HandlerKind> Cache = new();

    internal static HandlerKind Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var k)) return k;
            k = HandlerKind.None;
            if (Overrides(t, "FixedStep")) k |= HandlerKind.Fixed;
            if (Overrides(t, "Update")) k |= HandlerKind.Update;
            if (Overrides(t, "LateUpdate")) k |= HandlerKind.Late;
            Cache[t] = k;
            return k;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
