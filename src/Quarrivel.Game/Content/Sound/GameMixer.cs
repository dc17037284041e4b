using Quarrivel.Engine;
using Quarrivel.Engine.Audio;

namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// The game's mixer: "SFX", "Ambience", "Music" and "Voice" under the master, each with its exposed
/// volume parameter ("SFXVol", "AmbienceVol", "MusicVol", "VoiceVol"), all at 1. The settings move
/// the parameters; <see cref="MixLevels"/> trims the groups and hangs the piano's under the music.
/// </summary>
public static class GameMixer
{
    public const string SfxGroup = "SFX", AmbienceGroup = "Ambience", MusicGroup = "Music", VoiceGroup = "Voice";
    public const string SfxParameter = "SFXVol", AmbienceParameter = "AmbienceVol", MusicParameter = "MusicVol", VoiceParameter = "VoiceVol";

    public static AudioMixer Create(int sampleRate = AudioMixer.DefaultSampleRate, int voices = AudioMixer.DefaultVoices)
    {
        var m = new AudioMixer(sampleRate, voices);
        m.ExposeParameter(SfxParameter, m.CreateGroup(SfxGroup));
        m.ExposeParameter(AmbienceParameter, m.CreateGroup(AmbienceGroup));
        m.ExposeParameter(MusicParameter, m.CreateGroup(MusicGroup));
        m.ExposeParameter(VoiceParameter, m.CreateGroup(VoiceGroup));
        return m;
    }

    /// <summary>The game's mixer into the silent sink of <paramref name="runtime"/> (tests and tools; add it yourself).</summary>
    public static AudioSystem Silent(Runtime runtime) => AudioSystem.CreateSilent(runtime, Create());
}
