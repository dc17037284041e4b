namespace Quarrivel.Engine;

/// <summary>
/// Finds the programs the game starts (the speech program, the desktop's link opener) in the
/// folders of PATH, and only there. Started by bare name, .NET would look in the current folder
/// first, so a file of that name wherever the game was started from would run instead; relative
/// PATH entries ("", ".") are passed over for the same reason.
/// </summary>
public static class ProgramPath
{
    /// <summary>The first executable file called <paramref name="name"/> in the absolute folders of <paramref name="pathVariable"/>.</summary>
    public static string? Find(string name, string? pathVariable)
    {
        if (string.IsNullOrEmpty(pathVariable) || name.Contains('/') || name.Contains(Path.DirectorySeparatorChar)) return null;
        foreach (var dir in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            foreach (var candidate in OperatingSystem.IsWindows() ? new[] { name + ".exe", name } : new[] { name })
            {
                string full;
                try { full = Path.Combine(dir, candidate); }
                catch (ArgumentException) { continue; }
                if (!File.Exists(full)) continue;
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(full) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0) continue;
                return full;
            }
        }
        return null;
    }

    /// <summary>As <see cref="Find(string, string?)"/> with this process's PATH.</summary>
    public static string? Find(string name) => Find(name, Environment.GetEnvironmentVariable("PATH"));
}
