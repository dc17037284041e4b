namespace Quarrivel.Engine.Rendering;

/// <summary>Shader property names as small integers, so per-frame lookups compare numbers, not strings.</summary>
public static class ShaderProperty
{
    static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly List<string> NameList = new();

    public static int ToId(string name)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = NameList.Count;
            NameList.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id) { lock (Ids) return id >= 0 && id < NameList.Count ? NameList[id] : ""; }

    public static readonly int Color = ToId("_Color");
    public static readonly int Tint = ToId("_Tint");
    public static readonly int FogColor = ToId("_FogColor");
    public static readonly int Nearest = ToId("_Nearest");
    public static readonly int TopColor = ToId("_TopColor");
    public static readonly int MidColor = ToId("_MidColor");
    public static readonly int BottomColor = ToId("_BottomColor");
    public static readonly int Brightness = ToId("_Brightness");
}

public enum PropertyKind { Float, Color, Vector, VectorArray, Texture }

/// <summary>One named value handed to a shader.</summary>
public struct PropertyValue
{
    public int Id;
    public PropertyKind Kind;
    public float Float;
    public Vector4 Vector;
    public Vector4[]? Array;
    public Texture2D? Texture;

    public readonly Color AsColor => new(Vector.X, Vector.Y, Vector.Z, Vector.W);
}

/// <summary>
/// A bag of named shader values. Setting a property of one kind replaces any earlier value of that
/// name. Vector arrays are copied into a buffer kept by the bag, so setting the same length every
/// frame allocates nothing.
/// </summary>
public class PropertyBag
{
    readonly List<PropertyValue> _values = new();
    /// <summary>Array buffers of cleared values, taken again by the next arrays of their length.</summary>
    readonly List<Vector4[]> _spare = new(4);

    Vector4[] Buffer(Vector4[]? current, int length)
    {
        if (current != null && current.Length == length) return current;
        for (int i = 0; i < _spare.Count; i++)
            if (_spare[i].Length == length) { var b = _spare[i]; _spare.RemoveAt(i); return b; }
        return new Vector4[length];
    }

    public int Count => _values.Count;
    public PropertyValue this[int index] => _values[index];
    public bool IsEmpty => _values.Count == 0;
    /// <summary>Incremented on every change, so a backend can tell when to upload again.</summary>
    public int Version { get; private set; }

    int IndexOf(int id)
    {
        for (int i = 0; i < _values.Count; i++) if (_values[i].Id == id) return i;
        return -1;
    }

