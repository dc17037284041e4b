namespace Quarrivel.Desktop.Hosting;

/// <summary>
/// One game per data folder: a run holds an exclusive lock on a file in the folder for as long as it
/// lives (the operating system lets go of it however the process ends, a kill included). Without it
/// two games would load the same save and the last one to write would silently throw the other's
/// climb away.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quarrivel.lock";
    /// <summary>How the message for a folder another game holds begins.</summary>
    public const string InUse = "another Quarrivel is already running";

    FileStream? _file;

    DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock, or returns null with a message for the player when another run holds it or the
    /// folder does not allow it.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir, out string? error)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            // On Unix an unshared open is an exclusive advisory lock (flock) that a second open refuses.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            error = null;
            return new DataFolderLock(file);
        }
        catch (IOException)
        {
            error = $"{InUse} with the data folder {dataDir}; close it first (or give this one another --data-dir)";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"cannot lock the data folder {dataDir}: {e.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
