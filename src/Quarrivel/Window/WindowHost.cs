using Quarrivel.Desktop.Cli;
using Quarrivel.Desktop.Hosting;

namespace Quarrivel.Desktop.Window;

/// <summary>The windowed run. This build has no window host yet; use --headless.</summary>
public static class WindowHost
{
    public static int Run(Options options, GameStartup startup)
    {
        Console.Error.WriteLine("Quarrivel: the window host is not part of this build; run with --headless");
        return 1;
    }
}
