using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Raylib_cs;

namespace Quarrivel.Desktop.Audio;

/// <summary>
/// The mix on the sound device: one raylib audio stream (float stereo at the mixer's rate) whose
/// callback pulls blocks from the mixer on the device's thread.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // raylib scales a centred stream by this pan law; the stream volume undoes it so that a full
    // scale sample in the mix is full scale at the device.
    const float CentredPanGain = 0.6875f;

    // The callback carries no user pointer, so the mixer it feeds is held here. One device, one stream.
    static AudioMixer? s_mixer;
    static Exception? s_failure;

    AudioStream _stream;
    bool _open;
    bool _failureReported;

    RaylibAudioOutput(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    public string Name => "device";

    /// <summary>Opens the default sound device and a stream on it; null when there is no device.</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        return new RaylibAudioOutput(stream);
    }

    public void Start(AudioMixer mixer)
    {
        Volatile.Write(ref s_mixer, mixer);
        Raylib.SetAudioStreamVolume(_stream, 1f / CentredPanGain);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public void Pump()
    {
        // An exception on the device's thread cannot be logged there without risking the callback;
        // it is reported once from the main thread.
        if (_failureReported || Volatile.Read(ref s_failure) is not { } e) return;
        _failureReported = true;
        Log.Exception(e, "audio output");
    }

    /// <summary>The device callback and the mixer it feeds, for tests that pull as the device would.</summary>
    internal static delegate* unmanaged[Cdecl]<void*, uint, void> Callback => &Fill;
    internal static void Feed(AudioMixer? mixer)
    {
        Volatile.Write(ref s_failure, null);
        Volatile.Write(ref s_mixer, mixer);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var mixer = Volatile.Read(ref s_mixer);
        if (mixer == null || s_failure != null) { output.Clear(); return; }
        try
        {
            mixer.Render(output);
            Limit(output);
        }
        catch (Exception e)
        {
            output.Clear();
            Volatile.Write(ref s_failure, e);
        }
    }

    /// <summary>The mix may sum past full scale; the device gets it clipped rather than wrapped.</summary>
    internal static void Limit(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            samples[i] = x > 1f ? 1f : x < -1f ? -1f : float.IsNaN(x) ? 0f : x;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Volatile.Write(ref s_mixer, null);
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
