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

/// <summary>
/// The climb played in sessions, the way a player climbs the mountain over several evenings: the
/// first session is a new game at the start; each later one starts the game on the store the last
/// one left (the save manager puts the rig back where it stood, no wake-up) and presses the button
/// at <see cref="ContinuedPress"/>. A session ends once the pot has stood at its section's goal for
/// <see cref="ClimbGoal.HoldFrames"/> frames and the save manager has then stored a record, which is
/// where the next session begins. The climber bot records each session from the store the one
/// before left; replayed one after another they climb the mountain from a new game.
/// </summary>
public static class ClimbSessions
{
    /// <summary>The frame on which a continued session presses the button.</summary>
    public const int ContinuedPress = 120;

    /// <summary>The store's keys a session leaves for the next: the two save slots and their count.</summary>
    static readonly string[] SaveKeys = { "SaveGame0", "SaveGame1" };
    const string CountKey = "NumSaves";

    public static string ScriptName(LevelData level, int section) =>
        $"session-{section + 1:00}-{level.Sections[section].ToLowerInvariant()}.script";

    /// <summary>A store holding what <paramref name="from"/> left for the next start (a new game's when null).</summary>
    public static Engine.Storage.PreferenceStore CarryOver(Engine.Storage.PreferenceStore? from, Engine.Storage.PreferenceStore? into = null)
    {
        var store = into ?? new Engine.Storage.PreferenceStore();
        if (from == null) return store;
        foreach (var key in SaveKeys)
            if (from.HasKey(key)) store.SetString(key, from.GetString(key));
        if (from.HasKey(CountKey)) store.SetInt(CountKey, from.GetInt(CountKey));
        return store;
    }

    /// <summary>How many records the save manager has stored, as the store counts them.</summary>
    public static int Stored(Engine.Storage.PreferenceStore store) => store.GetInt(CountKey, 0);

    /// <summary>
    /// Follows a session frame by frame: true once it has ended (the goal held, then a record stored).
    /// Feed it every frame's pot position and the store after the frame.
    /// </summary>
    public sealed class Ending(LevelData level, int section)
    {
        int _held, _storedAtArrival = -1;
        public bool Arrived => _storedAtArrival >= 0;

        public bool Step(Vector2 pot, Engine.Storage.PreferenceStore store)
        {
            if (_storedAtArrival < 0)
            {
                _held = ClimbGoal.Arrived(level, section, pot) ? _held + 1 : 0;
                if (_held >= ClimbGoal.HoldFrames) _storedAtArrival = Stored(store);
                return false;
            }
            // The last section has no session after it: arriving ends it.
            return section + 1 >= level.Sections.Count || Stored(store) != _storedAtArrival;
        }
    }
}
