using Quarrivel.Engine;

namespace Quarrivel.Game.Content.Level;

/// <summary>
/// Where each section's climb ends, for the climber bot and the tests that replay its scripts:
/// section <c>i</c> starts at the level's spawn <c>i</c> and ends with the pot standing at spawn
/// <c>i + 1</c>; the last ends with the pot inside the summit region, above its floor.
/// </summary>
public static class ClimbGoal
{
    /// <summary>How long the pot must stay at the goal to count as having arrived (frames).</summary>
    public const int HoldFrames = 20;

    public static bool Arrived(LevelData level, int section, Vector2 pot)
    {
        if (section + 1 < level.Spawns.Count)
        {
            var next = level.Spawns[section + 1].Position;
            return pot.X >= next.X - 0.5f && pot.Y >= next.Y - 1.2f && pot.Y < next.Y + 3f;
        }
        var region = level.Triggers.Find(t => t.Kind == "summit")?.Area;
        return region is { } r && r.Contains(pot) && pot.Y > r.Y0 + 0.5f;
    }

    /// <summary>The script file of section <paramref name="section"/>, named like its level file.</summary>
    public static string ScriptName(LevelData level, int section) =>
        $"{section + 1:00}-{level.Sections[section].ToLowerInvariant()}.script";
}
