using System.Globalization;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Game.Content.Level;
namespace Quarrivel.Climber;
/// <summary>
/// <c>--mast-rest SEED FILE</c>: the Mast climbed from its spawn to a rest on the top platform west of
/// the antenna, then drags down tried until one vaults the pot back off the tower (a fall of 26 units
/// or more); that climb and drag are written to FILE (the mishap tests' <c>mast-fall.script</c>).
/// </summary>
public static class MastRest
{
    public static int Run(string[] args)
    {
        ulong seed = ulong.Parse(args[1], CultureInfo.InvariantCulture);
        string file = args[2];
        var level = LevelLoader.LoadShipped();
        for (int attempt = 0; attempt < 40; attempt++)
        {
            var climb = new Climb(level, 8, seed * 100 + (ulong)attempt);
            climb.Goal = g => g.Pot.X > 294.3f && g.Pot.X < 297.4f && g.Pot.Y > 150f && g.Pot.Y < 151f && g.Parts.Rig.Pot.Velocity.Length < 0.2f;
            if (!climb.Run(90)) { Console.WriteLine($"seed {seed} attempt {attempt}: no rest"); continue; }
            var rec = new List<FrameInput>(climb.G.Record);
            int cut = rec.Count;
            foreach (var (dx, dy, n) in new[] { (6, -21, 9), (10, -30, 9), (0, -30, 12), (-10, -30, 9), (15, -21, 12), (6, -21, 15), (20, -10, 10), (-20, -10, 10) })
            {
                var g = new Game();
                foreach (var f in rec) g.Step(f);
                for (int i = 0; i < 10; i++) g.Step(default);
                float top = g.Pot.Y, before = g.Parts.Narration.Meter.progress;
                for (int i = 0; i < 280; i++) g.Step(i < n ? new FrameInput(dx, dy, false, Key.None) : default);
                float y = g.Pot.Y, p = g.Parts.Narration.Meter.progress;
                Console.WriteLine($"seed {seed} attempt {attempt}: rest at frame {cut} {climb.G.Pot}, drag {dx},{dy} x{n}: top {top} -> {y}, progress {before} -> {p}");
                if (top > 149.5f && y < top - 26f && p < before - 30f)
                {
                    var all = new List<FrameInput>(rec);
                    for (int i = 0; i < 10; i++) all.Add(default);
                    for (int i = 0; i < n; i++) all.Add(new FrameInput(dx, dy, false, Key.None));
                    File.WriteAllText(file, Game.Script(all, $"# cut {cut} drag {dx},{dy} x{n}\n"));
                    return 0;
                }
            }
        }
        return 3;
    }
}
