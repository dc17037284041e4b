using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Desktop.Audio;

/// <summary>Gives a run its audio system: the sound device when one opens, else the silent sink.</summary>
public static class DesktopAudio
{
    public const string NoDeviceMessage = "audio: no sound device opened; sounds are mixed in silence, paced by the clock";

    /// <summary>
    /// Adds the game's mixer to <paramref name="runtime"/>. A headless run never touches a device, and
    /// its silent sink follows the simulated frame time, so it replays exactly. A windowed run tries
    /// <paramref name="openDevice"/> (the raylib device by default) and falls back to the silent sink
    /// on real time with one info line.
    /// </summary>
    public static AudioSystem Install(Runtime runtime, bool headless, Func<AudioMixer, IAudioOutput?>? openDevice = null)
    {
        var mixer = GameMixer.Create();
        // Whatever the game plays, the output never passes the ceiling and is never cut flat.
        mixer.Limiter = new MasterLimiter(mixer.SampleRate);
        IAudioOutput? output = null;
        if (!headless)
        {
            openDevice ??= m => RaylibAudioOutput.TryOpen(m.SampleRate);
            output = openDevice(mixer);
            if (output == null) Log.Info(NoDeviceMessage);
        }
        output ??= new NullAudioOutput(new RuntimeAudioClock(runtime.Clock));
        var system = runtime.AddSystem(new AudioSystem(mixer, output));
        system.MeasureInto(runtime.Events);
        return system;
    }
}
