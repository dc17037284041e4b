namespace Quarrivel.Engine.Rendering;

/// <summary>
/// The ordered sorting layers of one runtime (<see cref="RenderWorld.SortingLayers"/>). Sprites (and
/// meshes put on a sorting layer) draw by layer, then by order within the layer, then farthest
/// first. "Default" always exists.
/// </summary>
public sealed class SortingLayers
{
    readonly List<string> Names = new() { "Default" };
    int _version;

    /// <summary>Raised by every <see cref="Define"/>, so renderers look their layer up again.</summary>
    public int Version => Volatile.Read(ref _version);

    /// <summary>Replaces the layer list, back to front; "Default" is added at the front when missing.</summary>
    public void Define(params string[] backToFront)
    {
        lock (Names)
        {
            Names.Clear();
            if (Array.IndexOf(backToFront, "Default") < 0) Names.Add("Default");
            foreach (var n in backToFront) if (!Names.Contains(n)) Names.Add(n);
            Interlocked.Increment(ref _version);
        }
    }

    /// <summary>Draw position of a layer name; unknown names sort with "Default".</summary>
    public int IndexOf(string name)
    {
        lock (Names)
        {
            int i = Names.IndexOf(name);
            return i >= 0 ? i : Names.IndexOf("Default");
        }
    }

    public IReadOnlyList<string> All { get { lock (Names) return Names.ToArray(); } }
}

/// <summary>
/// Something a camera draws. A renderer draws while it is enabled on an active object whose layer is
/// in the camera's culling mask and whose bounds meet the camera's view.
/// </summary>
public abstract class Renderer : Component
{
    string _sortingLayerName = "Default";
    MaterialPropertyBlock? _block;

    int _layerIndex, _layerVersion = -1;

    Material? _material;
    bool _ownsMaterial;

    /// <summary>The material shared with other renderers; editing it changes them all.</summary>
    public Material? SharedMaterial { get => _material; set { _material = value; _ownsMaterial = false; } }

    /// <summary>This renderer's own material: the shared one is copied on first access.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _material == null)
            {
                _material = _material == null ? new Material(DefaultShader) : new Material(_material);
                _ownsMaterial = true;
            }
            return _material;
        }
        set { _material = value; _ownsMaterial = true; }
    }

    protected virtual string DefaultShader => "Lit";

    public string SortingLayerName { get => _sortingLayerName; set { _sortingLayerName = value ?? "Default"; _layerVersion = -1; } }

    /// <summary>The layer's draw position, looked up again whenever the layer list is redefined.</summary>
    public int SortingLayerIndex
    {
        get
        {
            var layers = SceneObject.Runtime.Rendering.SortingLayers;
            int v = layers.Version;
            if (v != _layerVersion) { _layerIndex = layers.IndexOf(_sortingLayerName); _layerVersion = v; }
            return _layerIndex;
        }
    }
    public int SortingOrder { get; set; }
    /// <summary>Whether the surface reflects its surroundings (on the desktop: the sky's colours on its shiny side).</summary>
    public ReflectionProbeUsage ReflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;
    /// <summary>Meshes on a sorting layer other than the default draw among the sprites, in sorting order.</summary>
    public virtual bool SortsWithSprites => (_sortingLayerName != "Default" && SortingLayerIndex != SceneObject.Runtime.Rendering.SortingLayers.IndexOf("Default")) || IsTransparent;
    public bool IsTransparent => SharedMaterial?.RenderQueueTransparent ?? false;

    /// <summary>Copies the renderer's per-object values into <paramref name="block"/> (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        block.Clear();
        if (_block != null) block.CopyFrom(_block);
    }

    /// <summary>Replaces the per-object values (null removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) { _block = null; return; }
        _block ??= new MaterialPropertyBlock();
        _block.Clear();
        _block.CopyFrom(block);
    }

    public MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>The world box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => SceneObject.Runtime.Rendering.RendererList.Add(this);
    protected internal override void OnDisable() => SceneObject.Runtime.Rendering.RendererList.Remove(this);
}

/// <summary>Draws a <see cref="Mesh"/> at its object's transform, with optional blend-shape weights.</summary>
public sealed class MeshRenderer : Renderer
{
    float[] _weights = Array.Empty<float>();
    Mesh? _mesh;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; _weights = new float[value?.BlendShapes.Count ?? 0]; WeightsVersion++; } }

    /// <summary>Raised whenever a weight changes, so a backend re-deforms only then.</summary>
    public int WeightsVersion { get; private set; }
    public ReadOnlySpan<float> BlendShapeWeights => _weights;

    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Length ? _weights[index] : 0f;

    /// <summary>Sets a face weight (0..100 is the authored range); an index the mesh lacks is ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (_mesh != null && _weights.Length != _mesh.BlendShapes.Count) Array.Resize(ref _weights, _mesh.BlendShapes.Count);
        if (index < 0 || index >= _weights.Length || _weights[index] == weight) return;
        _weights[index] = weight;
        WeightsVersion++;
    }

    public override Bounds Bounds
    {
        get
        {
            if (_mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return _mesh.Bounds.Transformed(Transform.Position, Transform.Rotation, Transform.LossyScale);
        }
    }
}

/// <summary>Draws a <see cref="Sprite"/> (or a plain quad) tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    protected override string DefaultShader => "Sprite";
    public override bool SortsWithSprites => true;

    /// <summary>The sprite's corners in local units before the transform: min and max.</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var s = Sprite?.WorldSize ?? Vector2.One;
            var p = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            var min = new Vector2(-p.X * s.X, -p.Y * s.Y);
            return (min, min + s);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var (min, max) = LocalRect;
            var local = Rendering.Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
            return local.Transformed(Transform.Position, Transform.Rotation, Transform.LossyScale);
        }
    }
}
