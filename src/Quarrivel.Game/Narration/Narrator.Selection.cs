using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Game.Narration;

/// <summary>
/// Which line the narrator queues and when: key lines as the climber passes their places along the
/// level spline, observations when the progress meter reports slow progress, condolences after a
/// serious fall, the antenna line when the climber is stuck there. Also the done lists through which
/// the save keeps what has been heard.
/// </summary>
public sealed partial class Narrator
{
    public const string AntennaTerm = "DIALOG_STUCK_ANTENNA";
    public const string MouseTerm = "DIALOG_MOUSE_CLICKED";
    public const string ClicksKey = "Clicks";
    public const string CheckpointEvent = "Checkpoint";
    /// <summary>Once this key line has been heard, slow progress is left alone: the climber is near the top.</summary>
    public const int LastKeyForObservations = 21;
    /// <summary>Below this pointer activity the player is taken to be idle.</summary>
    public const float IdleMouse = 0.05f;

    readonly KeyValuePair<string, object?>[] _checkpoint = new KeyValuePair<string, object?>[2];

    void StartSelection()
    {
        currentDistance = 0;
        averageMouse = 0;
        if (!_restoredBeforeStart)
        {
            int children = keyDialogContainer?.Transform.ChildCount ?? 0;
            newKeyDialogDone = new byte[children];
            newObservationDialogDone = new byte[Observations2.Count];
            newCondolenceDialogDone = new byte[Condolences2.Count];
        }
        CondoluenceReturnval = new byte[Condolences2.Count];
        ObservationReturnval = new byte[Observations2.Count];
        antennaBit = new DialogBit { textLine = AntennaTerm, audioLine = antennaClip };
        mouseBit = new DialogBit { textLine = MouseTerm, audioLine = mouseClip };
        if (Prefs.HasKey(ClicksKey)) Prefs.GetInt(ClicksKey);
        else
        {
            Prefs.SetInt(ClicksKey, 0);
            Prefs.Save();
        }
        mouseBit.heard = true;
        if (Observations2.Count > 5) Observations2[5].heard = true;
    }

    void TrackPointer()
    {
        var d = Input.State.PointerDelta;
        averageMouse += (d.X * d.X + d.Y * d.Y - averageMouse) * 0.01f;
    }

    /// <summary>The key lines from the <see cref="DialogLine"/> objects, in order along the level spline.</summary>
    void BuildKeyDialog()
    {
        var lines = new List<DialogBit>();
        if (keyDialogContainer != null)
        {
            foreach (var d in keyDialogContainer.GetComponentsInChildren<DialogLine>())
            {
                float pos = 0;
                if (levelSpline != null) pos = levelSpline.DistanceAt(levelSpline.NearestParameter(d.Transform.Position));
                lines.Add(new DialogBit { textLine = d.subtitles, audioLine = d.clip, isMusic = false, splinePos = pos });
            }
        }
        // A stable sort keeps authoring order among lines at the same distance.
        KeyDialog = lines.OrderBy(static b => b.splinePos).ToList();
        DialogDoneReturnval = new byte[KeyDialog.Count];
    }

    void ApplyPendingDoneLists()
    {
        if (newKeyDialogDone == null || KeyDialog == null) return;
        if (newObservationDialogDone == null || newCondolenceDialogDone == null) return;
        if (newKeyDialogDone.Length != KeyDialog.Count || newObservationDialogDone.Length != Observations2.Count
            || newCondolenceDialogDone.Length != Condolences2.Count) return;
        for (int i = 0; i < KeyDialog.Count; i++)
        {
            KeyDialog[i].heard = newKeyDialogDone[i] == 1;
            if (i > 0 && KeyDialog[i - 1].heard && !KeyDialog[i].heard) maxKey = i - 1;
        }
        for (int i = 0; i < Observations2.Count; i++) Observations2[i].heard = newObservationDialogDone[i] == 1;
        for (int i = 0; i < Condolences2.Count; i++) Condolences2[i].heard = newCondolenceDialogDone[i] == 1;
        newKeyDialogDone = newObservationDialogDone = newCondolenceDialogDone = null;
    }

    void UpdateCurrentKey()
    {
        if (KeyDialog == null) return;
        for (int i = 0; i + 1 < KeyDialog.Count; i++)
        {
            if (KeyDialog[i].splinePos < currentDistance && currentDistance < KeyDialog[i + 1].splinePos)
            {
                currentKey = i;
                return;
            }
        }
    }

    void DevelopmentKeys()
    {
        if (!SceneObject.Runtime.Application.IsEditor || KeyDialog == null) return;
        var input = Input.State;
        if (input.GetKeyDown(Key.W) && KeyDialog.Count > 10)
        {
            InterruptCurrentLine();
            KeyDialog[10].heard = false;
            SayDialog(KeyDialog[10]);
        }
        if (input.GetKeyDown(Key.S))
        {
            speedrun = false;
            foreach (var k in KeyDialog)
            {
                if (k.heard) continue;
                InterruptCurrentLine();
                SayDialog(k);
                break;
            }
        }
    }

