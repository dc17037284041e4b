namespace Quarrivel.Engine.Tests.Platform;

/// <summary>Programs the game starts are found in PATH's own folders, never where the game was started from.</summary>
public class ProgramPathTests
{
    [Fact]
    public void A_program_is_found_in_an_absolute_path_folder_and_relative_entries_are_passed_over()
    {
        if (OperatingSystem.IsWindows()) return;
        var root = Directory.CreateTempSubdirectory("quarrivel-path-").FullName;
        try
        {
            string rogue = Path.Combine(root, "here"), real = Path.Combine(root, "bin");
            Directory.CreateDirectory(rogue);
            Directory.CreateDirectory(real);
            foreach (var d in new[] { rogue, real })
            {
                File.WriteAllText(Path.Combine(d, "xdg-open"), "#!/bin/sh\n");
                File.SetUnixFileMode(Path.Combine(d, "xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
            string relativeRogue = Path.GetRelativePath(Environment.CurrentDirectory, rogue);
            // A relative entry first, as a careless PATH has it: it names a folder relative to wherever the game runs.
            Assert.Equal(Path.Combine(real, "xdg-open"), ProgramPath.Find("xdg-open", $".{Path.PathSeparator}{relativeRogue}{Path.PathSeparator}{Path.PathSeparator}{real}"));
            Assert.Null(ProgramPath.Find("xdg-open", $".{Path.PathSeparator}{relativeRogue}"));
            Assert.Null(ProgramPath.Find("../bin/xdg-open", real));                      // a name, never a path
        }
        finally { Directory.Delete(root, true); }
    }

}

/// <summary>The real launcher without its program: the test empties the process's PATH, so it runs alone.</summary>
[Collection(EnvironmentCollection.Name)]
public class EmptyProgramPathTests
{
    [Fact]
    public void Without_the_opener_on_path_a_link_is_refused_with_a_warning()
    {
        var rt = new Runtime();
        var app = new ApplicationServices();
        string? was = Environment.GetEnvironmentVariable("PATH");
        // The real launcher looks the opener up when it is asked to start it.
        var empty = Directory.CreateTempSubdirectory("quarrivel-nopath-").FullName;
        try
        {
            Environment.SetEnvironmentVariable("PATH", empty);
            Assert.False(app.OpenUrl("https://example.org/"));
        }
        finally { Environment.SetEnvironmentVariable("PATH", was); Directory.Delete(empty); }
        Assert.True(rt.Log.Warnings > 0);
    }
}
