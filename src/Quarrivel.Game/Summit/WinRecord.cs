using Quarrivel.Engine;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Game.Summit;

/// <summary>
/// The win record in the preference store: how many climbs were won on this machine, the play time
/// of the latest win and the shortest one. The summit writes it, the reward scene, the menu, the
/// leaderboards and the gold pot read it.
/// </summary>
public static class WinRecord
{
    public const string NumWinsKey = "NumWins";
    public const string LastTimeKey = "LastTime";
    public const string BestTimeKey = "BestTime";

    /// <summary>The keys of the run in progress; a won climb deletes them so the next start is a new climb.</summary>
    public static readonly string[] SaveKeys = { "NumSaves", "SaveGame0", "SaveGame1" };

    /// <summary>Wins so far; none stored counts as 0.</summary>
    public static int Wins => Prefs.GetInt(NumWinsKey, 0);

    /// <summary>
    /// Records a win with play time <paramref name="seconds"/>: the latest time, one more win, and the
    /// best time when there is none yet or this one is shorter (a tie keeps the stored one).
    /// </summary>
    public static void Record(float seconds)
    {
        Prefs.SetFloat(LastTimeKey, seconds);
        Prefs.SetInt(NumWinsKey, Prefs.GetInt(NumWinsKey, 0) + 1);
        if (!Prefs.HasKey(BestTimeKey) || Prefs.GetFloat(BestTimeKey) > seconds) Prefs.SetFloat(BestTimeKey, seconds);
    }

    /// <summary>Forgets the climb in progress (its two slots and their counter).</summary>
    public static void DeleteSave()
    {
        foreach (var k in SaveKeys) Prefs.DeleteKey(k);
    }
}
