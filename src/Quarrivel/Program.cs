/*
 * Prints a notice to standard error and returns 0, ignoring arguments.
 */
namespace Quarrivel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Quarrivel: the host is being built");
        return 0;
    }
}
