using System.ComponentModel;
using System.Diagnostics;
using Quarrivel.Engine;

namespace Quarrivel.Desktop.Hosting;

/// <summary>
/// Plays a recorded climb in a second window of this same program (a replay needs a run of its own to
/// step exactly as the climb did), without a shell. The replay reads the data folder's caches and
/// writes only its own log there.
/// </summary>
public static class ReplayProcess
{
    public static void Start(string file, string dataDir)
    {
        try
        {
            string? exe = Environment.ProcessPath;
            if (exe == null) { Log.Warning("[Replay] this program cannot find itself to start the replay"); return; }
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
            // Run through the dotnet host: the program's own assembly comes first.
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(ReplayProcess).Assembly.Location);
            psi.ArgumentList.Add("--replay");
            psi.ArgumentList.Add(file);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
            using var p = Process.Start(psi);
            Log.Info($"[Replay] playing {Path.GetFileName(file)} in a second window");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"[Replay] the replay could not be started: {e.Message}");
        }
    }
}
