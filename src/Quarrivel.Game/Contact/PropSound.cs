using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Physics;

namespace Quarrivel.Game.Contact;

/// <summary>
/// A loose prop's own bump: any contact it starts faster than 0.2 units a second plays the clip of
/// its audio source, louder with the speed (ln(1 + speed), so full volume from about 1.72) and at a
/// pitch a little off each time. A bump while the clip still plays stays silent.
/// </summary>
public sealed class PropSound : Component
{
    public AudioSource? audioSource;

    /// <summary>Bumps counted since the scene started (the report's events).</summary>
    public int bumps;

    public const float MinSpeed = 0.2f;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null) return;
        audioSource.PlayOnStart = false;
        audioSource.Loop = false;
    }

    protected override void OnContactBegin(Collision collision)
    {
        if (audioSource == null) return;
        float speed = collision.RelativeVelocity.Length;
        if (speed > MinSpeed && !audioSource.IsPlaying)
        {
            audioSource.Volume = MathF.Log(1f + speed);
            audioSource.Pitch = 1f + Rng.Shared.Range(-0.1f, 0.1f);
            audioSource.Play();
            bumps++;
        }
    }
}

/// <summary>The pot's rattle and groan clips for scene-bound callers (animation events); nothing in the game's code calls them.</summary>
public sealed class RattlePot : Component
{
    public AudioClip? rattle1, rattle2, groan;
    public AudioSource? aud;

    protected override void Start() => aud = GetComponent<AudioSource>();

    public void Rattle1() => Play(rattle1);
    public void Rattle2() => Play(rattle2);
    public void Groan() => Play(groan);

    void Play(AudioClip? clip)
    {
        if (aud != null && clip != null) aud.PlayOneShot(clip, 1f);
    }
}
