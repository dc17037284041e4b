using Quarrivel.Engine;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Rendering;

namespace Quarrivel.Game.Contact;

/// <summary>
/// What falls or floats through a section's air: while the camera is within the band of heights
/// [<see cref="y0"/>, <see cref="y1"/>] (thinning over <see cref="margin"/> beyond it), particles are
/// let into the view — snow from above its top edge, or motes of space anywhere in it.
/// </summary>
public sealed class Weather : Component
{
    public ParticleEmitter? emitter;
    public float y0, y1, margin = 10f;
    /// <summary>Particles per second at full strength.</summary>
    public float rate = 40f;
    /// <summary>Snow enters from the top edge; otherwise particles appear anywhere in the view.</summary>
    public bool fromTop = true;
    public Vector3 velocity = new(0.4f, -1.2f, 0);
    float _debt;
    Camera? _camera;

    public float Strength(float y) => Mathx.Clamp01(1f - MathF.Max(y0 - y, y - y1) / margin);

    protected override void Update()
    {
        if (emitter == null) return;
        if (_camera == null || !_camera.IsActiveAndEnabled) _camera = Camera.Main;
        if (_camera == null) return;
        var c = _camera.Transform.Position;
        float k = Strength(c.Y);
        if (k <= 0f) { _debt = 0; return; }
        _debt += rate * k * Time.DeltaTime;
        float halfH = _camera.OrthographicSize, halfW = halfH * _camera.Aspect;
        var rng = Rng.Shared;
        var p = new EmitParams();
        while (_debt >= 1f)
        {
            _debt -= 1f;
            float x = c.X + rng.Range(-halfW - 3f, halfW + 3f);
            float y = fromTop ? c.Y + halfH + rng.Range(0.2f, 2f) : c.Y + rng.Range(-halfH, halfH);
            p.ResetAll();
            p.Position = new Vector3(x, y, rng.Range(-3.5f, -2.6f));
            p.Velocity = velocity + new Vector3(rng.Range(-0.3f, 0.3f), rng.Range(-0.3f, 0.3f), 0);
            emitter.Emit(p, 1);
        }
    }
}
