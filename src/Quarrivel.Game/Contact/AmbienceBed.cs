using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Contact;

/// <summary>
/// The mountain's bed of sound under everything else, through the mixer's "Ambience" group: wind
/// that grows as the climber rises above the water, and the sea, loud on the shore and fading with
/// the distance from the water. Both are loops; their volumes glide, so a teleport or a fall does not
/// jump the level. Until its clips are there it is silent.
/// </summary>
public sealed class AmbienceBed : Component
{
    public AudioSource? wind, sea;
    /// <summary>Whose position sets the levels (the rig).</summary>
    public Transform? listener;
    /// <summary>The water: the sea is loudest inside and above it and fades over <see cref="seaReach"/> units from it.</summary>
    public LevelRect water;
    public float seaReach = 30f;
    /// <summary>The wind at the water's height and <see cref="windRise"/> units above it.</summary>
    public float windLow = 0.3f, windHigh = 1f, windRise = 80f;
    /// <summary>How fast a level moves towards its target, per second.</summary>
    public float glide = 0.5f;

    bool _started;

    /// <summary>
    /// Hands over the two loops and starts them at the levels of where the listener is. The first
    /// loops given stay: the library brings the same ones again when it arrives.
    /// </summary>
    public void SetClips(AudioClip? windClip, AudioClip? seaClip)
    {
        Start(wind, windClip, WindTarget());
        Start(sea, seaClip, SeaTarget());
    }

    static void Start(AudioSource? s, AudioClip? clip, float volume)
    {
        if (s == null || clip == null || s.Clip != null) return;
        s.Clip = clip;
        s.Loop = true;
        s.Volume = volume;
        s.Play();
    }

    protected override void Start() => _started = true;

    public float WindTarget()
    {
        if (listener == null) return windLow;
        float above = listener.Position.Y - water.Y1;
        return Mathx.Lerp(windLow, windHigh, Mathx.Clamp01(above / windRise));
    }

    public float SeaTarget()
    {
        if (listener == null) return 1f;
        var p = listener.Position.XY;
        float dx = MathF.Max(0, MathF.Max(water.X0 - p.X, p.X - water.X1));
        float dy = MathF.Max(0, p.Y - water.Y1);
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float near = 1f - Mathx.Clamp01(d / seaReach);
        return near * near;
    }

    protected override void Update()
    {
        if (!_started) return;
        // Real time: the bed goes on gliding while the game is paused.
        float step = glide * Time.RealDeltaTime;
        Glide(wind, WindTarget(), step);
        Glide(sea, SeaTarget(), step);
    }

    static void Glide(AudioSource? s, float target, float step)
    {
        if (s == null) return;
        float v = s.Volume;
        s.Volume = v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);
    }
}
