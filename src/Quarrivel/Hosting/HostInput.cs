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
    HostInput(InputSystem system, InputRecorder? recorder) { System = system; Recorder = recorder; }

    public InputSystem System { get; }
    public InputRecorder? Recorder { get; }

    /// <summary>
    /// Installs the input system on <paramref name="runtime"/>. Returns null with a message when the
    /// script cannot be read or the recording cannot be written (a mistake on the command line: exit 2).
    /// </summary>
    public static HostInput? Open(Options options, Runtime runtime, IInputSource? device, out string? error)
    {
        error = null;
        IInputSource? source = device;
        if (options.InputFile != null)
        {
            try { source = ScriptInputSource.FromFile(options.InputFile); }
            catch (InputScriptException e) { error = e.Message; return null; }
        }
        InputRecorder? recorder = null;
        if (options.RecordFile != null)
        {
            try { recorder = InputRecorder.ToFile(source, options.RecordFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"--record: cannot write {options.RecordFile}: {e.Message}";
                return null;
            }
        }
        var system = runtime.AddSystem(new InputSystem(recorder ?? source));
        return new HostInput(system, recorder);
    }

    /// <summary>Writes out the end of the recording.</summary>
    public void Dispose() => Recorder?.Dispose();
}
