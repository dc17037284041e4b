using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Rig;

namespace Quarrivel.Game.Saving;

/// <summary>What the save manager asks of the summit: once the climb is won, nothing is saved again.</summary>
public interface ICreditsGate
{
    bool creditsUp { get; }
}

/// <summary>
/// Keeps the climb. Every 61 frames it snapshots the run into a <see cref="SaveState"/> on the main
/// thread, turns it into XML text on a background task, and stores the text under the slot the last
/// snapshot did not use. Most snapshots stay in the store's memory; every 101st (at an idle moment of
/// the input where it can), a pause and a focus loss also flush the store to disk. On scene start it
/// loads the newer slot, or lets the opening animation play; it can also put the rig back at the
/// start of the level while keeping what the narrator has said.
/// </summary>
public sealed class Saviour : Component, IReportContributor
{
    public Narrator? narrator;
    public Rigidbody? hammer;
    public SliderJoint? slider;
    public HingeJoint? hinge;
    public Rigidbody? cursor;
    public HingeJoint? hubJoint;
    public SceneObject? playerTransform;
    public JointMotor stillHingeMotor, stillSliderMotor, stillHubMotor;
    public string ApplicationVersion = "";
    public SaveState[] debugSaves = new SaveState[2];
    public int currentSave;
    public PlayerControl? pc;
    public ScreenFader? sf;
    public ICreditsGate? gc;
    SaveXml? _xml;
    public int frame;
    public int anxiousFrame;
    public int saveNum;
    public bool willPlayAnimation;
    public int savesSinceWrite;
    public int savesPerWrite = 20;
    public bool readyToGo;
    /// <summary>Read by the background task between its steps; written on the main thread.</summary>
    public volatile bool exiting;
    public Rigidbody[] rbs = Array.Empty<Rigidbody>();
    public SaveVector2[] rbLinearVelocities = Array.Empty<SaveVector2>();
    public float[] rbAngularVelocities = Array.Empty<float>();
    public SaveVector2[] rbPositions = Array.Empty<SaveVector2>();
    public float[] rbAngles = Array.Empty<float>();
    public string saveString = "";
    public const string saveString0 = "SaveGame0", saveString1 = "SaveGame1";
    byte[]? buffer;
    public string encodedstring = "";
    public bool dispatched;
    string? utfString;
    public bool anxiousToSave;
    public SaveState? newSave;
    public SceneObject? spine1, spine2;
    // The periodic snapshots' done lists: taken on the main thread, turned into text by the worker.
    readonly DoneListText _keyDoneText = new(), _observationDoneText = new(), _condolenceDoneText = new();
    bool _doneListsTaken;
    bool _badRigLogged;
    // Whether this climb's slots were ever seen in the store (so that both gone means deleted), and
    // whether the journal was emptied once saving stopped.
    bool _slotsSeen, _journalForgotten;
    SerializeJob? _job;
    /// <summary>The reusable serialisation job (made at the scene's start).</summary>
    internal SerializeJob? Job => _job;
    /// <summary>
    /// Whether a start without a loadable save plays the figure's wake-up (the game's behaviour);
    /// scene tests that drive the rig from its first frame switch it off.
    /// </summary>
    public bool opensWithWakeUp = true;

    /// <summary>Records stored by the result handlers, and whether a start-up load succeeded (for the report).</summary>
    int _stored, _loadedNum;
    bool _loaded;

    /// <summary>Whether scene start loaded a stored record, and that record's number.</summary>
    public bool Loaded => _loaded;
    public int LoadedNum => _loadedNum;

    // The worker reads this flag; it is a plain copy the main thread refreshes before each hand-off
    // and whenever the summit is reached, so the worker never touches scene objects.
    volatile bool _creditsUpSeen;

    // Saves as the player's progress sees them, for the run's events: records stored, and store flushes that carried one.
    EventCounter? _storedEvents, _flushedEvents;

    protected override void OnCreate()
    {
        _storedEvents = SceneObject.Runtime.Events.Counter("saves.stored");
        _flushedEvents = SceneObject.Runtime.Events.Counter("saves.flushed");
    }

