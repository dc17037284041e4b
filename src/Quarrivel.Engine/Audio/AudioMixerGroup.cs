namespace Quarrivel.Engine.Audio;

/// <summary>
/// A bus of the mixer. Every source routed to a group is scaled by the group's volume and by the
/// volumes of all groups above it, up to the master. Groups are made by <see cref="AudioMixer.CreateGroup"/>.
/// </summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, int index, string name, AudioMixerGroup? parent)
    {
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

    /// <summary>Linear gain of this group, 0 (silent) to 1 (as authored); out-of-range values are clamped.</summary>
    public float Volume
    {
        get => Mixer.GetGroupVolume(this);
        set => Mixer.SetGroupVolume(this, value);
    }

    public override string ToString() => Name;
}
