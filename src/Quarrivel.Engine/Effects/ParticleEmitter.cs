namespace Quarrivel.Engine.Effects;

/// <summary>
/// Per-emission overrides of start position, velocity and colour. A value once set overrides the
/// emitter's own for every later emission through this record, until <see cref="ResetAll"/>.
/// </summary>
public struct EmitParams
{
    Vector3 _position, _velocity;
    Color _startColor;

    public bool HasPosition { get; private set; }
    public bool HasVelocity { get; private set; }
    public bool HasStartColor { get; private set; }

    public Vector3 Position { readonly get => _position; set { _position = value; HasPosition = true; } }
    public Vector3 Velocity { readonly get => _velocity; set { _velocity = value; HasVelocity = true; } }
    public Color StartColor { readonly get => _startColor; set { _startColor = value; HasStartColor = true; } }

    public void ResetAll() => this = default;
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Remaining;
    public float Lifetime;
}

/// <summary>
/// A small particle emitter: bursts emitted by code with per-emission overrides, or a stream over time
/// from an arc shape while playing. Particles fly ballistically and never collide with the world.
/// All storage is made once at <see cref="MaxParticles"/>; emitting and simulating never allocate.
/// When full, further emissions are dropped.
/// </summary>
/// <summary>How a particle is drawn: a soft square (sparks, specks), a lit shard that tumbles (debris), a flake (snow).</summary>
public enum ParticleShape { Quad, Shard, Flake }

public sealed class ParticleEmitter : Component
{
    /// <summary>How the window draws this emitter's particles.</summary>
    public ParticleShape Shape = ParticleShape.Quad;
    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    float _emitDebt, _playTime, _arcAngle;

    int _maxParticles = 500;
    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set { _maxParticles = Math.Max(0, value); if (_particles.Length != _maxParticles) Resize(); }
    }

    public float StartLifetime = 1.0f;
    public float StartLifetimeRandom = 0.3f;
    /// <summary>Speed of stream particles along the shape's direction, world units per second.</summary>
    public float StartSpeed = 2f;
    public float StartSize = 0.06f;
    public Color StartColor = Color.White;
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity = new(0, -30f, 0);
    public float GravityModifier = 0.3f;
    /// <summary>Velocity lost per second (0 none).</summary>
    public float Drag = 0.5f;
    /// <summary>Colour alpha fades out over the last part of a particle's life.</summary>
    public bool FadeOut = true;
    /// <summary>Kept for authors who ask for it: particles never collide with the world.</summary>
    public bool CollisionEnabled;

    /// <summary>Stream particles per second while playing.</summary>
    public float EmissionRateOverTime;
    /// <summary>How long one play lasts, seconds; with <see cref="Looping"/> it repeats.</summary>
    public float Duration = 0.5f;
    public bool Looping;
    /// <summary>The shape's arc in degrees, in the emitter's local x-y plane around its up axis.</summary>
    public float ShapeArc = 60f;
    /// <summary>Turns of the emission point around the arc per second (sign gives the direction).</summary>
    public float ShapeArcSpeed;
    public float ShapeRadius = 0.1f;

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void OnCreate() => Resize();
    protected internal override void OnEnable() => SceneObject.Runtime.Rendering.EmitterList.Add(this);
    protected internal override void OnDisable() => SceneObject.Runtime.Rendering.EmitterList.Remove(this);

    void Resize()
    {
        var n = new Particle[_maxParticles];
        int keep = Math.Min(_count, n.Length);
        Array.Copy(_particles, n, keep);
        _particles = n;
        _count = keep;
    }

    public void Play() { IsPlaying = true; _playTime = 0; _emitDebt = 0; }
    public void Stop() => IsPlaying = false;
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles with the emitter's own start values.</summary>
    public void Emit(int count)
    {
        var none = default(EmitParams);
        Emit(in none, count);
    }

    /// <summary>Emits <paramref name="count"/> particles, each taking the overrides that are set.</summary>
    public void Emit(in EmitParams p, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Vector3 dir = ShapeDirection(out var offset);
            Vector3 pos = p.HasPosition ? p.Position : Transform.Position + offset;
            Vector3 vel = p.HasVelocity ? p.Velocity : dir * StartSpeed;
            Color col = p.HasStartColor ? p.StartColor : StartColor;
            Spawn(pos, vel, col);
        }
    }

    void Spawn(Vector3 pos, Vector3 vel, Color col)
    {
        if (_count >= _particles.Length) return;
        float life = StartLifetime * (1f + StartLifetimeRandom * (Rng.Shared.Value() * 2f - 1f));
        _particles[_count++] = new Particle
        {
            Position = pos, Velocity = vel, Color = col, Size = StartSize,
            Remaining = MathF.Max(0.01f, life), Lifetime = MathF.Max(0.01f, life),
        };
    }

    Vector3 ShapeDirection(out Vector3 offset)
    {
        // The arc turns with ShapeArcSpeed; a static arc spreads randomly across its width.
        float a = ShapeArcSpeed != 0 ? _arcAngle : (Rng.Shared.Value() - 0.5f) * ShapeArc;
        var local = Quaternion.AngleAxis(a, Vector3.Forward) * Vector3.Up;
        var world = Transform.Rotation * local;
        offset = world * ShapeRadius;
        return world;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (IsPlaying)
        {
            _arcAngle = Mathx.Repeat(_arcAngle + ShapeArcSpeed * 360f * dt, 360f);
            _emitDebt += EmissionRateOverTime * dt;
            int n = (int)_emitDebt;
            if (n > 0) { _emitDebt -= n; Emit(n); }
            _playTime += dt;
            if (_playTime >= Duration)
            {
                if (Looping) _playTime = 0;
                else IsPlaying = false;
            }
        }
        Simulate(dt);
    }

    /// <summary>Advances every particle by <paramref name="dt"/> and removes the dead (order not kept).</summary>
    public void Simulate(float dt)
    {
        var g = Gravity * GravityModifier * dt;
        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Remaining -= dt;
            if (p.Remaining <= 0f) { _particles[i] = _particles[--_count]; continue; }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <summary>The drawn alpha of a particle: its colour's alpha, faded over its last third.</summary>
    public float AlphaOf(in Particle p) => FadeOut ? p.Color.A * Mathx.Clamp01(p.Remaining / (p.Lifetime * 0.33f)) : p.Color.A;
}
