using Quarrivel.Engine;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Saving;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Game.Tests.Saving;

/// <summary>The save manager in the real main scene, with a store in a temporary folder.</summary>
public abstract class SaviourScene : IDisposable
{
    protected readonly string _dir = Path.Combine(Path.GetTempPath(), "quarrivel-saviour-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel, string)> _lines = new();
    readonly Sink _sink;

    sealed class Sink(SaviourScene owner, int thread) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (Environment.CurrentManagedThreadId == thread) lock (owner._lines) owner._lines.Add((level, message));
        }
    }

    protected SaviourScene()
    {
        Directory.CreateDirectory(_dir);
        _sink = new Sink(this, Environment.CurrentManagedThreadId);
    }

    public void Dispose()
    {
        // The scene speaks its narration into the folder in the background: let that finish first.
        _rt?.Background.Drain(TimeSpan.FromSeconds(60));
        Quarrivel.Game.Tests.Narration.TempFolder.Remove(_dir);
    }

    protected Runtime _rt = null!;
    protected MainSceneParts _parts = null!;
    protected Saviour S => _parts.Contact!.Saviour;

    /// <summary>A fresh runtime with the store prepared by <paramref name="prepare"/>, then the main scene.</summary>
    protected void Start(Action<PreferenceStore>? prepare = null)
    {
        // As in a headless run, every snapshot lands on the frame after it was taken, however busy
        // the machine: how many are stored by a given frame is then the game's doing alone.
        _rt = new Runtime { Prefs = new PreferenceStore(_dir), Background = { Deterministic = true } };
        _rt.Log.AddSink(_sink);
        // A stored display mode the game does not know applies none, so the device manager's switch
        // does not flush the store at start-up: every flush these tests count is the save manager's.
        _rt.Prefs.SetInt("DisplayMode", 7);
        prepare?.Invoke(_rt.Prefs);
        _parts = MainScene.Build(_rt);
        _rt.RunFrame(1.0 / 60);
    }

    protected void Frames(int n) { for (int i = 0; i < n; i++) _rt.RunFrame(1.0 / 60); }

    /// <summary>Runs frames until the snapshot in flight has been stored.</summary>
    protected void Settle()
    {
        // Frames of no time until the snapshot in flight has landed; other background work (the
        // sound library's first synthesis) may go on meanwhile.
        for (var w = System.Diagnostics.Stopwatch.StartNew(); w.Elapsed.TotalSeconds < 20 && S.dispatched;) { Thread.Yield(); _rt.RunFrame(0); }
        Assert.False(S.dispatched);
        Frames(1);
    }

    protected string Record(int saveNum, float x)
    {
        var s = Saviour.ResetRecord("test", RigStart.Authored);
        s.saveNum = saveNum;
        float dx = x - s.playerPos.x;
        s.playerPos = new SaveVector3(x, -2.4218144f, 0);
        for (int i = 0; i < s.rbPositions.Length; i++) s.rbPositions[i] = new SaveVector2(s.rbPositions[i].x + dx, s.rbPositions[i].y);
        s.camPos = new SaveVector3(s.camPos.x + dx, s.camPos.y, -20);
        return new SaveXml().Serialize(s);
    }

    protected IEnumerable<string> Warnings => _lines.Where(l => l.Item1 != LogLevel.Info).Select(l => l.Item2);
}

public sealed class SaviourTests : SaviourScene
{
    [Fact]
    public void A_fresh_install_plays_the_opening_and_stores_the_first_snapshot_in_slot_one()
    {
        Start();
        Assert.Contains("no save detected", Warnings);
        Assert.Equal(0, _rt.Prefs.GetInt("NumSaves", -1));
        Assert.True(_parts.Rig.Pose.animating);
        Frames(61);
        Settle();
        Assert.True(_rt.Prefs.HasKey("SaveGame1"));
        Assert.False(_rt.Prefs.HasKey("SaveGame0"));
        Assert.Equal(1, new SaveXml().Deserialize(_rt.Prefs.GetString("SaveGame1")).saveNum);
        Assert.Equal(1, _rt.Prefs.GetInt("NumSaves"));
    }

    [Theory]
    // Both places lie on the Shore's open sand, left of the first ledge.
    [InlineData(41, 42, -44.3f)]   // the newer slot wins
    [InlineData(42, 41, -46.3f)]
    [InlineData(42, 42, -44.3f)]   // a tie takes slot one
    public void The_newer_slot_is_loaded(int num0, int num1, float expectedX)
    {
        Start(p =>
        {
            p.SetInt("NumSaves", Math.Max(num0, num1));
            p.SetString("SaveGame0", Record(num0, -46.3f));
            p.SetString("SaveGame1", Record(num1, -44.3f));
        });
        Assert.InRange(_parts.Rig.Root.Transform.Position.X, expectedX - 0.9f, expectedX + 0.9f);   // it may settle on the ground there
        Assert.False(_parts.Rig.Pose.animating);
        Assert.Equal(1f, _rt.Clock.TimeScale);    // a load releases the teleport's slow-down
    }

