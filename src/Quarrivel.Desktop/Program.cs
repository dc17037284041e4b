using Quarrivel.Desktop.Cli;
using Quarrivel.Desktop.Hosting;
using Quarrivel.Desktop.Window;

namespace Quarrivel.Desktop;

public static class Program
{
    /// <summary>0 for a good run, 1 when the machine let it down, 2 for a mistake on the command line.</summary>
    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Quarrivel: " + error);
            Console.Error.WriteLine("Try 'Quarrivel --help'.");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(Options.Usage);
            return 0;
        }
        using var startup = GameStartup.Create(options, out error, out int code, out bool folderInUse);
        if (startup == null)
        {
            Console.Error.WriteLine("Quarrivel: " + error);
            // Started from a desktop menu there is no terminal to read that in: a window says it.
            if (folderInUse && !options.Headless) MessageWindow.Show(error!);
            return code;
        }
        return options.Headless ? HeadlessHost.Run(options, startup) : WindowHost.Run(options, startup);
    }
}
