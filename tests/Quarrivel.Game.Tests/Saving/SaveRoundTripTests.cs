using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Saving;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Game.Tests.Saving;

/// <summary>A climb, an orderly quit and a new start: everything the record holds comes back.</summary>
public sealed class SaveRoundTripTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("quarrivel-roundtrip-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    const string Drag = """
        # after the wake-up: press, drag up and right, hold, let go
        400 press
        402 move 30 20
        403 move 30 20
        404 move 30 20
        405 move 30 20
        406 move 20 10
        460 release
        """;

    [Fact]
    public void A_climb_quit_and_restarted_comes_back_where_its_newest_record_left_it()
    {
        // First run: climb a little, hear a key line, quit in order.
        var rt1 = new Runtime { Prefs = new PreferenceStore(_dir) };
        rt1.Background.Deterministic = true;   // as in a headless run: every snapshot lands a frame later
        rt1.AddSystem(new InputSystem(ScriptInputSource.FromText(Drag)));
        var first = MainScene.Build(rt1);
        for (int i = 0; i < 700; i++)
        {
            rt1.RunFrame(1.0 / 60);
            if (i == 600) first.Contact!.Saviour.narrator!.KeyDialog![0].heard = true;
        }
        // Let the snapshot in flight land (the sound and voice caches may still be building meanwhile).
        for (var w = System.Diagnostics.Stopwatch.StartNew(); w.Elapsed.TotalSeconds < 20 && first.Contact!.Saviour.dispatched;) { Thread.Yield(); rt1.RunFrame(0); }
        Assert.False(first.Contact!.Saviour.dispatched);
        rt1.RequestQuit();
        Assert.True(rt1.Prefs.Save());

        var xml = new SaveXml();
        string t0 = rt1.Prefs.GetString("SaveGame0"), t1 = rt1.Prefs.GetString("SaveGame1");
        var r0 = t0.Length > 0 ? xml.Deserialize(t0) : null;
        var r1 = t1.Length > 0 ? xml.Deserialize(t1) : null;
        var newest = r0 == null ? r1! : r1 == null || r0.saveNum > r1.saveNum ? r0 : r1;
        Assert.True(newest.saveNum >= 10, $"saveNum {newest.saveNum}");
        Assert.True(newest.timePlayed > 5f);
        Assert.Equal(1, SaveXml.DecodeDoneList(newest.keyDialogDone)[0]);

        // Second run: start the scene from the same folder without letting a physics step run.
        var rt2 = new Runtime { Prefs = new PreferenceStore(_dir) };
        var second = MainScene.Build(rt2);
        rt2.RunFrame(0);
        var bodies = second.Rig.Control.AttachedRigidBodies;
        Assert.Equal(newest.rbPositions.Length, bodies.Length);
        for (int i = 0; i < bodies.Length; i++)
        {
            Assert.Equal(newest.rbPositions[i].x, bodies[i].Position.X);
            Assert.Equal(newest.rbPositions[i].y, bodies[i].Position.Y);
            Assert.Equal(newest.rbAngles[i], bodies[i].Rotation, 3);
        }
        var cam = second.Camera.Transform.Position;
        Assert.Equal(newest.camPos.x, cam.X);
        Assert.Equal(newest.camPos.y, cam.Y);
        var narrator = second.Contact!.Saviour.narrator!;
        Assert.Equal(newest.timePlayed, narrator.timePlayedThisGame);
        rt2.RunFrame(0);                                  // the narrator applies the heard flags on its first frame
        Assert.True(narrator.KeyDialog![0].heard);
        Assert.False(second.Rig.Pose.animating);          // a continued climb does not wake up again
    }
}
