using Quarrivel.Desktop.Cli;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;

namespace Quarrivel.Desktop.Hosting;

/// <summary>
/// The run's input, the same for both hosts: the script of <c>--input</c> when given (it replaces the
/// device, so a run replays the same with or without a window), else the host's device, else nothing;
/// with <c>--record</c> whatever that source produces is written to a script as it happens.
/// </summary>
public sealed class HostInput : IDisposable
{
    readonly ScriptInputSource? _script;

    HostInput(InputSystem system, ScriptInputSource? script, InputRecorder? recorder)
    {
        System = system;
        _script = script;
        Recorder = recorder;
    }

    public InputSystem System { get; }
    public InputRecorder? Recorder { get; }

    /// <summary>
    /// How long frame <paramref name="frame"/> lasted when the script was recorded, or null: a host that
    /// can choose its frame length (the headless one) replays a recording exactly with it.
    /// </summary>
    public double? FrameTime(long frame) => _script?.FrameTime(frame);

    /// <summary>The last frame the script holds an event or a frame length for (0 without a script).</summary>
    public long LastScriptFrame => _script?.Script.LastFrame ?? 0;

    /// <summary>
    /// Installs the input system on <paramref name="runtime"/>. Returns null with a message when the
    /// script cannot be read or the recording cannot be written (a mistake on the command line: exit 2).
    /// </summary>
    public static HostInput? Open(Options options, Runtime runtime, IInputSource? device, out string? error)
    {
        error = null;
        IInputSource? source = device;
        ScriptInputSource? script = null;
        // A replay's recording is its input script.
        string? scriptFile = options.InputFile ?? options.ReplayFile;
        if (scriptFile != null)
        {
            try { source = script = ScriptInputSource.FromFile(scriptFile); }
            catch (InputScriptException e) { error = e.Message; return null; }
        }
        InputRecorder? recorder = null;
        if (options.RecordFile != null)
        {
            try { recorder = InputRecorder.ToFile(source, options.RecordFile, runtime.Clock); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"--record: cannot write {options.RecordFile}: {e.Message}";
                return null;
            }
        }
        var system = InstallFirst(runtime, new InputSystem(recorder ?? source));
        return new HostInput(system, script, recorder);
    }

    /// <summary>Input is sampled before every other system begins its frame (the interface reads it there).</summary>
    static InputSystem InstallFirst(Runtime runtime, InputSystem input)
    {
        var others = runtime.Systems.ToArray();
        foreach (var s in others) runtime.RemoveSystem(s);
        runtime.AddSystem(input);
        foreach (var s in others) runtime.AddSystem(s);
        return input;
    }

    /// <summary>Writes out the end of the recording.</summary>
    public void Dispose() => Recorder?.Dispose();
}
