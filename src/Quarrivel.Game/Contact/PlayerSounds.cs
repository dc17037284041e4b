using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Saving;

namespace Quarrivel.Game.Contact;

/// <summary>
/// The figure's voice and face. Measures the strain on the rig's two joints and grunts, strains,
/// exhales and yelps; cries out on hard landings and blows to the head; notices free fall and says
/// "whuh" on a moderate drop or cries sadly on a long one (which also asks for a save); blinks, moves
/// its mouth while a clip plays, pulls a strain face and trembles at the neck.
/// </summary>
public sealed class PlayerSounds : Component
{
    public AudioClip[] hardStrainSounds = Array.Empty<AudioClip>(), strainSounds = Array.Empty<AudioClip>(),
        releaseSounds = Array.Empty<AudioClip>(), painSounds = Array.Empty<AudioClip>(), impactSounds = Array.Empty<AudioClip>(),
        sadSounds = Array.Empty<AudioClip>(), grunts = Array.Empty<AudioClip>(), jumpSounds = Array.Empty<AudioClip>(),
        whuSounds = Array.Empty<AudioClip>();
    public HingeJoint? hj;
    public SliderJoint? sj;
    public Rigidbody? rb;
    public Vector2 deltaVelocity, smoothDeltaVelocity, oldVelocity;
    public float lastSoundTimer;
    public AudioSource? audioSource;
    public int lastSoundIndex;
    public SceneObject? hammerTransform;
    public Vector2 oldHammerPos;
    public float strain = 1, oldStrain = 1, oldDeltaStrain, deltaStrainAccumulator;
    public float hurtThreshold = 8f;
    public float jumpThreshold = 10f;
    public float releaseThreshold = -2f;
    public float strainThreshold = 0.6f;
    public float hardStrainThreshold = 7f;
    public float hardStrainSpeedThreshold = 0.01f;
    public float impactThreshold = 20f;
    public float fallTime = 0.2f;
    public float fallTimer;
    public bool whuhThisFall, sadThisFall;
    public int fallLayer = Layers.MaskOf(Layers.Terrain);
    public Transform? strainbar, deltaStrainbar, fallBar, jerkBar;
    public bool isTouching;
    public MeshRenderer? skin;
    public SceneObject? neck;
    public Saviour? saviour;
    public float blinkTimer, mouthTimer;
    public readonly ContactPoint[] contactPoints = new ContactPoint[20];

    // What the player heard of the figure, for the run's events: cries by family, sad cries, and
    // the falls the drop probe noticed (a drop of more than 5, counted once per fall).
    EventCounter? _strain, _hardStrain, _release, _jump, _impact, _pain, _whuh, _grunt, _sad, _falls;
    bool _fallCounted;

    protected override void OnCreate()
    {
        var e = SceneObject.Runtime.Events;
        _impact = e.Counter("figure.cries.impact"); _pain = e.Counter("figure.cries.pain");
        _strain = e.Counter("figure.cries.strain"); _hardStrain = e.Counter("figure.cries.hardStrain");
        _release = e.Counter("figure.cries.release"); _jump = e.Counter("figure.cries.jump");
        _whuh = e.Counter("figure.cries.whuh"); _grunt = e.Counter("figure.cries.grunt");
        _sad = e.Counter("figure.sadCries"); _falls = e.Counter("figure.falls");
    }

    protected override void Start()
    {
        saviour = GetComponent<Saviour>() ?? saviour;
        audioSource = GetComponent<AudioSource>() ?? audioSource;
        rb = GetComponent<Rigidbody>() ?? rb;
        deltaVelocity = smoothDeltaVelocity = oldVelocity = default;
        strain = oldStrain = 1;
        oldDeltaStrain = deltaStrainAccumulator = fallTimer = blinkTimer = mouthTimer = 0;
        isTouching = whuhThisFall = sadThisFall = false;
        if (hammerTransform != null) oldHammerPos = hammerTransform.Transform.Position.XY;
        // The fall check's first cast makes the solver's probe for its radius; let that be now, not in the first fall.
        Physics2D.CircleCast(Transform.Position.XY, 0.5f, new Vector2(0, -1), 100f, fallLayer);
    }

