using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Effects;
using Quarrivel.Engine.Physics;

namespace Quarrivel.Game.Contact;

/// <summary>
/// Everything the player hears and sees of the hammer head touching scenery: impact sounds by
/// surface and speed, sparks, debris and dust, the impact flash, swing whooshes, and the head's
/// choice between a gripping and a sliding material for the next physics step. Violent impacts tell
/// the hammer control to snap its pointer back ("HammerReturn"). Only the "Terrain" layer counts.
/// </summary>
public sealed class HammerCollisions : Component, ISlideSound
{
    public ImpactBlur? impactBlur;
    /// <summary>The head's sliding test against the scenery it touches.</summary>
    public readonly SlideAnchors slideAnchors = new();
    bool _started;
    public Collider? myCollider;
    public PhysicsMaterial? staticFriction;
    public PhysicsMaterial? slidingFriction;
    public float moveThreshold = 0.03f;
    public bool slide;
    public EmitParams sparkParams, debrisParams, dustParams;
    public ParticleEmitter? debris, sparks, dust;
    public AudioClip[] whooshes = Array.Empty<AudioClip>();
    public AudioSource? audioSource;
    public SceneObject? player;
    public float lastSoundTimer;
    public Vector2 deltaPos, oldDeltaPos;
    public float whooshThreshold = 1.5f;
    public float lastWhooshTimer;
    public Rigidbody? tip;
    public HitSoundProvider? hs;
    public float hardHitThreshold = 14f;
    /// <summary>The points of the contact being handled.</summary>
    public IndexedCollision indexedCollisions => slideAnchors.Current;

    /// <summary>A hit above this relative speed snaps the pointer back, whatever the hard threshold is.</summary>
    const float ReturnSpeed = 14.0f;

    // What the player heard and saw of the head, for the run's events.
    EventCounter? _hits, _hardHits, _whooshes, _scrapes, _sparkBursts, _debrisBursts, _dustBursts;

    protected override void OnCreate()
    {
        var e = SceneObject.Runtime.Events;
        _hits = e.Counter("hammer.hits"); _hardHits = e.Counter("hammer.hardHits");
        _whooshes = e.Counter("hammer.whooshes"); _scrapes = e.Counter("hammer.scrapes");
        _sparkBursts = e.Counter("effects.sparks"); _debrisBursts = e.Counter("effects.debris"); _dustBursts = e.Counter("effects.dust");
    }

    protected override void Start()
    {
        _started = true;
        myCollider = GetComponent<Collider>();
        audioSource = GetComponent<AudioSource>();
        tip = GetComponent<Rigidbody>();
        slide = true;
        sparkParams.ResetAll(); debrisParams.ResetAll(); dustParams.ResetAll();
        lastSoundTimer = 0; lastWhooshTimer = 0;
        deltaPos = oldDeltaPos = HeadOffset();
        player?.PrepareMessage("HammerReturn"); // first sent at a violent hit, mid-climb
    }

    Vector2 HeadOffset() => player == null ? default : Transform.Position.XY - player.Transform.Position.XY;

    // ---- sounds ----------------------------------------------------------------------------

    public void PlayHit(float volume, int mat) => PlayGated(volume, hs?.GetHit(mat), _hits);
    public void PlayHardHit(float volume, int mat) => PlayGated(volume, hs?.GetHardHit(mat), _hardHits);
    public void PlayScrape(float volume, int mat) => PlayGated(volume, hs?.GetScrape(mat), _scrapes);

    /// <summary>Hits and scrapes share one gate; the gate closes even when the surface is silent.</summary>
    void PlayGated(float volume, AudioClip? clip, EventCounter? heard)
    {
        if (lastSoundTimer < 0.1f) return;
        lastSoundTimer = 0;
        if (clip == null || audioSource == null || !(volume > 0)) return;
        audioSource.PlayOneShot(clip, volume);
        heard?.Add();
    }

    public void PlayWhoosh(float volume)
    {
        if (lastWhooshTimer < 1.0f) return;
        lastWhooshTimer = 0;
        if (whooshes.Length == 0 || audioSource == null) return;
        audioSource.PlayOneShot(whooshes[Rng.Shared.Range(0, whooshes.Length)], volume);
        _whooshes?.Add();
    }

    // ---- per step and per frame ------------------------------------------------------------

    protected override void FixedStep()
    {
        if (myCollider != null) myCollider.Material = slide ? slidingFriction : staticFriction;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        lastSoundTimer += dt;
        lastWhooshTimer += dt;
        deltaPos = HeadOffset();
        if ((deltaPos - oldDeltaPos).Length > whooshThreshold)
            PlayWhoosh(Mathx.Clamp(deltaPos.Length * 0.26f, 0.1f, 1.0f));
        oldDeltaPos = deltaPos;
    }

