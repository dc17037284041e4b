namespace Quarrivel.Engine.Audio;

/// <summary>
/// A bus of the mixer. Every source routed to a group is scaled by the group's volume and by the
/// volumes of all groups above it, up to the master. Groups are made by <see cref="AudioMixer.CreateGroup"/>.
/// </summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, int index, string name, AudioMixerGroup? parent, AudioMeter meter)
    {
        Meter = meter;
        Mixer = mixer;
        Index = index;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    /// <summary>The group this one feeds; null only for the master.</summary>
    public AudioMixerGroup? Parent { get; }
    internal int Index { get; }
    internal float OwnVolume = 1f;
    internal float TrimGain = 1f;

    /// <summary>The most a trim may lift a group (×4, +12 dB).</summary>
    public const float MaxTrim = 4f;

    /// <summary>What this group's bus carries, its children included, after its volume and trim.</summary>
    public AudioMeter Meter { get; }

    /// <summary>
    /// The group's fixed level in the mix, a linear gain (0 to <see cref="MaxTrim"/>) set by the
    /// game's content to give the mix headroom; it multiplies <see cref="Volume"/>, which stays the
    /// player's 0..1 setting.
    /// </summary>
    public float Trim
    {
        get => Mixer.GetGroupTrim(this);
        set => Mixer.SetGroupTrim(this, value);
    }

    /// <summary>Linear gain of this group, 0 (silent) to 1 (as authored); out-of-range values are clamped.</summary>
    public float Volume
    {
        get => Mixer.GetGroupVolume(this);
        set => Mixer.SetGroupVolume(this, value);
    }

    public override string ToString() => Name;
}