    [Fact]
    public void A_damaged_slot_zero_and_an_empty_slot_one_reset_the_saves()
    {
        Start(p =>
        {
            p.SetInt("NumSaves", 5);
            p.SetString("SaveGame0", "<SaveState><saveNum>broken");
            p.SetString("SaveGame1", "");
        });
        var w = Warnings.ToList();
        int a = w.IndexOf("Save state 1 deserialize failed"), b = w.IndexOf("no save file to load"), c = w.IndexOf("couldn't load save");
        Assert.True(a >= 0 && a < b && b < c, string.Join(" | ", w));
        Assert.False(_rt.Prefs.HasKey("SaveGame0"));
        Assert.False(_rt.Prefs.HasKey("SaveGame1"));
        Assert.Equal(0, _rt.Prefs.GetInt("NumSaves", -1));
        Assert.True(_parts.Rig.Pose.animating);
    }

    [Fact]
    public void Only_slot_one_present_takes_the_counter_from_its_record()
    {
        Start(p => { p.SetInt("NumSaves", 3); p.SetString("SaveGame1", Record(17, -40f)); });
        Assert.Contains("loading save 2 since 1 was not present", Warnings);
        Assert.Equal(17, S.saveNum);
        Frames(61);
        Settle();
        Assert.Equal(18, _rt.Prefs.GetInt("NumSaves"));
    }

    [Fact]
    public void A_record_that_does_not_fit_the_rig_is_not_applied()
    {
        var s = Saviour.ResetRecord("test", RigStart.Authored);
        s.saveNum = 4;
        s.playerPos = new SaveVector3(-10, 5, 0);
        s.rbPositions = s.rbPositions[..5];
        Start(p => { p.SetInt("NumSaves", 4); p.SetString("SaveGame1", new SaveXml().Serialize(s)); });
        Assert.NotEqual(-10f, _parts.Rig.Root.Transform.Position.X, 3);
        Assert.False(_parts.Rig.Pose.animating);   // the load still counts as done
    }

    [Fact]
    public void Busy_input_defers_the_hundred_and_first_save_to_the_first_idle_frame()
    {
        Start();
        Frames(2);
        int flushes = _rt.Prefs.Flushes;
        S.savesSinceWrite = 100;
        var pc = _parts.Rig.Control;
        for (int i = 0; i < 61; i++) { pc.cursorInputVelocity = new Vector2(5, 0); _rt.RunFrame(1.0 / 60); }
        Assert.True(S.anxiousToSave);
        Settle();
        Assert.Equal(flushes, _rt.Prefs.Flushes);              // stored in memory only
        pc.cursorInputVelocity = Vector2.Zero;
        Frames(1);
        Settle();
        Assert.False(S.anxiousToSave);
        Assert.Equal(flushes + 1, _rt.Prefs.Flushes);
    }

    [Fact]
    public void A_pause_takes_a_save_that_is_written_to_disk()
    {
        Start();
        Frames(2);
        int flushes = _rt.Prefs.Flushes;
        _rt.NotifyPause(true);
        Settle();
        Assert.Equal(flushes + 1, _rt.Prefs.Flushes);
        Assert.True(File.Exists(Path.Combine(_dir, PreferenceStore.FileName)));
    }

    [Fact]
    public void After_the_summit_a_snapshot_in_flight_is_discarded()
    {
        Start();
        Frames(2);
        var gate = new Gate();
        S.gc = gate;
        S.SaveGameNow(false);
        gate.up = true;                        // the summit is reached while the record is serialised
        Settle();
        Assert.False(_rt.Prefs.HasKey("SaveGame1"));
        Assert.False(S.dispatched);
    }

    [Fact]
    public void A_serialisation_that_throws_is_logged_and_the_next_snapshot_is_stored()
    {
        Start();
        using var log = new LogCapture(_rt); // the worker's lines too
        Frames(2);
        var job = S.Job!;
        var normal = job.serialize;
        job.serialize = (_, _) => throw new InvalidOperationException("the record could not be written");
        S.SaveGameNow(false);
        Assert.True(S.dispatched);
        Settle();                                // the flag clears although the worker failed
        Assert.Equal(1, log.Count(LogLevel.Error, "save serialization failed"));
        long stored = _rt.Events.CountOf("saves.stored");
        job.serialize = normal;
        S.SaveGameNow(false);
        Settle();
        // The settling scene may ask for one more snapshot of its own meanwhile; what matters is
        // that the worker is usable again and the next record lands.
        Assert.InRange(_rt.Events.CountOf("saves.stored"), stored + 1, stored + 2);
    }