    // ---- voice operations ------------------------------------------------------------------

    int Pick(AudioClip[] clips)
    {
        lastSoundIndex = Rng.Shared.Range(0, clips.Length);
        return lastSoundIndex;
    }

    /// <summary>Plays a random clip of a family if the cooldown allows; returns whether it played.</summary>
    bool Say(AudioClip[] clips, float volume, float cooldown, bool mouth, EventCounter? heard)
    {
        if (lastSoundTimer > 0 || clips.Length == 0) return false;
        var clip = clips[Pick(clips)];
        if (audioSource != null && volume > 0) { audioSource.PlayOneShot(clip, volume); heard?.Add(); }
        lastSoundTimer = clip.Length * cooldown;
        if (mouth) mouthTimer = clip.Length;
        return true;
    }

    public void PlayStrainSound(float volume, bool hardStrain) =>
        Say(hardStrain ? hardStrainSounds : strainSounds, volume, hardStrain ? 2.5f : 1.5f, mouth: false, hardStrain ? _hardStrain : _strain);
    public void PlayReleaseSound(float volume) => Say(releaseSounds, volume, 1.0f, mouth: true, _release);
    public void PlayJump(float volume) => Say(jumpSounds, volume, 1.5f, mouth: false, _jump);
    public void PlayImpactSound(float volume) => Say(impactSounds, volume, 2.5f, mouth: true, _impact);
    public void PlayPainSound(float volume) => Say(painSounds, volume, 1.5f, mouth: true, _pain);
    public void PlayWhuh(float volume) => Say(whuSounds, volume, 1.5f, mouth: true, _whuh);

    /// <summary>A long fall's cry; a cry that plays also asks for an immediate snapshot.</summary>
    public void PlaySadSound(float volume)
    {
        if (Say(sadSounds, volume, 2.5f, mouth: true, _sad)) saviour?.SaveGameNow(false);
    }

    /// <summary>Replays the grunt at the index of the last random choice (for animation events).</summary>
    public void PlayGrunt(float volume)
    {
        if (lastSoundTimer > 0 || grunts.Length == 0) return;
        var clip = grunts[Math.Clamp(lastSoundIndex, 0, grunts.Length - 1)];
        if (audioSource != null && volume > 0) { audioSource.PlayOneShot(clip, volume); _grunt?.Add(); }
        lastSoundTimer = clip.Length * 1.5f;
    }

    // ---- strain model ----------------------------------------------------------------------

    protected override void FixedStep()
    {
        float dt = Time.FixedDeltaTime;
        var v = rb?.Velocity ?? default;
        deltaVelocity = v - oldVelocity;
        smoothDeltaVelocity = Vector2.Lerp(smoothDeltaVelocity, deltaVelocity, 0.2f);

        float load = MathF.Abs(hj?.GetReactionTorque() ?? 0f) + (sj?.GetReactionForce().Length ?? 0f);
        var hammerPos = hammerTransform?.Transform.Position.XY ?? default;
        float hammerMove = Vector2.Distance(hammerPos, oldHammerPos);
        oldHammerPos = hammerPos;
        Strain(load, hammerMove, dt);
        oldVelocity = v;
        isTouching = false;
    }

    /// <summary>One step of the strain model and its voice, for a joint load and the hammer's movement.</summary>
    internal void Strain(float load, float hammerMove, float dt)
    {
        strain = load > 7000f ? strain + load * 0.0009f * dt : strain - 0.026f;
        strain = Mathx.Clamp(strain, 0f, 20f);
        float deltaStrain = Mathx.Lerp(oldDeltaStrain, (strain - oldStrain) * 100f, 0.25f);
        deltaStrainAccumulator = MathF.Max(0f, deltaStrainAccumulator * 0.92f + deltaStrain * dt);

        Bar(strainbar, deltaStrainAccumulator);
        Bar(jerkBar, (deltaStrain - oldDeltaStrain) * 0.1f);
        Bar(deltaStrainbar, deltaStrain);

        if (load < 0.1f && deltaStrain > jumpThreshold) PlayJump(1);
        else if (deltaStrain - oldDeltaStrain < releaseThreshold) PlayReleaseSound(1);
        else if (deltaStrain > hardStrainThreshold && hammerMove < hardStrainSpeedThreshold) PlayStrainSound(1, true);
        else if (deltaStrainAccumulator > strainThreshold)
        {
            PlayStrainSound(1, false);
            deltaStrainAccumulator = 0;
        }

        oldStrain = strain;
        oldDeltaStrain = deltaStrain;
    }

