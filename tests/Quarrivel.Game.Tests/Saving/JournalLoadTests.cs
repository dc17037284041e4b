/*
 * Covers how the save manager chooses between the two slots of the preference store and the
 * journal kept in the same folder. A test leaves records on disk with StoreOnDisk and Journalled,
 * calls Start to build the scene over them, and reads the outcome from the log, the save count and
 * the rig's position. Some tests call Start twice over the same folder, as a player would who
 * comes back later.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Saving;
using Quarrivel.Game.Tests.Narration;

namespace Quarrivel.Game.Tests.Saving;

/// <summary>
/// The save manager beside the journal: every stored snapshot reaches it, and a start after a kill
/// takes the journal's record when it is newer than both slots of the store.
/// </summary>
[Collection("Physics")]
public sealed class JournalLoadTests : SaveSceneTests
{
    void Start(Action<PreferenceStore>? prepare = null) => Scene.Start(prepare, journal: true);

    /// <summary>
    /// Leaves a journal record behind as a killed run would. Flush must succeed and the journal be
    /// disposed before Start, so that the scene finds the complete record.
    /// </summary>
    void Journalled(int saveNum, string text)
    {
        using var j = new Journal(Scene.Folder);
        j.Append(saveNum, text);
        Assert.True(j.Flush(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Both slots put the rig at x -46.3, while the journal's records use -44.3. The x ranges
    /// checked after a start do not overlap, so the position tells which source was loaded.
    /// </summary>
    void StoreOnDisk(int num0, int num1)
    {
        var p = new PreferenceStore(Scene.Folder);
        p.SetInt("NumSaves", Math.Max(num0, num1));
        p.SetString("SaveGame0", Xml(At(num0, -46.3f)));
        p.SetString("SaveGame1", Xml(At(num1, -46.3f)));
        Assert.True(p.Save());
    }

    [Fact]
    public void Every_stored_snapshot_reaches_the_journal()
    {
        Start();
        Frames(2);
        for (int i = 0; i < 3; i++) { S.SaveGameNow(false); Settle(); }
        Assert.True(_rt.Journal!.Flush(TimeSpan.FromSeconds(10)));
        var newest = Journal.ReadNewest(Scene.Folder)!.Value;
        Assert.Equal(S.saveNum, newest.Number);
        // Number and text must both match the slot written last, so the journal holds the same
        // snapshot as the store and not one taken at another moment.
        Assert.Equal(_rt.Prefs.GetString(S.saveString), newest.Text);
    }

    [Fact]
    public void A_journal_record_newer_than_both_slots_is_loaded_and_the_count_goes_on_from_it()
    {
        StoreOnDisk(40, 41);
        Journalled(47, Xml(At(47, -44.3f)));
        Start();
        Assert.Contains(_lines, l => l.Text == "[Saviour] the journal's record 47 is newer than both save slots; loading it");
        Assert.InRange(_parts.Rig.Root.Transform.Position.X, -45.2f, -43.4f);
        Assert.Equal(47, S.saveNum);
        S.SaveGameNow(false);
        Settle();
        // The next save is 48, counted on from the journal's 47; counting from the slots would
        // have given 42.
        Assert.Equal(48, _rt.Prefs.GetInt("NumSaves"));
    }

    [Fact]
    public void A_journal_record_also_counts_when_the_killed_run_never_flushed_the_store()
    {
        Journalled(3, Xml(At(3, -44.3f)));
        Start();
        Assert.DoesNotContain(_lines, l => l.Text == "no save detected");
        Assert.InRange(_parts.Rig.Root.Transform.Position.X, -45.2f, -43.4f);
        Assert.False(_parts.Rig.Pose.animating);
    }

    /// <summary>
    /// The first string only labels the case. The last three carry numbers above slot 0's 42 and
    /// would win by number alone, so it is their content, or the mismatch of 61 with a text
    /// numbered 60, that must rule them out.
    /// </summary>
    public static TheoryData<string, int, Func<string, string>> NotTaken => new()
    {
        { "older than the newer slot", 41, t => t },
        { "as old as the newer slot", 42, t => t },
        { "poisoned", 60, t => t.Replace("<timePlayed>0</timePlayed>", "<timePlayed>INF</timePlayed>") },
        { "not a record", 60, _ => "<SaveState><saveNum>" },
        { "numbered apart from its text", 61, t => t },
    };

    [Theory]
    [MemberData(nameof(NotTaken))]
    public void A_journal_record_that_is_not_newer_or_not_sound_leaves_the_slots_to_decide(string _, int number, Func<string, string> spoil)
    {
        StoreOnDisk(42, 41);
        // The value 61 marks the mismatch case, so another case using that number would get a text
        // numbered 60 as well.
        int textNum = number == 61 ? 60 : number;           // the entry's number and its record's must agree
        Journalled(number, spoil(Xml(At(textNum, -44.3f))));
        Start();
        Assert.DoesNotContain(_lines, l => l.Text.Contains("newer than both save slots"));
        Assert.InRange(_parts.Rig.Root.Transform.Position.X, -47.2f, -45.4f);   // slot 0's record, 42
    }

    [Fact]
    public void Once_the_saves_are_deleted_the_journal_no_longer_brings_the_climb_back()
    {
        Start();
        Frames(2);
        S.SaveGameNow(false);
        Settle();
        // What the summit and a new game do to the store.
        _rt.Prefs.DeleteKey("NumSaves");
        _rt.Prefs.DeleteKey("SaveGame0");
        _rt.Prefs.DeleteKey("SaveGame1");
        _rt.Prefs.Save();
        // One frame runs between the deletion and the next start, so the running game has to react
        // to the missing keys within it.
        Frames(1);
        Start();
        Assert.Contains(_lines, l => l.Text == "no save detected");
        Assert.True(_parts.Rig.Pose.animating);
    }

    [Fact]
    public void A_new_game_right_after_a_start_from_the_journal_does_not_bring_the_old_climb_back()
    {
        Journalled(9, Xml(At(9, -44.3f)));
        Start();
        Assert.Contains(_lines, l => l.Text.Contains("newer than both save slots"));
        // What the menu's new game does, before this climb stored a snapshot of its own.
        S.StopSaving();
        _rt.Prefs.DeleteKey("NumSaves");
        _rt.Prefs.Save();
        Frames(1);
        Start();
        // The first start loaded the journal's record, so this line can only come from the second
        // one, which must find neither a slot nor a usable record.
        Assert.Contains(_lines, l => l.Text == "no save detected");
    }

    [Fact]
    public void A_climb_loaded_from_the_journal_is_not_forgotten_before_its_first_snapshot()
    {
        Journalled(9, Xml(At(9, -44.3f)));
        Start();
        Frames(30);                                        // no slot in the store yet, and none deleted
        Start();
        // The list gathers the lines of both starts, so a count of two means that the second start
        // took record 9 as well. Slots that are merely absent must not be treated like deleted
        // ones.
        Assert.Equal(2, _lines.Count(l => l.Text == "[Saviour] the journal's record 9 is newer than both save slots; loading it"));
    }
}