    bool CreditsUp => _stopped || (gc?.creditsUp ?? false);

    // Set once by StopSaving: the summit's stop, for anything else that ends the climb.
    bool _stopped;

    /// <summary>
    /// Stops all saving in this scene, as the summit does: no snapshot is taken or stored any more,
    /// a record in flight is discarded by the worker or its result handler, and a pending disk write
    /// never happens. For a new game, whose cleared slots must not be written again by the old climb.
    /// </summary>
    public void StopSaving()
    {
        _stopped = true;
        _creditsUpSeen = true;
        anxiousToSave = false;
    }

    /// <summary>Whether <see cref="StopSaving"/> was called.</summary>
    public bool SavingStopped => _stopped;

    protected override void Start()
    {
        savesPerWrite = 100;
        sf ??= SceneObject.FindWithTag("MainCamera")?.GetComponent<ScreenFader>();
        gc ??= SceneObject.FindWithTag("GravityControl")?.GetComponent<ICreditsGate>();
        pc ??= SceneObject.FindWithTag("Player")?.GetComponent<PlayerControl>();
        narrator ??= SceneObject.FindWithTag("Narrator")?.GetComponent<Narrator>();

        int n = pc?.AttachedRigidBodies.Length ?? 0;
        rbLinearVelocities = new SaveVector2[n];
        rbAngularVelocities = new float[n];
        rbPositions = new SaveVector2[n];
        rbAngles = new float[n];

        if (hinge != null) stillHingeMotor = hinge.Motor with { MotorSpeed = 0 };
        if (slider != null) stillSliderMotor = slider.Motor with { MotorSpeed = 0 };
        if (hubJoint != null) stillHubMotor = hubJoint.Motor with { MotorSpeed = 0, MaxMotorTorque = 100 };

        if (cursor != null && hammer != null) cursor.Position = hammer.Position;
        ApplyStillMotors();

        debugSaves = new[] { new SaveState(), new SaveState() };
        _job = new SerializeJob(this);
        currentSave = 0;
        _xml = new SaveXml();
        frame = 0;
        exiting = false;

        if (Prefs.HasKey("NumSaves") && Prefs.GetInt("NumSaves", 0) != 0) saveNum = Prefs.GetInt("NumSaves", 0);
        else { saveNum = 0; Prefs.SetInt("NumSaves", 0); }

        // The journal can hold a record newer than both slots (the run before was killed between
        // flushes of the store); it counts as a save even when the store has none yet.
        var journalled = NewestJournalRecord();
        if (saveNum <= 0 && journalled == null)
        {
            Log.Warning("no save detected");
            willPlayAnimation = opensWithWakeUp;
        }
        else if (LoadNewestSave(journalled))
        {
            willPlayAnimation = false;
            _loaded = true;
            if (App.IsEditor) Log.Info($"[Saviour] loaded {_loadedNum}");
        }
        else
        {
            Log.Warning("couldn't load save");
            willPlayAnimation = opensWithWakeUp;
            Prefs.SetInt("NumSaves", 0);
            if (Prefs.HasKey(saveString0)) Prefs.DeleteKey(saveString0);
            if (Prefs.HasKey(saveString1)) Prefs.DeleteKey(saveString1);
        }
        ApplicationVersion = App.Version;
        readyToGo = true;
    }

    void ApplyStillMotors()
    {
        if (slider != null) slider.Motor = stillSliderMotor;
        if (hinge != null) hinge.Motor = stillHingeMotor;
        if (hubJoint != null) hubJoint.Motor = stillHubMotor;
    }

