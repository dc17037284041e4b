using Quarrivel.Engine;

namespace Quarrivel.Game.Rig;

/// <summary>
/// A small animation controller: named layers with weights, float parameters, triggers that start
/// states, and states that play keyed curves for a time. Each animated property reaches the scene
/// through a binding (a setter) authored with the rig. A property of the first layer is computed from
/// the float parameters every step (a blend tree); a playing state's curve for the same property is
/// blended over it by its layer's weight, and a property only the state animates is written as keyed.
/// </summary>
public sealed class FigureAnimator : Component
{
    /// <summary>A clip on a layer: curves by property name over <see cref="Length"/> seconds.</summary>
    public sealed class State
    {
        public required string Name;
        public required string Layer;
        public float Length = 1f;
        public bool Loop;
        public Dictionary<string, Curve> Curves = new(StringComparer.Ordinal);
    }

    public List<string> LayerNames = new() { "Base Layer" };
    public Dictionary<string, State> States = new(StringComparer.Ordinal);
    /// <summary>Trigger name → the state it starts.</summary>
    public Dictionary<string, string> Triggers = new(StringComparer.Ordinal);
    /// <summary>The first layer's blend tree: property name → value from the parameters.</summary>
    public Dictionary<string, Func<FigureAnimator, float>> BlendTree = new(StringComparer.Ordinal);
    /// <summary>Where each property goes.</summary>
    public Dictionary<string, Action<float>> Bindings = new(StringComparer.Ordinal);

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly List<string> _pendingTriggers = new();
    float[] _weights = Array.Empty<float>();

    public State? CurrentState { get; private set; }
    public float StateTime { get; private set; }

    public int LayerCount => LayerNames.Count;
    public string LayerName(int index) => LayerNames[index];
    public int GetLayerIndex(string name) => LayerNames.IndexOf(name);

    public float GetLayerWeight(int index)
    {
        Grow();
        return _weights[index];
    }

    public void SetLayerWeight(int index, float weight)
    {
        Grow();
        _weights[index] = Mathx.Clamp01(weight);
    }

    void Grow()
    {
        if (_weights.Length == LayerNames.Count) return;
        var w = new float[LayerNames.Count];
        for (int i = 0; i < w.Length; i++) w[i] = i < _weights.Length ? _weights[i] : i == 0 ? 1f : 0f;
        _weights = w;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetTrigger(string name) { if (!_pendingTriggers.Contains(name)) _pendingTriggers.Add(name); }

    /// <summary>Starts a state at its beginning.</summary>
    public void Play(string state)
    {
        if (!States.TryGetValue(state, out var s)) { Log.Warning($"the animation controller on \"{Name}\" has no state \"{state}\""); return; }
        CurrentState = s;
        StateTime = 0f;
    }

    /// <summary>Ends the playing state; the blend tree goes on following the parameters.</summary>
    public void StopPlayback() => CurrentState = null;

    /// <summary>Moves the controller on by <paramref name="dt"/> and writes every property.</summary>
    public void Advance(float dt)
    {
        Grow();
        for (int i = 0; i < _pendingTriggers.Count; i++)
            if (Triggers.TryGetValue(_pendingTriggers[i], out var target)) Play(target);
        _pendingTriggers.Clear();

        var s = CurrentState;
        if (s != null)
        {
            StateTime += dt;
            if (StateTime >= s.Length)
            {
                // A finished clip holds its last pose until it is stopped.
                if (s.Loop) StateTime %= s.Length;
                else StateTime = s.Length;
            }
        }
        float stateWeight = s != null ? GetLayerWeight(Math.Max(0, GetLayerIndex(s.Layer))) : 0f;

        foreach (var (property, tree) in BlendTree)
        {
            float v = tree(this);
            if (s != null && s.Curves.TryGetValue(property, out var c)) v = Mathx.LerpUnclamped(v, c.Evaluate(StateTime), stateWeight);
            if (Bindings.TryGetValue(property, out var set)) set(v);
        }
        if (s != null)
        {
            foreach (var (property, c) in s.Curves)
            {
                if (BlendTree.ContainsKey(property)) continue;
                if (Bindings.TryGetValue(property, out var set)) set(c.Evaluate(StateTime));
            }
        }
    }
}
