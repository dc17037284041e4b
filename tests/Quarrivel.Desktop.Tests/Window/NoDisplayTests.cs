/*
 * Checks how a windowed start behaves on Linux when no display can be used, first through the
 * environment check alone and then by launching the game as a child process. On other systems both
 * tests return at once and pass without checking anything.
 */
using System.Diagnostics;
using Quarrivel.Desktop.Tests.Cli;
using Quarrivel.Desktop.Window;

namespace Quarrivel.Desktop.Tests.Window;

public class NoDisplayTests
{
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("", "", true)]
    [InlineData(":99", null, false)]
    [InlineData(null, "wayland-0", false)]
    public void A_window_needs_an_x_or_wayland_display(string? x, string? wayland, bool none)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The lookup is passed in as a function, so the cases never touch this process's own
        // environment. An empty value counts as unset.
        Assert.Equal(none, WindowHost.NoDisplay(n => n == "DISPLAY" ? x : n == "WAYLAND_DISPLAY" ? wayland : null));
    }

    [Theory]
    [InlineData(null, "no display")]                                   // DISPLAY not set at all
    [InlineData(":7391", "cannot open the display :7391")]             // set, but no server answers there
    public async Task Without_a_display_that_answers_the_windowed_run_stops_with_a_message_instead_of_crashing(string? display, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--scene", "Demo", "--frames", "3", "--data-dir", dir.Path }) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so a missing display has to be made by
        // removing the variable. WAYLAND_DISPLAY goes in both cases, or a Wayland session would
        // count as a display.
        if (display == null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        // Both redirected streams are read while the child runs, because a full pipe would block
        // it and it would never exit.
        _ = p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // A child still running after 60 seconds fails the test with a cancellation exception.
        await p.WaitForExitAsync(cts.Token);
        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {await err}");
        Assert.Contains(message, await err);
    }
}