    protected override void Update()
    {
        if (willPlayAnimation)
        {
            pc ??= SceneObject.FindWithTag("Player")?.GetComponent<PlayerControl>();
            if (pc != null) { pc.PlayOpeningAnimation(); willPlayAnimation = false; }
        }
        if (CreditsUp) _creditsUpSeen = true;
        ForgetJournalIfSavesDeleted();
        if (CreditsUp || !readyToGo) return;

        frame++;
        bool idle = pc?.IsInputIdle ?? true;
        if (anxiousToSave)
        {
            anxiousFrame++;
            if (idle || anxiousFrame > 1200)
            {
                SaveGameNow(true);
                savesSinceWrite = 0; anxiousToSave = false; frame = 0; anxiousFrame = 0;
                return;
            }
        }
        if (frame > 60 && Time.TimeScale > 0)
        {
            frame = 0;
            savesSinceWrite++;
            if (savesSinceWrite > savesPerWrite)
            {
                if (idle)
                {
                    SaveGameNow(true);
                    savesSinceWrite = 0; anxiousFrame = 0; anxiousToSave = false;
                    return;
                }
                anxiousToSave = true;
                anxiousFrame = 0;
            }
            SaveGameNow(false);
        }

        if (App.IsEditor)
        {
            var input = Input.State;
            if (input.GetKeyDown(Key.L)) LoadNewestSave();
            if (input.GetKeyDown(Key.R)) ResetPlayerButNotDialogue();
            if (input.GetKeyDown(Key.Minus))
            {
                Log.Info("Deleting old save");
                Prefs.DeleteKey(saveString0);
                Prefs.DeleteKey(saveString1);
            }
        }
    }

    /// <summary>Takes a snapshot and stores it; dropped while the previous one is still being serialised.</summary>
    public void SaveGameNow(bool writeToDisk)
    {
        if (_xml == null || dispatched || CreditsUp) return;
        currentSave = 1 - currentSave;
        saveString = currentSave == 0 ? saveString0 : saveString1;
        int before = saveNum;
        var record = Snapshot(debugSaves[currentSave] ?? new SaveState(), periodic: true);
        debugSaves[currentSave] = record;
        if (SaveChecks.Problem(record) is { } bad)
        {
            // A rig whose numbers blew up is never stored: the last good record stays the newest, and
            // the counter and slot go back so the next good snapshot follows it.
            saveNum = before;
            currentSave = 1 - currentSave;
            saveString = currentSave == 0 ? saveString0 : saveString1;
            if (!_badRigLogged) Log.Error("[Saviour] the rig's " + bad + " is not a usable number; keeping the last good save");
            _badRigLogged = true;
            return;
        }
        _badRigLogged = false;
        dispatched = true;
        _creditsUpSeen = CreditsUp;
        _job ??= new SerializeJob(this);
        _job.writeToDisk = writeToDisk;
        SceneObject.Runtime.Background.Run(_job);
    }

    /// <summary>A snapshot of the live scene in a record of its own.</summary>
    public SaveState Save() => Snapshot(new SaveState(), periodic: false);

    /// <summary>
    /// Fills <paramref name="s"/> with a snapshot of the live scene, on the main thread, from reused
    /// buffers: the periodic snapshots reuse one record per slot and allocate nothing.
    /// </summary>
    SaveState Snapshot(SaveState s, bool periodic)
    {
        if (hinge != null) { s.hingeVel = hinge.JointSpeed; s.hingePos = hinge.JointAngle; }
        if (slider != null) { s.sliderVel = slider.JointSpeed; s.sliderPos = slider.JointTranslation; }
        if (playerTransform != null)
        {
            s.playerPos = playerTransform.Transform.Position;
            s.playerRot = playerTransform.Transform.Rotation;
        }
        rbs = pc?.AttachedRigidBodies ?? Array.Empty<Rigidbody>();
        if (rbPositions.Length != rbs.Length)
        {
            rbLinearVelocities = new SaveVector2[rbs.Length]; rbAngularVelocities = new float[rbs.Length];
            rbPositions = new SaveVector2[rbs.Length]; rbAngles = new float[rbs.Length];
        }
        for (int i = 0; i < rbs.Length; i++)
        {
            rbLinearVelocities[i] = rbs[i].Velocity;
            rbAngularVelocities[i] = rbs[i].AngularVelocity;
            rbPositions[i] = rbs[i].Position;
            rbAngles[i] = rbs[i].Rotation;
        }
        s.rbLinearVelocities = rbLinearVelocities;
        s.rbAngularVelocities = rbAngularVelocities;
        s.rbPositions = rbPositions;
        s.rbAngles = rbAngles;
        // At the integer limit the counter stays put: wrapping to a negative number would read as "no save".
        if (saveNum < int.MaxValue) saveNum++;
        s.saveNum = saveNum;
        var cam = SceneObject.FindWithTag("MainCamera");
        if (cam != null) s.camPos = cam.Transform.Position;
        if (narrator != null)
        {
            if (periodic)
            {
                _keyDoneText.Take(narrator.getKeyDialogDoneList());
                _observationDoneText.Take(narrator.getObservationDialogDoneList());
                _condolenceDoneText.Take(narrator.getCondolenceDialogDoneList());
                _doneListsTaken = true;
            }
            else
            {
                s.keyDialogDone = SaveXml.EncodeDoneList(narrator.getKeyDialogDoneList());
                s.observationDialogDone = SaveXml.EncodeDoneList(narrator.getObservationDialogDoneList());
                s.condolenceDialogDone = SaveXml.EncodeDoneList(narrator.getCondolenceDialogDoneList());
            }
            s.timePlayed = narrator.timePlayedThisGame;
            s.speedrun = narrator.speedrun;
        }
        s.version = ApplicationVersion;
        newSave = s;
        return s;
    }

