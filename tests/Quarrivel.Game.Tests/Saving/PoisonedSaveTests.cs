using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Saving;
using Quarrivel.Game.Tests.Narration;

namespace Quarrivel.Game.Tests.Saving;

/// <summary>
/// Numbers no rig can have — in a stored record, in the live rig, or in the input — never reach the
/// physics from a save and never get stored.
/// </summary>
[Collection("Physics")]
public sealed class PoisonedSaveTests : SaveSceneTests
{
    void Start(Action<PreferenceStore>? prepare = null, IInputSource? input = null) => Scene.Start(prepare, input);

    /// <summary>Writes a value into the first element of that name in a record's text, as a damaged store would hold it.</summary>
    static string WithText(string xml, string element, string value)
    {
        var doc = System.Xml.Linq.XDocument.Parse(xml);
        var e = doc.Descendants().First(d => d.Name.LocalName == element && !d.HasElements);
        e.Value = value;
        return "<?xml version=\"1.0\" encoding=\"utf-8\"?>" + doc.Root!.ToString();
    }

    public static TheoryData<string, string> Poisons => new()
    {
        // element (the first one of that name), text found in the store
        { "x", "NaN" },                 // the camera's x
        { "y", "INF" },
        { "x", "-INF" },
        { "x", "1e39" },                // beyond a float: reads as infinity
        { "x", "3e30" },                // a float, but no rig is ever there
        { "float", "NaN" },             // the first body's angular velocity
        { "hingePos", "NaN" },
        { "timePlayed", "INF" },
    };

    [Theory]
    [MemberData(nameof(Poisons))]
    public void A_record_with_numbers_no_rig_can_have_is_refused_and_the_other_slot_loaded(string element, string value)
    {
        // The poisoned record is the newer one, so only its refusal lets the older, sound one load.
        string poisoned = WithText(Xml(At(50, -46.3f)), element, value);
        Start(p =>
        {
            p.SetInt("NumSaves", 50);
            p.SetString("SaveGame0", poisoned);
            p.SetString("SaveGame1", Xml(At(49, -44.3f)));
        });
        Assert.Contains((LogLevel.Error, "Save state 1 deserialize failed"), _lines);
        Assert.Contains((LogLevel.Warning, "loading save 2 since 1 was not present"), _lines);
        Assert.InRange(_parts.Rig.Root.Transform.Position.X, -45.2f, -43.4f);
        Assert.Equal(49, S.saveNum);
        Frames(62);
        Settle();
        foreach (var b in _parts.Rig.Control.AttachedRigidBodies) Assert.True(float.IsFinite(b.Position.X) && float.IsFinite(b.Velocity.Y));
        Assert.Equal(50, _rt.Prefs.GetInt("NumSaves"));
        var stored = new SaveXml().Deserialize(_rt.Prefs.GetString("SaveGame1"));
        Assert.Equal(50, stored.saveNum);
        Assert.Null(SaveChecks.Problem(stored));
    }

    [Fact]
    public void With_both_slots_poisoned_the_game_starts_new()
    {
        Start(p =>
        {
            p.SetInt("NumSaves", 8);
            p.SetString("SaveGame0", WithText(Xml(At(7, -46f)), "x", "NaN"));
            p.SetString("SaveGame1", WithText(Xml(At(8, -46f)), "y", "-INF"));
        });
        var texts = _lines.Select(l => l.Text).ToList();
        Assert.Contains("Save state 1 deserialize failed", texts);
        Assert.Contains("Save state 2 deserialize failed", texts);
        Assert.Contains("couldn't load save", texts);
        Assert.False(_rt.Prefs.HasKey("SaveGame0"));
        Assert.Equal(0, _rt.Prefs.GetInt("NumSaves", -1));
    }

    [Fact]
    public void A_rig_whose_numbers_blew_up_is_never_stored_and_the_fault_is_logged_once()
    {
        Start();
        Frames(2);
        S.SaveGameNow(false);
        Settle();
        string slot0 = _rt.Prefs.GetString("SaveGame0"), slot1 = _rt.Prefs.GetString("SaveGame1");
        int num = S.saveNum;
        var body = _parts.Rig.Control.AttachedRigidBodies[2];
        var was = body.Position;
        body.Position = new Vector2(float.NaN, was.Y);
        for (int i = 0; i < 3; i++) { S.SaveGameNow(false); Settle(); }
        Assert.Equal(slot0, _rt.Prefs.GetString("SaveGame0"));
        Assert.Equal(slot1, _rt.Prefs.GetString("SaveGame1"));
        Assert.Equal(num, _rt.Prefs.GetInt("NumSaves"));
        Assert.Equal(num, S.saveNum);
        Assert.Single(_lines, l => l.Level == LogLevel.Error && l.Text.Contains("not a usable number"));

        body.Position = was;                          // sound again: the next snapshot follows the last good one
        S.SaveGameNow(false);
        Settle();
        Assert.Equal(num + 1, new SaveXml().Deserialize(_rt.Prefs.GetString(S.saveString)).saveNum);
    }

    [Fact]
    public void The_save_counter_stops_at_the_integer_limit_instead_of_wrapping()
    {
        Start(p => { p.SetInt("NumSaves", int.MaxValue - 1); p.SetString("SaveGame1", Xml(At(int.MaxValue - 1, -44.3f))); });
        for (int i = 0; i < 3; i++) { S.SaveGameNow(false); Settle(); }
        Assert.Equal(int.MaxValue, S.saveNum);
        Assert.Equal(int.MaxValue, _rt.Prefs.GetInt("NumSaves"));
    }

    [Fact]
    public void A_script_of_huge_pointer_moves_leaves_the_rig_finite_and_its_saves_sound()
    {
        var lines = new System.Text.StringBuilder();
        lines.Append("20 press\n");
        for (int f = 21; f < 400; f++) lines.Append(f).Append(f % 2 == 0 ? " move 3e38 3e38\n" : " move -3e38 1e30\n");
        lines.Append("400 release\n");
        Start(input: ScriptInputSource.FromText(lines.ToString()));
        Frames(420);
        Settle();
        foreach (var b in _parts.Rig.Control.AttachedRigidBodies)
        {
            Assert.True(float.IsFinite(b.Position.X) && float.IsFinite(b.Position.Y), $"{b.SceneObject.Name} at {b.Position}");
            Assert.True(float.IsFinite(b.Velocity.X) && float.IsFinite(b.Velocity.Y), $"{b.SceneObject.Name} moving {b.Velocity}");
        }
        Assert.DoesNotContain(_lines, l => l.Text.Contains("not a usable number"));
        Assert.True(S.saveNum > 0);
    }
}