    static void Bar(Transform? bar, float value)
    {
        if (bar != null) bar.LocalScale = new Vector3(value, 0.25f, 1f);
    }

    /// <summary>A contact of another of the rig's colliders, heard as the figure's own (<see cref="VoiceContactRelay"/>).</summary>
    internal void HearContactBegin(Collision collision) => OnContactBegin(collision);
    internal void HearContactPersist(Collision collision) => OnContactPersist(collision);

    protected override void OnContactPersist(Collision collision)
    {
        if (collision.OtherObject.Layer == Layers.Terrain) isTouching = true;
    }

    protected override void OnContactBegin(Collision collision)
    {
        int n = collision.GetContacts(contactPoints);
        float speed = collision.RelativeVelocity.Length;
        if (n == 0) return;
        if (speed > impactThreshold && contactPoints[0].Normal.Y > 0.5f) { PlayImpactSound(1); return; }
        var local = Transform.InverseTransformPoint(new Vector3(contactPoints[0].Point.X, contactPoints[0].Point.Y, Transform.Position.Z));
        if (local.Y > 0.4f && speed > hurtThreshold) PlayPainSound(1);
    }

    // ---- per frame: cooldown, falls, face ---------------------------------------------------

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (lastSoundTimer > 0) lastSoundTimer -= dt; else lastSoundTimer = 0;

        if (isTouching)
        {
            fallTimer = 0; whuhThisFall = false; sadThisFall = false; _fallCounted = false;
        }
        else if (InFreeFall())
        {
            fallTimer += dt;
            Bar(fallBar, fallTimer / fallTime);
            var dir = smoothDeltaVelocity.Normalized;
            var origin = rb?.Position ?? Transform.Position.XY;
            var hit = Physics2D.CircleCast(origin, 0.5f, dir, 100f, fallLayer);
            if (!_fallCounted && (!hit || hit.Distance > 5f)) { _fallCounted = true; _falls?.Add(); }
            if (!hit || hit.Distance > 10f)
            {
                if (fallTimer > fallTime && !sadThisFall)
                {
                    PlaySadSound(1);
                    sadThisFall = true;
                    Log.Info("falling over 10m");
                }
            }
            else if (hit.Distance > 5f && !whuhThisFall)
            {
                PlayWhuh(1);
                whuhThisFall = true;
            }
        }
        else fallTimer = 0;

        blinkTimer -= dt;
        if (skin != null)
        {
            if (blinkTimer < 0)
            {
                blinkTimer = Rng.Shared.Range(3f, 4f);
                skin.SetBlendShapeWeight(16, 100);
                skin.SetBlendShapeWeight(19, 100);
            }
            else
            {
                skin.SetBlendShapeWeight(16, Mathx.Lerp(skin.GetBlendShapeWeight(16), 0, 0.5f));
                skin.SetBlendShapeWeight(19, Mathx.Lerp(skin.GetBlendShapeWeight(19), 0, 0.5f));
            }
        }
        else if (blinkTimer < 0) blinkTimer = Rng.Shared.Range(3f, 4f);

        mouthTimer = MathF.Max(0, mouthTimer - dt);
        skin?.SetBlendShapeWeight(23, MathF.Min(100, mouthTimer * 60));
        skin?.SetBlendShapeWeight(38, MathF.Max(0, oldDeltaStrain) * 5);
    }

    bool InFreeFall() =>
        smoothDeltaVelocity.Y < Physics2D.Gravity.Y * Time.FixedDeltaTime * 0.95f && MathF.Abs(smoothDeltaVelocity.X) < 0.05f;

    protected override void LateUpdate()
    {
        if (neck == null) return;
        float s = MathF.Max(0, oldDeltaStrain);
        neck.Transform.LocalEulerAngles = new Vector3(6.784f, 0, Rng.Shared.Range(-0.1f * s, 0.1f * s));
    }
}