    // ---- background serialisation ----------------------------------------------------------

    public string? SerializeSaveThread() => Serialize();
    public string? SerializeSaveThreadWrite() => Serialize();

    string? Serialize()
    {
        var xml = _xml!;
        if (exiting || _creditsUpSeen) return null;
        var record = debugSaves[currentSave];
        if (_doneListsTaken)
        {
            record.keyDialogDone = _keyDoneText.Text();
            record.observationDialogDone = _observationDoneText.Text();
            record.condolenceDialogDone = _condolenceDoneText.Text();
        }
        xml.Stream.SetLength(0);
        if (exiting) return null;
        try { xml.Serializer.Serialize(xml.Writer, record); xml.Writer.Flush(); }
        catch (Exception) { Log.Error("save serialization failed"); return null; }
        if (exiting) return null;
        try { buffer = xml.Stream.ToArray(); }
        catch (Exception) { Log.Error("save buffer get failed"); return null; }
        if (exiting) return null;
        try { utfString = SaveXml.Decode(buffer); return utfString; }
        catch (Exception) { Log.Error("UTF8 encode failed"); return null; }
    }

    /// <summary>The serialisation of the last snapshot, kept for reuse so a snapshot starts it without allocating.</summary>
    internal sealed class SerializeJob(Saviour owner) : BackgroundJob
    {
        public bool writeToDisk;
        string? _result;

        /// <summary>The worker's step (a test may put one that fails in its place).</summary>
        internal Func<Saviour, bool, string?> serialize = static (o, write) => write ? o.SerializeSaveThreadWrite() : o.SerializeSaveThread();

        // Whatever goes wrong in the worker, the result handler runs: it is what clears the in-flight
        // flag, and a flag left set would stop every later save of the run.
        protected override void Work()
        {
            try { _result = serialize(owner, writeToDisk); }
            catch (Exception e)
            {
                _result = null;
                Log.Error("save serialization failed");
                Log.Exception(e, "[Saviour] serialisation");
            }
        }

        protected override void Deliver()
        {
            var r = _result;
            _result = null;
            if (writeToDisk) owner.SerialzeSaveThreadResultWrite(r); else owner.SerialzeSaveThreadResult(r);
        }
    }

    public void SerialzeSaveThreadResult(string? result) => StoreResult(result, flush: false);
    public void SerialzeSaveThreadResultWrite(string? result) => StoreResult(result, flush: true);