    void ScanKeyLines()
    {
        if (KeyDialog == null) return;
        for (int i = 0; i < KeyDialog.Count; i++)
        {
            var line = KeyDialog[i];
            if (!(currentDistance > line.splinePos) || line.heard || line.inUse) continue;
            // A key line cuts off an observation or a condolence, never another key line.
            if ((VoicePlaying || MusicPlaying) && lastBit != null && !KeyDialog.Contains(lastBit)) InterruptCurrentLine();
            SayDialog(line);
            if (ReportCheckpoint(i)) return;
        }
    }

    /// <summary>Reports reaching key line <paramref name="index"/>; false (with a warning) when the report failed.</summary>
    bool ReportCheckpoint(int index)
    {
        try
        {
            _checkpoint[0] = new("index", index);
            _checkpoint[1] = new("time", timePlayedThisGame);
            Analytics.CustomEvent(CheckpointEvent, _checkpoint);
            return true;
        }
        catch (Exception)
        {
            Log.Warning("Analytics failed");
            return false;
        }
    }

    /// <summary>The progress meter's report that the climber makes no headway: the first key line, or an observation.</summary>
    public void SlowProgress()
    {
        if (Condolences2.Count > 0 && Condolences2[^1].heard) return;
        if (KeyDialog != null && KeyDialog.Count > LastKeyForObservations && KeyDialog[LastKeyForObservations].heard) return;
        if (averageMouse < IdleMouse || dialogueQueue.Count > 0 || VoicePlaying || MusicPlaying) return;
        if (KeyDialog is { Count: > 0 } && !KeyDialog[0].heard)
        {
            SayDialog(KeyDialog[0]);
            maxKey = 0;
            ReportCheckpoint(0);
            return;
        }
        int g = 3 * currentKey;
        for (int k = 0; k < 2; k++)
        {
            if (g + k >= Observations2.Count) return;
            var o = Observations2[g + k];
            if (!o.heard && !o.inUse)
            {
                SayDialog(o);
                o.heard = true;
                return;
            }
        }
        if (g + 2 >= Observations2.Count) return;
        var third = Observations2[g + 2];
        if (third.heard || third.inUse) return;
        // The third observation of a segment is for a climber who is back below the furthest key line reached.
        if (currentKey < maxKey)
        {
            SayDialog(third);
            third.heard = true;
        }
    }

    /// <summary>The progress meter's report of a serious fall: the next condolence not yet heard.</summary>
    public void FastRetreat()
    {
        if (dialogueQueue.Count > 0) return;
        if ((VoicePlaying || MusicPlaying) && (lastBit == null || !Observations2.Contains(lastBit))) return;
        foreach (var c in Condolences2)
        {
            if (c.heard) continue;
            SayDialog(c);
            c.heard = true;
            return;
        }
    }

    /// <summary>The stuck detector's report: the antenna line, even in speed-run mode, once per scene load.</summary>
    public void StuckOnAntenna()
    {
        SayDialog(antennaBit);
        antennaBit.heard = true;
    }

    public void UpdateDistance(float d) => currentDistance = d;

    // ---- done lists -------------------------------------------------------------------------

    /// <summary>Heard flags of the key lines, 1 or 0 each; the same buffer every call, overwritten by the next.</summary>
    public byte[] getKeyDialogDoneList()
    {
        var list = KeyDialog ?? (IReadOnlyList<DialogBit>)Array.Empty<DialogBit>();
        if (DialogDoneReturnval.Length != list.Count) DialogDoneReturnval = new byte[list.Count];
        Fill(list, DialogDoneReturnval);
        return DialogDoneReturnval;
    }

    public byte[] getObservationDialogDoneList()
    {
        if (ObservationReturnval.Length != Observations2.Count) ObservationReturnval = new byte[Observations2.Count];
        Fill(Observations2, ObservationReturnval);
        return ObservationReturnval;
    }

    public byte[] getCondolenceDialogDoneList()
    {
        if (CondoluenceReturnval.Length != Condolences2.Count) CondoluenceReturnval = new byte[Condolences2.Count];
        Fill(Condolences2, CondoluenceReturnval);
        return CondoluenceReturnval;
    }

    static void Fill(IReadOnlyList<DialogBit> lines, byte[] buffer)
    {
        for (int i = 0; i < lines.Count; i++) buffer[i] = lines[i].heard ? (byte)1 : (byte)0;
    }

    /// <summary>Done lists of a loaded save: applied on the next frame, and only if every length matches its list.</summary>
    public void setDialogDoneLists(byte[] keyDialogDone, byte[] observationDialogDone, byte[] condolenceDialogDone)
    {
        newKeyDialogDone = keyDialogDone;
        newObservationDialogDone = observationDialogDone;
        newCondolenceDialogDone = condolenceDialogDone;
        if (!_started) _restoredBeforeStart = true;
    }

    // ---- authoring --------------------------------------------------------------------------

    public void AddNewObservation() => Observations2.Add(new DialogBit());
    public void RemoveObservation(int index) => Observations2.RemoveAt(index);
    public void AddNewCondolence() => Condolences2.Add(new DialogBit());
    public void RemoveCondolence(int index) => Condolences2.RemoveAt(index);
}