    [Fact]
    public void Once_saving_is_stopped_nothing_in_flight_or_pending_is_stored_again()
    {
        Start();
        Frames(2);
        S.SaveGameNow(false);
        S.anxiousToSave = true;
        S.StopSaving();                          // a new game, while a record is in flight and a disk write is pending
        _rt.Prefs.DeleteKey("NumSaves"); _rt.Prefs.DeleteKey("SaveGame0"); _rt.Prefs.DeleteKey("SaveGame1");
        Settle();
        Frames(200);                             // past several periodic snapshots
        S.SaveGameNow(true);
        _rt.NotifyPause(true);
        Settle();
        Assert.False(_rt.Prefs.HasKey("SaveGame0") || _rt.Prefs.HasKey("SaveGame1") || _rt.Prefs.HasKey("NumSaves"));
        Assert.True(S.SavingStopped);
    }

    [Fact]
    public void A_new_game_stops_the_old_climb_saving_so_its_cleared_slots_stay_clear()
    {
        Start();
        Frames(2);
        S.SaveGameNow(false);                    // a snapshot in flight as the player starts again
        var menu = SceneObject.FindWithTag("SettingsManager")!.GetComponent<Quarrivel.Game.Flow.SettingsManager>()!;
        menu.newGame();
        Assert.True(S.SavingStopped);
        Settle();
        Assert.False(_rt.Prefs.HasKey("SaveGame0") || _rt.Prefs.HasKey("SaveGame1") || _rt.Prefs.HasKey("NumSaves"));
    }

    sealed class Gate : ICreditsGate
    {
        public bool up;
        public bool creditsUp => up;
    }

    [Fact]
    public void The_reset_keeps_every_heard_flag_and_starts_the_play_time_again()
    {
        Start();
        Frames(2);
        var before = S.Save();
        var n = _parts.Rig.Root;
        n.Transform.Position = new Vector3(-30, 4, 0);
        S.ResetPlayerButNotDialogue();
        Frames(1);
        var after = S.Save();
        Assert.Equal(before.keyDialogDone, after.keyDialogDone);
        Assert.Equal(before.observationDialogDone, after.observationDialogDone);
        Assert.Equal(0f, after.timePlayed, 1);
        Assert.Equal(-44.2926f, _parts.Rig.Root.Transform.Position.X, 2);
    }

    [Fact]
    public void The_faders_reset_exit_puts_the_rig_back_at_the_start_and_fades_in_again()
    {
        Start();
        Frames(700);                                   // wake-up over, fade-in done
        var root = _parts.Rig.Root;
        foreach (var b in _parts.Rig.Control.AttachedRigidBodies) b.Position += new Vector2(6, 0);
        Frames(2);
        _parts.Fader.EndScene(Quarrivel.Game.Flow.ScreenFaderExitType.ResetPlayerButNotDialogue);
        Frames(66);                                    // just over a second of real time
        Assert.InRange(_parts.Rig.Pot.Position.X, -44.8f, -43.8f);   // back at the start, settling
        Assert.True(_parts.Fader.fadingIn);            // and the view comes back from black
        Assert.False(_parts.Rig.Pose.animating);       // without waking up again
    }
}

/// <summary>
/// The main thread's bytes while a snapshot is queued to the thread pool, whose shared queue grows (and
/// allocates) on whichever thread finds it full: with other tests flooding it, that could be this one,
/// so it runs alone.
/// </summary>
[Collection(SaviourCollection.Name)]
public sealed class SaviourAllocationTests : SaviourScene
{
    [Fact]
    public void A_periodic_snapshot_allocates_nothing_on_the_main_thread_and_stores_the_heard_flags_as_they_are()
    {
        Start();
        Frames(2);
        var narrator = S.narrator!;
        S.SaveGameNow(false);
        Settle();
        S.SaveGameNow(false);
        Settle();
        narrator.Observations2[0].heard = true;            // heard since the last snapshot
        long before = GC.GetAllocatedBytesForCurrentThread();
        S.SaveGameNow(false);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        string slot = S.saveString;
        Settle();
        Assert.Equal(0, bytes);
        var stored = new SaveXml().Deserialize(_rt.Prefs.GetString(slot, ""));
        Assert.Equal(SaveXml.EncodeDoneList(narrator.getObservationDialogDoneList()), stored.observationDialogDone);
        Assert.Equal(1, SaveXml.DecodeDoneList(stored.observationDialogDone)[0]);
        Assert.Equal(S.saveNum, stored.saveNum);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaviourCollection
{
    public const string Name = "Main-thread bytes while queueing to the thread pool";
}
