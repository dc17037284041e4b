using System.Diagnostics;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Scenes;
using Xunit.Abstractions;

namespace Quarrivel.Game.Tests.Climb;

/// <summary>
/// The whole mountain from a new game: the climber bot's sessions (<see cref="ClimbSessions"/>)
/// replayed one after another on the headless game, as a player climbs over several evenings. The
/// first starts a new game at the start; each later one starts the game again on the store the one
/// before left, and the save manager puts the rig back where it stood. No developer aid is on and no
/// key is pressed: the rig goes every step of the way itself. Every recorded session must reach its
/// section's goal, in order from the first; once the last is recorded, it must end with rig.root
/// inside the summit region, above its floor. A long test (minutes of play per session); it waits on
/// nothing but the game's own frames.
/// </summary>
[Collection("Physics")]
public class ChainedClimbTests(ITestOutputHelper output)
{
    static string ScriptFolder => Path.Combine(AppContext.BaseDirectory, "Climb", "Scripts");

    [Fact]
    public void The_sessions_from_a_new_game_climb_their_sections_one_after_another()
    {
        var level = LevelLoader.LoadShipped();
        // The sessions recorded so far: the first, and each one after it up to the first missing.
        int recorded = 0;
        while (recorded < level.Sections.Count && File.Exists(Path.Combine(ScriptFolder, ClimbSessions.ScriptName(level, recorded)))) recorded++;
        Assert.True(recorded > 0, "no session has been recorded");
        for (int later = recorded + 1; later < level.Sections.Count; later++)
            Assert.False(File.Exists(Path.Combine(ScriptFolder, ClimbSessions.ScriptName(level, later))), $"session {later + 1} is recorded without session {recorded + 1} before it");

        var sw = Stopwatch.StartNew();
        Engine.Storage.PreferenceStore? store = null;
        long played = 0;
        Vector3 root = default;
        for (int section = 0; section < recorded; section++)
        {
            string path = Path.Combine(ScriptFolder, ClimbSessions.ScriptName(level, section));
            // Only the pointer and the button: a key would be the spawn walker's shortcut.
            Assert.DoesNotContain(File.ReadLines(path), l => !l.StartsWith('#') && l.Contains(" key ", StringComparison.Ordinal));

            var source = ScriptInputSource.FromFile(path);
            var rt = new Runtime { Prefs = ClimbSessions.CarryOver(store) };
            rt.Background.Deterministic = true; // as in a headless run: every stored record lands on the same frame
            rt.AddSystem(new InputSystem(source));
            var parts = MainScene.Build(rt, level);
            var pot = parts.Rig.Pot;
            if (section == 0)
                Assert.True(Vector2.Distance(pot.Position, level.Spawn("Start")!.Position) < 0.5f, $"a new game's pot is at {pot.Position}, not at the start");
            Vector2? start = null;
            var end = new ClimbSessions.Ending(level, section);
            bool ended = false;
            int after = 0;
            while (!source.Finished || after++ < 600)
            {
                rt.RunFrame(1.0 / 60.0);
                start ??= pot.Position; // after the first frame: where the save manager put the rig back
                if (end.Step(pot.Position, rt.Prefs)) { ended = true; break; }
            }
            played += rt.Clock.FrameCount;
            root = parts.Rig.Root.Transform.Position;
            output.WriteLine($"{level.Sections[section]}: from {start} to {pot.Position} in {rt.Clock.FrameCount / 60.0:F1} s of play");
            Assert.True(ended, $"the session of {level.Sections[section]} ended with the pot at {pot.Position}, short of its goal");
            store = rt.Prefs;
        }
        var region = level.Triggers.Single(t => t.Kind == "summit").Area;
        output.WriteLine($"{recorded} of {level.Sections.Count} sessions; rig.root ({root.X:F2}, {root.Y:F2}), {root.Y - region.Y0:F2} from the summit region's floor; " +
                         $"{played} frames ({played / 60.0:F0} s of play) replayed in {sw.Elapsed.TotalSeconds:F1} s");
        if (recorded == level.Sections.Count)
            Assert.True(region.Contains((Vector2)root) && root.Y > region.Y0, $"rig.root {root} is not inside the summit region");
        else
            Assert.True(Vector2.Distance((Vector2)root, level.Spawns[recorded].Position) < 4f, $"rig.root {root} is not at the {level.Sections[recorded]}'s spawn, where session {recorded + 1} begins");
    }
}