    // ---- contacts --------------------------------------------------------------------------

    protected override void OnContactBegin(Collision collision)
    {
        if (!_started || !slideAnchors.Begins(collision, out var other)) return;

        float speed = collision.RelativeVelocity.Length;
        if (speed > ReturnSpeed) player?.SendMessage("HammerReturn");
        if (slideAnchors.Touches(other)) return;
        slideAnchors.Record(other);

        var ground = other.GetComponent<GroundCol>();
        int mat = ground != null ? (int)ground.material : (int)GroundCol.SoundMaterial.rock;
        if (indexedCollisions.Count > 0)
        {
            var first = indexedCollisions.Colliders[0].Point;
            impactBlur?.Impact(first.X, first.Y, speed / 12f);
        }

        if (speed < hardHitThreshold)
        {
            for (int i = 0; i < indexedCollisions.Count; i++) EmitImpact(ImpactKind.Soft, indexedCollisions.Colliders[i], ground);
            PlayHit(speed / hardHitThreshold, mat);
        }
        else
        {
            var kind = ground != null && GroundCol.IsSparkProducing(ground.material) ? ImpactKind.Sparks : ImpactKind.HardDebris;
            for (int i = 0; i < indexedCollisions.Count; i++) EmitImpact(kind, indexedCollisions.Colliders[i], ground);
            PlayHardHit(speed * 0.25f, mat);
        }
    }

    enum ImpactKind { Soft, Sparks, HardDebris }

    /// <summary>The particles one contact point of a beginning contact throws (soft debris or sparks).</summary>
    internal void EmitImpactForTest(in ContactPoint c, bool soft) =>
        EmitImpact(soft ? ImpactKind.Soft : ImpactKind.Sparks, c, null);

    void EmitImpact(ImpactKind kind, in ContactPoint c, GroundCol? ground)
    {
        bool isSparks = kind == ImpactKind.Sparks;
        ref EmitParams rec = ref isSparks ? ref sparkParams : ref debrisParams;
        var emitter = isSparks ? sparks : debris;
        rec.Position = new Vector3(c.Point.X, c.Point.Y, 0);
        if (!isSparks && ground != null) rec.StartColor = ground.groundCol;

        float n = c.NormalImpulse, t = c.TangentImpulse;
        var N = new Vector3(c.Normal.X, c.Normal.Y, 0);
        var T = new Vector3(N.Y, -N.X, 0);
        int count = (int)MathF.Min((n + t) * 0.1f, 20f);
        if (count > 0 && emitter != null) (isSparks ? _sparkBursts : _debrisBursts)?.Add();
        float spread = Mathx.Clamp(n + t, 1f, 60f) * 0.1f;
        for (int i = 0; i < count; i++)
        {
            float s = (i & 1) == 0 ? 1f : -1f;
            var R = Rng.Shared.InsideUnitSphere();
            rec.Velocity = kind switch
            {
                ImpactKind.Soft => N * n * 0.2f + T * s * t * 0.1f + R * 3.4f,
                ImpactKind.Sparks => N * n * 0.3f + T * s * t * 0.3f + R * spread,
                _ => N * n * 0.1f + T * s * t * 0.1f + R * spread,
            };
            emitter?.Emit(in rec, 1);
        }
    }

    protected override void OnContactPersist(Collision collision)
    {
        if (!_started || !slideAnchors.Persists(collision, out var other, out var anchors)) return;

        bool sliding = slideAnchors.Moved(anchors, moveThreshold, out float minDist, out float ratio)
            || (ratio > 5f && (tip?.Velocity.Length ?? 0f) > 0.3f);

        if (sliding && other.AttachedRigidbody == null)
            slideAnchors.Slide(anchors, collision, other.GetComponent<GroundCol>(), minDist, ref dustParams, dust, _dustBursts, scatter: 2f, this);
        slide = sliding;
    }

    /// <summary>A sliding point scrapes in the surface's sound, unless a sound of the head still plays.</summary>
    void ISlideSound.Scrape(GroundCol? ground)
    {
        int mat = ground != null ? (int)ground.material : (int)GroundCol.SoundMaterial.rock;
        if (audioSource == null || !audioSource.IsPlaying) PlayScrape(1.0f, mat);
    }

    protected override void OnContactEnd(Collision collision)
    {
        if (!_started || slideAnchors.Ends(collision)) slide = true;
    }
}
