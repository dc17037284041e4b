using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Game.Contact;

/// <summary>
/// The short ring that flashes where the hammer strikes: it grows from nothing to its full size and
/// fades out over <see cref="shrinkTime"/>. A few rings are kept and reused; a ring is in use exactly
/// while its renderer is enabled, and with every ring in use a further impact shows none.
/// </summary>
public sealed class ImpactBlur : Component
{
    public SceneObject[] sprites = Array.Empty<SceneObject>();
    public float shrinkTime = 0.2f;
    public float[] times = Array.Empty<float>();
    public float[] sizes = Array.Empty<float>();
    MeshRenderer?[] _renderers = Array.Empty<MeshRenderer?>();

    protected override void Start()
    {
        times = new float[sprites.Length];
        sizes = new float[sprites.Length];
        _renderers = new MeshRenderer?[sprites.Length];
        for (int i = 0; i < sprites.Length; i++) _renderers[i] = sprites[i].GetComponent<MeshRenderer>();
        // Each ring's own material and its tint are made now rather than at the first strike mid-climb.
        foreach (var r in _renderers) if (r != null) SetTint(r, 1f);
    }

    /// <summary>Starts a ring at world (x, y).</summary>
    public void Impact(float x, float y, float size)
    {
        for (int i = 0; i < _renderers.Length; i++)
        {
            var r = _renderers[i];
            if (r == null || r.Enabled) continue;
            r.Enabled = true;
            SetTint(r, 1f);   // each ring owns its material
            sprites[i].Transform.Position = new Vector3(x, y, -7f);
            times[i] = shrinkTime;
            sizes[i] = size;
            float s = size * 0.1f;
            sprites[i].Transform.LocalScale = new Vector3(s, s, s);
            return;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _renderers.Length; i++)
        {
            var r = _renderers[i];
            if (r == null || !r.Enabled) continue;
            times[i] -= dt;
            float f = times[i] / shrinkTime;
            float s = (1f - f * f) * sizes[i];
            sprites[i].Transform.LocalScale = new Vector3(s, s, s);
            SetTint(r, f);
            if (times[i] <= 0f || s < 0.03f)
            {
                times[i] = 0f;
                r.Enabled = false;
                sprites[i].Transform.LocalScale = Vector3.One;
            }
        }
    }

    /// <summary>"_Tint" fades the ring; the colour's alpha carries the same fade for plain shaders.</summary>
    static void SetTint(MeshRenderer r, float f)
    {
        var m = r.Material;
        m.SetFloat("_Tint", f);
        m.Color = m.Color.WithAlpha(f);
    }

    /// <summary>Rings currently showing.</summary>
    public int InUse
    {
        get { int n = 0; foreach (var r in _renderers) if (r != null && r.Enabled) n++; return n; }
    }
}
