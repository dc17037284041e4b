using Quarrivel.Engine;
using Quarrivel.Engine.Audio;

namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// How the game's mix is levelled, once for every scene: every clip is made at a loudness for its
/// purpose (<see cref="SoundCatalog.Levels"/>), the contact handlers' volume laws set how loud each
/// blow is from there, and the groups' trims give the sum its headroom under the master's limiter.
/// The piano bed has a group of its own under the music, so its swell can be measured there.
/// </summary>
public static class MixLevels
{
    public const string PianoGroup = "Piano";

    /// <summary>
    /// Trims (linear) of the groups. Effects are made 6 dB under the voices (so that even a spiky metal
    /// clang reaches its loudness under full scale) and sit 3 dB down again here: hard blows are played
    /// at 3.5 times and more by their volume law and would otherwise spend their time in the limiter. The narrator
    /// rides on top; the ambience lies under everything.
    /// </summary>
    public const float Sfx = 0.7f, Voice = 1f, Music = 1f, Piano = 1f, Ambience = 0.6f;

    /// <summary>Sets the trims and makes the piano's group (once); safe to call for every scene.</summary>
    public static void Apply(AudioMixer? mixer)
    {
        if (mixer == null) return;
        void Trim(string group, float value) { if (mixer.FindGroup(group) is { } g) g.Trim = value; }
        Trim(GameMixer.SfxGroup, Sfx);
        Trim(GameMixer.VoiceGroup, Voice);
        Trim(GameMixer.MusicGroup, Music);
        Trim(GameMixer.AmbienceGroup, Ambience);
        var piano = mixer.FindGroup(PianoGroup);
        if (piano == null && mixer.FindGroup(GameMixer.MusicGroup) is { } music)
        {
            piano = mixer.CreateGroup(PianoGroup, music);
            var meter = piano.Meter;
            Runtime.Current?.Events.Gauge("audio.groupPeakDbfs.piano", () => Math.Round(meter.PeakDbfs, 2));
        }
        if (piano != null) piano.Trim = Piano;
    }
}
