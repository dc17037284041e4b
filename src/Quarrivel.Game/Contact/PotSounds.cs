using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Physics;

namespace Quarrivel.Game.Contact;

/// <summary>
/// The pot's sound and look against scenery: clunks and hard clunks on impact, rolls, scrapes, the
/// splash of the liquid inside with its spray, sparks and debris; and the bottom's choice between a
/// gripping and a sliding material. The pot sounds the same on every surface: the surface record
/// only decides sparks and the debris colour. Only the "Terrain" layer counts.
/// </summary>
public sealed class PotSounds : Component, ISlideSound
{
    public AudioClip[] scrapes = Array.Empty<AudioClip>(), clunks = Array.Empty<AudioClip>(),
        hardclunks = Array.Empty<AudioClip>(), rolls = Array.Empty<AudioClip>(), splashes = Array.Empty<AudioClip>();
    public AudioSource? audioSource;
    public float moveThreshold = 0.07f;
    public float rollThreshold = 50f;
    public float hardClunkThreshold = 200f;
    public float lastClunkTimer, lastRollTimer, lastSlideTimer, lastSplashTimer;
    public PhysicsMaterial? staticFriction, slidingFriction;
    public ParticleEmitter? sparks, debris, water;
    public EmitParams sparkParams, debrisParams;
    /// <summary>The spray emitter, whose arc speed and rate each splash changes.</summary>
    public ParticleEmitter? waterModule, waterEmission;
    public Collider? bottomCol;
    public Rigidbody? potRB;
    /// <summary>The pot's sliding test against the scenery it touches.</summary>
    public readonly SlideAnchors slideAnchors = new();
    /// <summary>The points of the contact being handled.</summary>
    public IndexedCollision indexedCollisions => slideAnchors.Current;
    bool _started;
    public bool slide;

    // What the player heard and saw of the pot, for the run's events.
    EventCounter? _clunks, _hardClunks, _rolls, _scrapes, _splashes, _sparkBursts, _debrisBursts;

    protected override void OnCreate()
    {
        var e = SceneObject.Runtime.Events;
        _clunks = e.Counter("pot.clunks"); _hardClunks = e.Counter("pot.hardClunks"); _rolls = e.Counter("pot.rolls");
        _scrapes = e.Counter("pot.scrapes"); _splashes = e.Counter("pot.splashes");
        _sparkBursts = e.Counter("effects.sparks"); _debrisBursts = e.Counter("effects.debris");
    }

    protected override void Start()
    {
        sparkParams.ResetAll(); debrisParams.ResetAll();
        if (sparks != null) sparks.CollisionEnabled = false;
        if (debris != null) debris.CollisionEnabled = false;
        if (water != null) water.CollisionEnabled = false;
        _started = true;
        waterModule = water; waterEmission = water;
        audioSource = GetComponent<AudioSource>();
        lastClunkTimer = lastRollTimer = lastSlideTimer = lastSplashTimer = 0;
        slide = true;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        lastClunkTimer += dt; lastRollTimer += dt; lastSlideTimer += dt; lastSplashTimer += dt;
    }

    protected override void FixedStep()
    {
        if (bottomCol != null) bottomCol.Material = slide ? slidingFriction : staticFriction;
    }

    public void PlayClunk(float volume) => Gate(ref lastClunkTimer, clunks, volume, _clunks, clunk: true);
    public void PlayHardClunk(float volume) => Gate(ref lastClunkTimer, hardclunks, volume, _hardClunks, clunk: true);
    public void PlayRoll(float volume) => Gate(ref lastRollTimer, rolls, volume, _rolls);
    public void PlayScrape(float volume) => Gate(ref lastSlideTimer, scrapes, volume, _scrapes);
    public void PlaySplash(float volume) => Gate(ref lastSplashTimer, splashes, volume, _splashes);

    void Gate(ref float timer, AudioClip[] clips, float volume, EventCounter? heard, bool clunk = false)
    {
        if (timer < 0.1f) return;
        timer = 0;
        if (clunk) LastClunkVolume = volume;
        if (clips.Length == 0 || audioSource == null || !(volume > 0)) return;
        audioSource.PlayOneShot(clips[Rng.Shared.Range(0, clips.Length)], volume);
        heard?.Add();
    }

