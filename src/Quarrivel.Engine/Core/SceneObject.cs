namespace Quarrivel.Engine;

/// <summary>
/// A named object of a scene: tag, layer, active flag, a transform in a hierarchy and components.
/// Created with <c>new SceneObject(name)</c> into the current engine's active scene, or as a template
/// (<see cref="NewTemplate"/>), which never runs and is only cloned.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;

    public SceneObject(string name, Transform? parent = null)
        : this(name, parent, parent?.SceneObject.IsTemplate ?? false, null) { }

    SceneObject(string name, Transform? parent, bool template, Runtime? engine)
    {
        Name = name;
        Transform = new Transform(this);
        IsTemplate = template;
        Runtime = engine ?? parent?.SceneObject.Runtime ?? Runtime.Current
            ?? throw new InvalidOperationException("no engine is current on this thread");
        if (parent != null) Transform.SetParent(parent, keepWorld: false);
        if (!template)
        {
            Scene = parent?.SceneObject.Scene ?? Runtime.ActiveScene;
            Runtime.Register(this);
            _activeInHierarchy = ComputeActiveInHierarchy();
        }
    }

    /// <summary>A detached object that never runs: build a template under it, then clone with <see cref="Instantiate"/>.</summary>
    public static SceneObject NewTemplate(string name, Runtime? engine = null) => new(name, null, true, engine);

    internal static SceneObject CreateForClone(Runtime engine, string name, Transform? parent) => new(name, parent, false, engine);

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Runtime Runtime { get; }
    public Scene? Scene { get; internal set; }
    public bool IsTemplate { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy;

    /// <summary>Kept alive when another scene is loaded.</summary>
    public bool SurvivesSceneLoads { get; private set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;
    /// <summary>The list itself, for hot loops that must not go through the interface.</summary>
    internal List<Component> ComponentList => _components;
    /// <summary>Bumped whenever a component is added or removed (lets the physics cache who listens for contacts).</summary>
    internal int ComponentsVersion;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Keeps this object (a root) alive across scene loads.</summary>
    public void SurviveSceneLoads()
    {
        if (Transform.Parent != null) Transform.Root.SceneObject.SurviveSceneLoads();
        else SurvivesSceneLoads = true;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (!IsTemplate) Runtime.RefreshActive(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || IsDestroyed) return false;
        var p = Transform.Parent;
        return p == null || p.SceneObject._activeInHierarchy;
    }

    internal void SetActiveInHierarchy(bool value) => _activeInHierarchy = value;

    internal void OnParentChanged()
    {
        if (!IsTemplate && Scene != null) Runtime.RefreshActive(this);
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Attaches a component instance, set up with its fields first (<c>AddComponent(new Fader { rend = r })</c>);
    /// at run time its OnCreate (and OnEnable) run at once.
    /// </summary>
    public T AddComponent<T>(T c) where T : Component
    {
        c.Attach(this);
        _components.Add(c);
        ComponentsVersion++;
        if (!IsTemplate) Runtime.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components) if (c is T t && !c.Destroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or a descendant, depth first, the object itself first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].SceneObject;
            if (!includeInactive && !o.ActiveSelf) continue;
            var r = o.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>All components of type T in the subtree, in hierarchy order, the object itself first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        Collect(this, l, includeInactive);
        return l;
    }

    static void Collect<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !o._activeSelf) return;
        foreach (var c in o._components) if (c is T t && !c.Destroyed) results.Add(t);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].SceneObject, results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A descendant by path ("Pot/Mesh"), inactive ones included.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    // ---- messages --------------------------------------------------------------------------

    /// <summary>
    /// Calls the method named <paramref name="method"/> (with no argument, or with <paramref name="argument"/>)
    /// on every component of this object that has one. Without a receiver, an error is logged unless
    /// <paramref name="requireReceiver"/> is false. Returns whether any receiver ran.
    /// </summary>
    public bool SendMessage(string method, object? argument = null, bool requireReceiver = true) =>
        Messages.Send(this, method, argument, hasArgument: argument != null, requireReceiver);

    /// <summary>
    /// Finds ahead what <see cref="SendMessage"/> of <paramref name="method"/> (with an argument of
    /// <paramref name="argumentType"/>, or none) will call on this object's components, so that a
    /// message first sent in the middle of a game costs no lookup then.
    /// </summary>
    public void PrepareMessage(string method, Type? argumentType = null) => Messages.Prepare(this, method, argumentType);

    // ---- lookup, templates, destruction ----------------------------------------------------

    /// <summary>The first active object with the tag in the current engine, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Current?.FindWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var l = new List<SceneObject>();
        Runtime.Current?.FindAllWithTag(tag, l);
        return l;
    }

    /// <summary>Every component of type T on active objects of the loaded scenes, in creation order.</summary>
    public static List<T> FindAll<T>() where T : class
    {
        var l = new List<T>();
        Runtime.Current?.FindAll(l);
        return l;
    }

    public static T? FindFirst<T>() where T : class
    {
        var l = FindAll<T>();
        return l.Count > 0 ? l[0] : null;
    }

    /// <summary>Clones <paramref name="template"/> and its subtree into the active scene under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Cloning.Clone(template, parent, null);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloning.Clone(template, parent, (position, rotation));

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.PendingDestroy) return;
        obj.Runtime.QueueDestroy(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.Destroyed) return;
        c.SceneObject.Runtime.QueueDestroy(c);
    }

    internal void RemoveComponent(Component c) { _components.Remove(c); ComponentsVersion++; }
    internal void AddClonedComponent(Component c) { c.Attach(this); _components.Add(c); ComponentsVersion++; }

    public override string ToString() => Name;
}
