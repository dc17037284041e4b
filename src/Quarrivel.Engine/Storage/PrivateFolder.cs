namespace Quarrivel.Engine.Storage;

/// <summary>
/// Folders the game makes for its own data (the data folder, the caches) are the player's alone:
/// made with mode 0700, as the base-directory rules ask of a user's data. A folder that already
/// exists keeps the mode it has.
/// </summary>
public static class PrivateFolder
{
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Makes <paramref name="path"/> and any missing parents, each new one with <see cref="Mode"/>.</summary>
    public static void Create(string path)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(path); return; }
        // The mode given to CreateDirectory reaches only the last folder; parents made on the way
        // would get the default, so each missing one is made in turn.
        string full = Path.GetFullPath(path);
        var missing = new Stack<string>();
        for (string? d = full; !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d)) missing.Push(d);
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), Mode);
    }
}