    /// <summary>Sprays the liquid in the pot; a strong enough slosh is heard.</summary>
    public void Splash(float mag)
    {
        if (water != null)
        {
            water.Transform.LocalEulerAngles = new Vector3(-90, 0, Rng.Shared.Range(-180f, 180f));
            water.ShapeArcSpeed = Rng.Shared.Value() < 0.5f ? -2f : 2f;
            water.EmissionRateOverTime = mag * 10f;
            water.Play();
        }
        if (mag > 10f) PlaySplash(Mathx.Clamp(mag / 18f - 0.2f, 0f, 0.8f));
    }

    protected override void OnContactBegin(Collision collision)
    {
        if (!_started || !slideAnchors.Begins(collision, out var other)) return;

        float spin = MathF.Abs(potRB?.AngularVelocity ?? 0f);
        if (slideAnchors.Count >= 1 && spin > rollThreshold)
            PlayRoll(Mathx.Clamp01(spin * 0.125f * rollThreshold));
        if (slideAnchors.Touches(other)) return;
        if (slideAnchors.Count > 0) return; // only a pot that touched nothing makes an impact
        slideAnchors.Record(other);
        Impact(other.GetComponent<GroundCol>(), collision.RelativeVelocity);
    }

    /// <summary>The volume of the last clunk or hard clunk that sounded (for tuning and tests).</summary>
    internal float LastClunkVolume { get; private set; } = -1;

    /// <summary>The impact of a pot that touched nothing, from the points in the scratch buffer.</summary>
    internal void Impact(GroundCol? ground, Vector2 rel)
    {
        bool spark = ground != null && GroundCol.IsSparkProducing(ground.material);
        float sum = 0;
        for (int i = 0; i < indexedCollisions.Count; i++) sum += indexedCollisions.Colliders[i].NormalImpulse;
        float T = hardClunkThreshold;
        if (sum <= 0.3f * T) return;
        if (sum < T)
        {
            for (int i = 0; i < indexedCollisions.Count; i++) EmitImpact(false, indexedCollisions.Colliders[i], ground, rel);
            PlayClunk((sum - 0.3f * T) / T * 0.7f);
        }
        else
        {
            // A heavy landing on a surface that gives no sparks still lands heavily: the hard clunk
            // plays over debris in the surface's colour.
            for (int i = 0; i < indexedCollisions.Count; i++) EmitImpact(spark, indexedCollisions.Colliders[i], ground, rel);
            PlayHardClunk(sum / (2f * T));
        }
        Splash(rel.Length);
    }

    void EmitImpact(bool isSparks, in ContactPoint c, GroundCol? ground, Vector2 rel)
    {
        ref EmitParams rec = ref isSparks ? ref sparkParams : ref debrisParams;
        var emitter = isSparks ? sparks : debris;
        rec.Position = new Vector3(c.Point.X, c.Point.Y, 0);
        if (!isSparks && ground != null) rec.StartColor = ground.groundCol;
        // The swapped normal (no sign change) is what throws the pot's debris; scrapes use the perpendicular.
        if (emitter != null) (isSparks ? _sparkBursts : _debrisBursts)?.Add();
        var M = new Vector2(c.Normal.Y, c.Normal.X);
        var b = 2f * new Vector3(M.X, M.Y, 0) * Vector2.Dot(M, rel);
        for (int i = 0; i < 3; i++)
        {
            rec.Velocity = b + Rng.Shared.InsideUnitSphere() * 6f;
            emitter?.Emit(in rec, 1);
        }
    }

    protected override void OnContactPersist(Collision collision)
    {
        if (!_started || !slideAnchors.Persists(collision, out var other, out var anchors)) return;

        bool sliding = slideAnchors.Moved(anchors, moveThreshold, out float minDist, out float ratio);
        if (!sliding && ratio > 6f) sliding = (potRB?.Velocity.Length ?? 0f) > 2f;

        if (sliding && other.AttachedRigidbody == null)
            slideAnchors.Slide(anchors, collision, other.GetComponent<GroundCol>(), minDist, ref debrisParams, debris, _debrisBursts, scatter: 6f, this);
        slide = sliding;
    }

    void ISlideSound.Scrape(GroundCol? ground) => PlayScrape(1.0f);

    protected override void OnContactEnd(Collision collision)
    {
        if (!_started || slideAnchors.Ends(collision)) slide = true;
    }
}