    void StoreResult(string? result, bool flush)
    {
        dispatched = false;
        if (exiting || result == null || CreditsUp) return;
        encodedstring = result;
        Prefs.SetString(saveString, result);
        Prefs.SetInt("NumSaves", saveNum);
        _stored++;
        _storedEvents?.Add();
        // On the disk a moment later, by the journal's own writer, whether or not the store is flushed.
        if (SceneObject.Runtime.Journal is { } journal)
        {
            journal.Append(saveNum, result);
        }
        bool flushed = flush && Prefs.Save();
        if (flushed) _flushedEvents?.Add();
        // Developers (and the crash test) follow every stored record in the log.
        if (App.IsEditor) Log.Info(flushed ? $"[Saviour] stored {saveNum} and wrote it to disk" : $"[Saviour] stored {saveNum}");
    }

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("save");
        w.Number("saveNum", saveNum);
        w.Number("stored", _stored);
        w.Number("flushes", SceneObject.Runtime.Prefs.Flushes);
        w.Bool("loaded", _loaded);
        w.EndGroup();
    }

    // ---- loading ---------------------------------------------------------------------------

    /// <summary>Loads the newer stored record; false when none could be loaded.</summary>
    public bool LoadNewestSave() => LoadNewestSave(journalled: null);

    /// <summary>As <see cref="LoadNewestSave()"/>, preferring <paramref name="journalled"/> when it is newer than both slots.</summary>
    bool LoadNewestSave(SaveState? journalled)
    {
        if (pc != null) pc.loadedFromSave = true;
        var xml = _xml ??= new SaveXml();
        string t0 = Prefs.GetString(saveString0, "");
        string t1 = Prefs.GetString(saveString1, "");
        SaveState? r1 = Parse(xml, t0, "Save state 1 deserialize failed");
        SaveState? r2 = Parse(xml, t1, "Save state 2 deserialize failed");
        if (journalled != null && journalled.saveNum > Math.Max(r1?.saveNum ?? int.MinValue, r2?.saveNum ?? int.MinValue))
        {
            Log.Info($"[Saviour] the journal's record {journalled.saveNum} is newer than both save slots; loading it");
            Load(journalled);
            saveNum = journalled.saveNum;
            return true;
        }
        if (r1 == null && r2 == null) { Log.Warning("no save file to load"); return false; }
        if (r1 == null)
        {
            Log.Warning("loading save 2 since 1 was not present");
            Load(r2!);
            saveNum = r2!.saveNum;
            return true;
        }
        if (r2 == null)
        {
            Log.Warning("loading save 1 since 2 was not present");
            Load(r1);
            return true;
        }
        Load(r1.saveNum > r2.saveNum ? r1 : r2);
        return true;
    }

    static SaveState? Parse(SaveXml xml, string text, string failure)
    {
        if (string.IsNullOrEmpty(text)) return null;
        SaveState record;
        try { record = xml.Deserialize(text); }
        catch (Exception) { Log.Error(failure); return null; }
        // A record that parses but holds numbers no rig can have is as damaged as one that does not.
        if (SaveChecks.Problem(record) is { } bad)
        {
            Log.Error(failure);
            Log.Info("[Saviour] the record's " + bad + " is not a usable number");
            return null;
        }
        return record;
    }

    /// <summary>The journal's newest record when it parses and is sound; null otherwise, or without a journal.</summary>
    SaveState? NewestJournalRecord()
    {
        var journal = SceneObject.Runtime.Journal;
        if (journal?.ReadNewest() is not { } entry) return null;
        var record = Parse(_xml ??= new SaveXml(), entry.Text, "[Saviour] the journal's newest record is damaged; it is not used");
        return record != null && record.saveNum == entry.Number ? record : null;
    }

    /// <summary>Applies a record to the scene; a record that does not fit the rig changes nothing.</summary>
    public void Load(SaveState loadedSave)
    {
        _loadedNum = loadedSave.saveNum;
        if (playerTransform == null) return;
        var bodies = playerTransform.GetComponentsInChildren<Rigidbody>();
        if (bodies.Count != loadedSave.rbPositions.Length
            || loadedSave.rbAngles.Length != bodies.Count
            || loadedSave.rbLinearVelocities.Length != bodies.Count
            || loadedSave.rbAngularVelocities.Length != bodies.Count) return;

        foreach (var b in bodies) b.Sleep();
        if (spine1 != null) spine1.Transform.LocalScale = Vector3.One;
        if (spine2 != null) spine2.Transform.LocalScale = Vector3.One;

        playerTransform.SetActive(false);
        playerTransform.Transform.Position = loadedSave.playerPos;
        playerTransform.Transform.Rotation = loadedSave.playerRot;
        playerTransform.SetActive(true);

        SceneObject.FindWithTag("MainCamera")?.SendMessage("Teleport", (Vector3)loadedSave.camPos);
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].Position = loadedSave.rbPositions[i];
            bodies[i].Rotation = loadedSave.rbAngles[i];
            bodies[i].Velocity = loadedSave.rbLinearVelocities[i];
            bodies[i].AngularVelocity = loadedSave.rbAngularVelocities[i];
        }
        if (cursor != null && hammer != null) cursor.Position = hammer.Position;
        ApplyStillMotors();
        narrator?.setDialogDoneLists(
            SaveXml.DecodeDoneList(loadedSave.keyDialogDone),
            SaveXml.DecodeDoneList(loadedSave.observationDialogDone),
            SaveXml.DecodeDoneList(loadedSave.condolenceDialogDone));
        if (narrator != null) narrator.speedrun = loadedSave.speedrun;
        foreach (var b in bodies) b.WakeUp();
        Time.TimeScale = 1;
        if (narrator != null) narrator.timePlayedThisGame = loadedSave.timePlayed;
        pc?.StartAnimator();
    }

    /// <summary>The rig's natural pose at the foot of the mountain; nothing the narrator said is forgotten.</summary>
    public static SaveState ResetRecord(string version)
    {
        var s = new SaveState
        {
            hingePos = -1109.8397f, hingeVel = 0, sliderPos = -0.7706918f, sliderVel = 0,
            camPos = new SaveVector3(-42.46717f, -1.342597f, -20f),
            playerPos = new SaveVector3(-44.292595f, -2.4218144f, 0f),
            playerRot = Quaternion.Euler(0, 0, 359.9106f),
            rbLinearVelocities = new SaveVector2[6],
            rbAngularVelocities = new float[6],
            rbPositions = new SaveVector2[]
            {
                new(-44.292595f, -2.4218144f), new(-44.292595f, -1.8218141f), new(-44.292595f, -1.8218148f),
                new(-44.39062f, -1.7534542f), new(-43.430946f, -2.4262254f), new(-42.546608f, -3.046185f),
            },
            rbAngles = new[] { -0.08937922f, 0f, -34.891838f, 145.10817f, 144.96793f, 144.96788f },
            saveNum = 1,
            version = version,
        };
        return s;
    }

    public void ResetPlayerButNotDialogue()
    {
        var s = ResetRecord(ApplicationVersion);
        if (narrator != null)
        {
            s.keyDialogDone = SaveXml.EncodeDoneList(narrator.getKeyDialogDoneList());
            s.observationDialogDone = SaveXml.EncodeDoneList(narrator.getObservationDialogDoneList());
            s.condolenceDialogDone = SaveXml.EncodeDoneList(narrator.getCondolenceDialogDoneList());
        }
        Load(s);
        sf?.StartScene();
        willPlayAnimation = false;
    }

    /// <summary>
    /// Once the climb is over (the summit deleted the save, a new game was started, the developer
    /// deleted it) the journal's records of it must not bring it back at the next start.
    /// </summary>
    void ForgetJournalIfSavesDeleted()
    {
        if (_journalForgotten || SceneObject.Runtime.Journal is not { } journal) return;
        bool slots = Prefs.HasKey(saveString0) || Prefs.HasKey(saveString1);
        if (slots) _slotsSeen = true;
        // Saving stopped (the summit, a new game) ends the climb, loaded from the journal or not;
        // otherwise slots that were there and are gone were deleted.
        if (!CreditsUp && (slots || !_slotsSeen)) return;
        journal.Clear();
        _slotsSeen = false;
        _journalForgotten = CreditsUp;
    }

    protected override void OnDestroy() => ForgetJournalIfSavesDeleted();

    // ---- application events ----------------------------------------------------------------

    protected override void OnApplicationQuit() => exiting = true;

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) anxiousToSave = true;
    }

    protected override void OnApplicationPause(bool paused) => SaveGameNow(true);
}
