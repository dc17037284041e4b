/*
 * Checks what SoundCache.Save leaves on disk: after saves that fail because a folder holds the
 * cache's name, and after a save into folders that do not exist yet. Both use a tiny hand-made
 * library, as only the file handling matters.
 */
using Quarrivel.Engine.Audio;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Sound;

/// <summary>A cache that can never be written costs nothing but the warning: no file is left behind.</summary>
public class SoundCacheBlockedTests
{
    static SoundLibrary Small() => new(5, new Dictionary<string, AudioClip[]>
    {
        ["rockhits"] = new[] { new AudioClip("rockhits/0", new[] { 0.1f, -0.5f, 0.25f }, 1, SoundLibrary.SampleRate) },
    });

    [Fact]
    public void A_folder_in_the_way_of_the_cache_leaves_no_temporary_file_start_after_start()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(SoundCache.PathIn(dir.Path));          // the cache's name is taken by a folder
        // Save must sweep this up as well, even though it fails itself: the listing below allows
        // the folder alone.
        File.WriteAllBytes(SoundCache.PathIn(dir.Path) + ".tmp999999", new byte[64]);   // left by a killed run
        for (int start = 0; start < 3; start++)
            Assert.ThrowsAny<IOException>(() => SoundCache.Save(dir.Path, Small()));
        Assert.Equal(new[] { SoundCache.FileName }, Directory.EnumerateFileSystemEntries(dir.Path).Select(Path.GetFileName).ToArray());
    }

    [Fact]
    public void A_new_cache_folder_is_the_players_alone()
    {
        // GetUnixFileMode is not supported on Windows.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        string folder = Path.Combine(dir.Path, "cache", "sound");
        SoundCache.Save(folder, Small());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        // The parent was missing too, so Save created both levels and each must be closed to other
        // users.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(dir.Path, "cache")));
    }
}
