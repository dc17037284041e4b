namespace Quarrivel.Engine.Audio;

/// <summary>
/// Plays clips from a scene object through the runtime's <see cref="AudioSystem"/>. A source has one
/// main clip (<see cref="Play"/>, optionally looping) and any number of overlapping one-shots
/// (<see cref="PlayOneShot"/>); <see cref="Volume"/>, <see cref="Pitch"/>, <see cref="Group"/>,
/// <see cref="Pause"/> and <see cref="Stop"/> act on all of them.
///
/// A paused source counts as not playing: <see cref="IsPlaying"/> is false while paused, and true
/// again after <see cref="UnPause"/> if a clip is still left to sound. A source whose object is
/// inactive, or that is disabled or destroyed, falls silent (it is stopped) and ignores play calls.
/// Without an audio system in the runtime a source is silent and never playing.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f;
    bool _loop;
    AudioMixerGroup? _group;
    AudioMixer? _mixer;
    int _slot = -1;

    /// <summary>The main clip, played by <see cref="Play"/> and by <see cref="PlayOnStart"/>.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    /// <summary>Linear gain of everything this source plays, 0 to 1 (clamped; NaN reads as 0).</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = value > 0f ? (value < 1f ? value : 1f) : 0f; Push(); }
    }

    /// <summary>Playback rate: 2 plays an octave up in half the time. Clamped to 0.01..100 (NaN reads as 1).</summary>
    public float Pitch
    {
        get => _pitch;
        set { _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch); Push(); }
    }

    internal const float MinPitch = 0.01f, MaxPitch = 100f;

    /// <summary>Whether the main clip starts over when it ends (one-shots never loop).</summary>
    public bool Loop
    {
        get => _loop;
        set { _loop = value; Push(); }
    }

    /// <summary>
    /// How many one-shots may sound at once from this source; a new one beyond it makes the oldest
    /// give way (fading out over 5 ms). 0 means no limit. The main clip does not count.
    /// </summary>
    public int MaxOneShots
    {
        get => _maxOneShots;
        set { _maxOneShots = Math.Max(0, value); Push(); }
    }
    int _maxOneShots = DefaultMaxOneShots;

    /// <summary>A source's one-shot limit unless set: enough for overlapping hits, not for a pile-up.</summary>
    public const int DefaultMaxOneShots = 6;

    /// <summary>One-shots of this source sounding now.</summary>
    internal int OneShotsSounding => _slot >= 0 ? _mixer!.OneShotsOf(_slot) : 0;

    /// <summary>Play <see cref="Clip"/> when the component starts (once, not on every enable).</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The mixer group this source feeds; null feeds the master directly.</summary>
    public AudioMixerGroup? Group
    {
        get => _group;
        set { _group = value; Push(); }
    }

    /// <summary>True while the main clip or any one-shot still sounds; false while paused.</summary>
    public bool IsPlaying => _slot >= 0 && _mixer!.IsPlaying(_slot);

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    internal bool IsPaused => _slot >= 0 && _mixer!.IsPaused(_slot);

    /// <summary>
    /// Seconds into the main clip (0 when it is not sounding). Setting it seeks the main clip while
    /// it plays or is paused, and does nothing otherwise.
    /// </summary>
    public float Time
    {
        get => _slot >= 0 ? _mixer!.GetTime(_slot) : 0f;
        set { if (_slot >= 0) _mixer!.SetTime(_slot, value); }
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning (ending the main clip if it was playing) and unpauses.</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled || !Register()) return;
        _mixer!.Play(_slot, _clip, _loop);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever else sounds, at <see cref="Volume"/> × <paramref name="volumeScale"/>.
    /// The scale is not limited (3.5 is 3.5 times as loud); zero or less plays nothing. On a paused
    /// source the one-shot waits for <see cref="UnPause"/>.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled || !Register()) return;
        _mixer!.PlayOneShot(_slot, clip, volumeScale);
    }

    /// <summary>Holds the main clip and every one-shot (after a 5 ms fade, so the cut does not click).</summary>
    public void Pause()
    {
        if (_slot >= 0) _mixer!.Pause(_slot);
    }

    /// <summary>Lets paused clips go on from where they were held, fading back in.</summary>
    public void UnPause()
    {
        if (_slot >= 0) _mixer!.UnPause(_slot);
    }

    /// <summary>Ends the main clip and every one-shot at once for this source (what was audible fades out over 5 ms), and clears the pause.</summary>
    public void Stop()
    {
        if (_slot >= 0) _mixer!.Stop(_slot);
    }

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        if (_slot >= 0) _mixer!.ReleaseSource(_slot);
        _slot = -1;
        _mixer = null;
    }

    protected internal override void OnCloned()
    {
        // A clone is a new source: it must not share the template's voices.
        _slot = -1;
        _mixer = null;
    }

    // A source takes a slot in the mixer at its first play, so sources that never sound cost nothing
    // and a source made before the audio system was added still finds it.
    bool Register()
    {
        if (_slot >= 0) return true;
        _mixer = SceneObject.Runtime.GetSystem<AudioSystem>()?.Mixer;
        if (_mixer == null) return false;
        _slot = _mixer.RegisterSource();
        Push();
        return true;
    }

    void Push()
    {
        if (_slot >= 0) _mixer!.SetSource(_slot, _volume, _pitch, _group, _loop, _maxOneShots);
    }
}
