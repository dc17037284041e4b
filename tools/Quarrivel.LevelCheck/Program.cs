using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Level;


namespace Quarrivel.LevelCheck;

/// <summary>
/// Checks the level data: <c>dotnet run --project tools/Quarrivel.LevelCheck [-- FOLDER]</c>. Prints
/// one "file:line: message" per problem and exits with 1 when there is any, 0 when the level is sound.
/// Without a folder it checks the level shipped with the game.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1 || (args.Length == 1 && args[0] is "-h" or "--help"))
        {
            Console.Error.WriteLine("usage: Quarrivel.LevelCheck [FOLDER]   (default: the shipped level)");
            return 2;
        }
        string dir = args.Length == 1 ? args[0] : LevelLoader.DefaultDirectory;
        var issues = new List<LevelIssue>();
        var level = LevelLoader.LoadDirectory(dir, issues);
        foreach (var i in issues) Console.WriteLine(i);
        if (issues.Count > 0)
        {
            Console.Error.WriteLine($"{issues.Count} problem(s) in {dir}");
            return 1;
        }
        Console.WriteLine($"ok: {level.Sections.Count} sections, {level.Pieces.Count} pieces, {level.Spline.Count} spline points, " +
                          $"{level.Items.Count} items, {level.Spawns.Count} spawns, {level.Triggers.Count} triggers, " +
                          $"{level.Joints.Count} joints, {level.Wells.Count} wells, 0 problems");
        Console.WriteLine("sections: " + string.Join(", ", level.Sections));
        // Which surfaces the level uses; "none" is the silent one and need not appear.
        var used = level.Pieces.Select(p => p.Material).Distinct().Order().ToList();
        var missing = Enum.GetValues<GroundCol.SoundMaterial>().Where(m => m != GroundCol.SoundMaterial.none && !used.Contains(m)).ToList();
        Console.WriteLine("materials: " + string.Join(", ", used) +
                          (missing.Count == 0 ? " (every surface material)" : " (unused: " + string.Join(", ", missing) + ")"));
        return 0;
    }
}