    ref PropertyValue Slot(int id, PropertyKind kind)
    {
        Version++;
        int i = IndexOf(id);
        if (i < 0) { _values.Add(new PropertyValue { Id = id, Kind = kind }); i = _values.Count - 1; }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_values);
        span[i].Kind = kind;
        return ref span[i];
    }

    public bool HasProperty(string name) => IndexOf(ShaderProperty.ToId(name)) >= 0;
    public bool HasProperty(int id) => IndexOf(id) >= 0;
    public bool TryGet(int id, out PropertyValue value)
    {
        int i = IndexOf(id);
        value = i >= 0 ? _values[i] : default;
        return i >= 0;
    }

    public void SetFloat(int id, float v) => Slot(id, PropertyKind.Float).Float = v;
    public void SetFloat(string name, float v) => SetFloat(ShaderProperty.ToId(name), v);
    public float GetFloat(int id) => TryGet(id, out var p) && p.Kind == PropertyKind.Float ? p.Float : 0f;
    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));

    public void SetColor(int id, Color c) => Slot(id, PropertyKind.Color).Vector = new Vector4(c.R, c.G, c.B, c.A);
    public void SetColor(string name, Color c) => SetColor(ShaderProperty.ToId(name), c);
    /// <summary>The colour of that name; white when the bag has none (the shaders' neutral value).</summary>
    public Color GetColor(int id) => TryGet(id, out var p) && p.Kind is PropertyKind.Color or PropertyKind.Vector ? p.AsColor : Color.White;
    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));

    public void SetVector(int id, Vector4 v) => Slot(id, PropertyKind.Vector).Vector = v;
    public void SetVector(string name, Vector4 v) => SetVector(ShaderProperty.ToId(name), v);
    public Vector4 GetVector(int id) => TryGet(id, out var p) ? p.Vector : default;
    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));

    public void SetVectorArray(int id, IReadOnlyList<Vector4> values)
    {
        ref var s = ref Slot(id, PropertyKind.VectorArray);
        s.Array = Buffer(s.Array, values.Count);
        for (int i = 0; i < values.Count; i++) s.Array[i] = values[i];
    }
    public void SetVectorArray(string name, IReadOnlyList<Vector4> values) => SetVectorArray(ShaderProperty.ToId(name), values);
    public Vector4[]? GetVectorArray(int id) => TryGet(id, out var p) ? p.Array : null;
    public Vector4[]? GetVectorArray(string name) => GetVectorArray(ShaderProperty.ToId(name));

    public void SetTexture(int id, Texture2D? t) => Slot(id, PropertyKind.Texture).Texture = t;
    public void SetTexture(string name, Texture2D? t) => SetTexture(ShaderProperty.ToId(name), t);
    public Texture2D? GetTexture(string name) => TryGet(ShaderProperty.ToId(name), out var p) ? p.Texture : null;

    public void Clear()
    {
        // A bag read into and written back every frame (property blocks) reuses its array buffers.
        foreach (var v in _values) if (v.Array != null && _spare.Count < 16) _spare.Add(v.Array);
        _values.Clear();
        Version++;
    }

    /// <summary>Copies every value of <paramref name="other"/> over this bag's.</summary>
    public void CopyFrom(PropertyBag other)
    {
        for (int i = 0; i < other._values.Count; i++)
        {
            var v = other._values[i];
            ref var s = ref Slot(v.Id, v.Kind);
            s.Float = v.Float; s.Vector = v.Vector; s.Texture = v.Texture;
            if (v.Array == null) s.Array = null;
            else
            {
                s.Array = Buffer(s.Array, v.Array.Length);
                Array.Copy(v.Array, s.Array, v.Array.Length);
            }
        }
    }
}

/// <summary>
/// A shader chosen by name and the values handed to it. The desktop renderer knows the shaders
/// "Lit" (meshes: ambient, sun and fog), "Unlit", "Sprite" (fades to "_FogColor" by its alpha),
/// "Sky" (vertical gradient of "_BottomColor", "_MidColor", "_TopColor") and "Stars" ("_Brightness").
/// A material is shared by every renderer that holds it; per-renderer values go in a property block.
/// </summary>
public sealed class Material : PropertyBag
{
    public Material(string shader = "Lit") { Shader = shader; SetColor(ShaderProperty.Color, Color.White); }

    /// <summary>A copy with its own values (a renderer's private material).</summary>
    public Material(Material source) { Shader = source.Shader; RenderQueueTransparent = source.RenderQueueTransparent; ReadsScene = source.ReadsScene; CopyFrom(source); }

    public string Shader { get; set; }
    /// <summary>Drawn after the opaque pass, blended, without writing depth.</summary>
    public bool RenderQueueTransparent { get; set; }
    /// <summary>
    /// Drawn over a copy of what its camera has drawn so far (the sky, the far scenery, the climb
    /// behind it), which the shader reads as "texture1" while "_SceneOn" is 1: a mirror or a sheet of
    /// water shows the scene it faces. The desktop takes the copy at half the camera's size, once per
    /// camera and frame, just before the first renderer with such a material.
    /// </summary>
    public bool ReadsScene { get; set; }

    /// <summary>"_Color".</summary>
    public Color Color { get => GetColor(ShaderProperty.Color); set => SetColor(ShaderProperty.Color, value); }
    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
}

/// <summary>Per-renderer values laid over the shared material's (same names win).</summary>
public sealed class MaterialPropertyBlock : PropertyBag { }
