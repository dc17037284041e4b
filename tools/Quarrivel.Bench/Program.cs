namespace Quarrivel.Bench;

/// <summary>
/// Benchmarks: <c>dotnet run -c Release --project tools/Quarrivel.Bench -- NAME</c>. Each prints one
/// JSON line of figures (medians of several runs).
/// </summary>
public static class Program
{
    static readonly Dictionary<string, Func<string[], int>> Benches = new(StringComparer.Ordinal);

    /// <summary>Benchmarks register here by name.</summary>
    public static void Add(string name, Func<string[], int> run) => Benches[name] = run;

    public static int Main(string[] args)
    {
        BenchRegistry.RegisterAll();
        if (args.Length == 0 || !Benches.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: Quarrivel.Bench <" + string.Join("|", Benches.Keys.Order()) + ">");
            return 2;
        }
        return run(args[1..]);
    }
}

/// <summary>The list of benchmarks; each area adds its line.</summary>
static partial class BenchRegistry
{
    static partial void RegisterPhysics();
    static partial void RegisterSound();
    static partial void RegisterVoice();
    static partial void RegisterSaving();
    static partial void RegisterFrame();
    static partial void RegisterMixer();
    static partial void RegisterStore();
    static partial void RegisterSpline();
    static partial void RegisterRender();
    static partial void RegisterHour();

    public static void RegisterAll()
    {
        RegisterPhysics();
        RegisterSound();
        RegisterVoice();
        RegisterSaving();
        RegisterFrame();
        RegisterMixer();
        RegisterStore();
        RegisterSpline();
        RegisterRender();
        RegisterHour();
    }
}
