using System.Collections;
using Quarrivel.Engine.Physics;

namespace Quarrivel.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its handlers; override the ones you need.
///
/// Execution order of one frame (Runtime.RunFrame), written once and kept true:
/// 1. Begin frame: real delta (capped), scaled delta = real × time scale; systems sample input.
/// 2. While the scaled-time accumulator holds a physics step (at most MaxStepsPerFrame):
///    pending Start handlers → FixedStep handlers → physics step → buffered contact and trigger
///    events dispatched (begin, persist, end), never during the solver.
/// 3. Start handlers of components enabled since the last point where starts ran.
/// 4. Background-task results, then Update handlers, then delayed calls and timed routines
///    waiting for a frame or for time.
/// 5. LateUpdate handlers.
/// 6. Render (cameras call OnBeforeCameraRender / OnAfterCameraRender on their own object),
///    then routines waiting for the end of the frame; destruction and scene loads are applied here.
///
/// Creation at run time runs OnCreate at once (and OnEnable if active). Structural changes made
/// inside a handler (destroy, scene load) take effect at the fixed point of step 6, so no list is
/// modified while it is walked. An exception in one handler is logged and abandons only that call.
/// </summary>
public abstract class Component
{
    SceneObject? _sceneObject;
    bool _enabled = true;
    internal bool Created, Started, EnabledCalled, Destroyed, StartQueued;
    internal List<Routine>? Routines;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    internal void Attach(SceneObject o) => _sceneObject = o;

    /// <summary>Whether the component itself is switched on (its object may still be inactive).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _sceneObject?.Runtime.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && _sceneObject != null && _sceneObject.ActiveInHierarchy;

    public bool IsDestroyed => Destroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---- handlers ---------------------------------------------------------------------------

    /// <summary>Runs once, when the component first exists on an active object (at once at run time).</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Runs whenever the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Runs whenever the component stops being active and enabled (also before destruction).</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Runs once, before the component's first FixedStep or Update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Runs every physics step, before the solver.</summary>
    protected internal virtual void FixedStep() { }
    /// <summary>Runs every frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Runs every frame after all Update handlers.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Runs when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>A collider of this object began touching another (after the step that made the contact).</summary>
    protected internal virtual void OnContactBegin(Collision collision) { }
    /// <summary>Every physics step while the contact lasts.</summary>
    protected internal virtual void OnContactPersist(Collision collision) { }
    /// <summary>The contact ended.</summary>
    protected internal virtual void OnContactEnd(Collision collision) { }
    /// <summary>A collider entered a trigger area of this object (or this object's collider entered one).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Every physics step while the overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>The overlap ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>The application window gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>The application was sent to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>The application is quitting in an orderly way.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Just before a camera on this object renders.</summary>
    protected internal virtual void OnBeforeCameraRender() { }
    /// <summary>Just after a camera on this object has rendered.</summary>
    protected internal virtual void OnAfterCameraRender() { }

    // ---- timed routines --------------------------------------------------------------------

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) SceneObject.Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines() => _sceneObject?.Runtime.Routines.StopAll(this);

    // ---- delayed calls by name -------------------------------------------------------------

    /// <summary>Calls this component's method <paramref name="method"/> (no arguments) after a delay of game time.</summary>
    public void Invoke(string method, float delaySeconds) => SceneObject.Runtime.Invokes.Schedule(this, method, delaySeconds);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => _sceneObject?.Runtime.Invokes.CancelAll(this);

    public bool IsInvoking(string method) => _sceneObject?.Runtime.Invokes.IsPending(this, method) ?? false;

    // ---- cloning ---------------------------------------------------------------------------

    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c._sceneObject = null;
        c.Created = c.Started = c.EnabledCalled = c.Destroyed = c.StartQueued = false;
        c.Routines = null;
        return c;
    }

    /// <summary>Called on a clone after its fields were remapped, for state that must not be shared.</summary>
    protected internal virtual void OnCloned() { }
}
