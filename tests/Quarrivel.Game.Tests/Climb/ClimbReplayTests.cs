using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Scenes;
using Xunit.Abstractions;

namespace Quarrivel.Game.Tests.Climb;

/// <summary>
/// The climber bot's recorded scripts, replayed on the headless game: each one starts at its
/// section's spawn (the spawn walker's right-arrow presses in developer mode take the rig there) and
/// must bring the pot to the next section's spawn, or for the last into the summit region. When the
/// rig's tuning or a section changes, re-record with the bot (docs/CONTENT.md).
/// </summary>
[Collection("Physics")]
public class ClimbReplayTests(ITestOutputHelper output)
{
    static string ScriptFolder => Path.Combine(AppContext.BaseDirectory, "Climb", "Scripts");
    static readonly LevelData Level = LevelLoader.LoadShipped();

    /// <summary>The sections whose climb has been recorded.</summary>
    public static TheoryData<string> Sections()
    {
        var data = new TheoryData<string>();
        for (int i = 0; i < Level.Sections.Count; i++)
            if (File.Exists(Path.Combine(ScriptFolder, ClimbGoal.ScriptName(Level, i)))) data.Add(ClimbGoal.ScriptName(Level, i));
        return data;
    }

    [Theory]
    [MemberData(nameof(Sections))]
    public void The_recorded_climb_takes_the_pot_from_the_section_s_spawn_to_the_next(string script)
    {
        string path = Path.Combine(ScriptFolder, script);
        Assert.True(File.Exists(path), $"{script} has not been recorded");
        int section = int.Parse(script[..2], System.Globalization.CultureInfo.InvariantCulture) - 1;
        var source = ScriptInputSource.FromFile(path);
        var rt = new Runtime();
        rt.Application.IsEditor = true;
        rt.AddSystem(new InputSystem(source));
        var parts = MainScene.Build(rt, Level);
        int held = 0, best = 0, after = 0;
        // The script's last frames may be a hold without input: play a little past its last event.
        while (best < ClimbGoal.HoldFrames && (!source.Finished || after++ < 60))
        {
            rt.RunFrame(1.0 / 60.0);
            held = ClimbGoal.Arrived(Level, section, parts.Rig.Pot.Position) ? held + 1 : 0;
            best = Math.Max(best, held);
        }
        output.WriteLine($"{script}: frame {rt.Clock.FrameCount}, pot {parts.Rig.Pot.Position}");
        Assert.True(best >= ClimbGoal.HoldFrames, $"the pot ended at {parts.Rig.Pot.Position}, short of {Level.Sections[section]}'s goal");
    }
}
