/*
 * Checks the exit code, the last words on stderr and the apt-get calls of tools/setup for
 * different sets of installed packages, programs and users. A test builds a Machine, whose
 * constructor writes the package list and small bash programs, then calls Setup, which runs the
 * script with that folder as its PATH. The package list is the state they share: the dpkg-query
 * program reads it and the apt-get program appends to it, so a second Setup on the same Machine
 * sees what the first one installed.
 */
using System.Diagnostics;

namespace Quarrivel.Desktop.Tests.Cli;

/// <summary>
/// tools/setup on an imagined machine: a folder of stand-in programs is the whole PATH (dpkg-query
/// answers from a list of installed packages, apt-get records what it was asked and "installs" into
/// that list, id says who runs it), so nothing on the real machine is looked at or changed.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class SetupScriptTests
{
    /// <summary>Everything the game and its tests use, as the script names the packages.</summary>
    static readonly string[] Play =
    {
        "libgl1", "libglx-mesa0", "libgl1-mesa-dri", "libx11-6", "libxrandr2", "libxinerama1", "libxcursor1", "libxi6",
        "fonts-dejavu-core", "fonts-droid-fallback", "fonts-nanum", "espeak-ng",
    };
    static readonly string[] TestOnly = { "xvfb", "xauth", "xdotool", "imagemagick", "sox" };
    /// <summary>
    /// Program names differ from package names in two places: xvfb-run comes from xvfb and convert
    /// from imagemagick.
    /// </summary>
    static readonly string[] Programs = { "espeak-ng", "xvfb-run", "xauth", "xdotool", "convert", "sox" };

    sealed class Machine : IDisposable
    {
        readonly TempDir _dir = new();
        string Bin => Path.Combine(_dir.Path, "bin");
        string Installed => Path.Combine(_dir.Path, "installed");
        public string AptLog => Path.Combine(_dir.Path, "apt.log");

        public Machine(IEnumerable<string> installed, IEnumerable<string> programs, bool root, bool aptInstallsNothing = false)
        {
            Directory.CreateDirectory(Bin);
            File.WriteAllLines(Installed, installed);
            Tool("id", $"echo {(root ? 0 : 1000)}");
            Tool("dotnet", "exit 0");
            // Only the last argument is compared, so the package name must come last in the
            // script's query. An unknown package prints nothing and still exits 0; the missing
            // text is what marks it as not installed.
            Tool("dpkg-query", $"while read -r p; do [ \"$p\" = \"${{@: -1}}\" ] && printf 'install ok installed'; done < '{Installed}'; exit 0");
            // Each call is logged as one line before anything else happens. On install, words
            // starting with a dash and the word install itself are skipped, so "install -y -qq
            // sox" adds just sox to the list.
            Tool("apt-get", $"echo \"$*\" >> '{AptLog}'\n"
                + (aptInstallsNothing ? "" : $"if [ \"$1\" = install ]; then for p in \"$@\"; do case $p in -*|install) ;; *) echo $p >> '{Installed}';; esac; done; fi\n"));
            foreach (var p in programs) Tool(p, "exit 0");
        }

        void Tool(string name, string body)
        {
            var path = Path.Combine(Bin, name);
            File.WriteAllText(path, "#!/bin/bash\n" + body + "\n");
            // Without the execute bit the script could not run the file by name from PATH.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        public (int Code, string Err) Setup(string purpose)
        {
            var psi = new ProcessStartInfo("/bin/bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(RepoRoot, "tools", "setup"));
            psi.ArgumentList.Add(purpose);
            psi.Environment.Clear();
            // With the environment emptied, the bodies given to Tool must keep to bash built-ins,
            // since no ordinary command can be found here.
            psi.Environment["PATH"] = Bin;
            using var p = Process.Start(psi)!;
            // Stderr is read in the background while stdout is drained, so neither pipe can fill
            // up and block the script.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30_000)) { p.Kill(true); throw new TimeoutException("tools/setup hung"); }
            return (p.ExitCode, err.Result.Trim());
        }

        /// <summary>
        /// The log file appears with the first apt-get call, so no file means no calls.
        /// </summary>
        public string[] AptCalls => File.Exists(AptLog) ? File.ReadAllLines(AptLog) : Array.Empty<string>();
        public void Dispose() => _dir.Dispose();
    }

    static string RepoRoot
    {
        get
        {
            // Climbs from the test output folder to the nearest parent that holds the solution
            // file.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Quarrivel.sln"))) return d.FullName;
            throw new InvalidOperationException("the tests run outside the repository");
        }
    }

    /// <summary>
    /// Keeps the order of the input, which matters because the expected messages name packages in
    /// list order.
    /// </summary>
    static string[] Except(IEnumerable<string> all, params string[] gone) => all.Where(p => !gone.Contains(p)).ToArray();

    public static TheoryData<string, string[], string[], string> NotRoot => new()
    {
        // purpose, packages dpkg knows, programs on PATH, the packages the one line must name
        { "test", Except(Play.Concat(TestOnly), "xdotool", "espeak-ng", "xvfb", "fonts-nanum"), Programs, "fonts-nanum espeak-ng xvfb xdotool" },
        { "play", Except(Play, "fonts-droid-fallback"), Programs, "fonts-droid-fallback" },
        // the package is registered but its program is gone from PATH: still missing
        { "test", Play.Concat(TestOnly).ToArray(), Except(Programs, "xdotool"), "xdotool" },
    };

    [Theory]
    [MemberData(nameof(NotRoot))]
    public void Without_root_one_line_names_the_missing_packages_and_the_command_and_nothing_is_installed(
        string purpose, string[] installed, string[] programs, string named)
    {
        using var m = new Machine(installed, programs, root: false);
        var (code, err) = m.Setup(purpose);
        Assert.Equal(1, code);
        Assert.Equal($"setup: missing Debian packages for ./{purpose}: {named}; install them with: sudo apt-get install {named}", err);
        Assert.Empty(m.AptCalls);
    }

    [Fact]
    public void As_root_the_missing_packages_are_installed_with_apt_get_and_the_check_passes()
    {
        using var m = new Machine(Except(Play.Concat(TestOnly), "espeak-ng", "fonts-nanum", "xdotool"), Programs, root: true);
        var (code, err) = m.Setup("test");
        Assert.True(code == 0, err);
        // The update comes before the install, and both lines are compared in full, options
        // included.
        Assert.Equal(new[] { "update -qq", "install -y -qq --no-install-recommends fonts-nanum espeak-ng xdotool" }, m.AptCalls);
        // a second run finds everything and asks for nothing more
        Assert.Equal(0, m.Setup("test").Code);
        Assert.Equal(2, m.AptCalls.Length);
    }

    [Fact]
    public void A_package_apt_get_could_not_install_fails_the_run_by_name()
    {
        using var m = new Machine(Except(Play, "espeak-ng"), Programs, root: true, aptInstallsNothing: true);
        var (code, err) = m.Setup("play");
        Assert.Equal(1, code);
        // Compares just the end, so earlier stderr output does not matter.
        Assert.EndsWith("setup: still missing after apt-get: espeak-ng", err);
    }

    [Theory]
    [InlineData("play")]
    [InlineData("test")]
    public void A_complete_machine_needs_nothing_and_says_nothing(string purpose)
    {
        // Running as root means a needless install would be carried out and show up in the log.
        using var m = new Machine(Play.Concat(TestOnly), Programs, root: true);
        Assert.Equal((0, ""), m.Setup(purpose));
        Assert.Empty(m.AptCalls);
    }

    [Fact]
    public void The_script_only_answers_for_play_or_test()
    {
        using var m = new Machine(Play, Programs, root: false);
        // Exit code 2 sets wrong usage apart from 1, which reports missing packages.
        Assert.Equal((2, "usage: tools/setup play|test"), m.Setup("everything"));
    }
}
