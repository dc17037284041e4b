/*
 * Runs the narration inside the complete main scene, from the stored subtitle setting and the
 * script's contents to lines that are triggered by moving the player. xUnit creates a new instance
 * for each test, so each gets its own data folder, runtime and scene. The constructor prepares the
 * runtime, builds the scene and waits for the voices; the tests then teleport the rig with MoveRig
 * and run frames until the narrator reacts.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Tests.Shared;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Narration;

/// <summary>
/// The narration inside the main scene, with the shipped texts and a data folder of its own, so the
/// key lines are voiced by the speech program (installed on the machines that run the tests).
/// </summary>
public sealed class MainSceneNarrationTests : IDisposable
{
    readonly TempFolder _data = new();
    readonly Runtime _rt = new();
    readonly MainSceneParts _scene;
    readonly NarrationParts _n;

    public MainSceneNarrationTests()
    {
        // Mixer, preferences and localisation have to be in place before MainScene.Build, since
        // the narration built there uses all three.
        _rt.AddSystem(GameMixer.Silent(_rt));
        _rt.Prefs = new PreferenceStore(_data.Path);
        _rt.Localisation = Localisation.Load(Path.Combine(NarrationScript.DefaultDataFolder, "localisation.tsv"));
        _scene = MainScene.Build(_rt);
        _n = _scene.Narration;
        // Two frames let the components start and queue their voice work; only then is there
        // something for Drain to wait for.
        Step(2);
        Assert.True(_rt.Background.Drain(TimeSpan.FromSeconds(60)), "the voices were not ready in time");
        Time.TimeScale = 1; // the opening teleport's slow motion is not what these steps are about
    }

    public void Dispose() => _data.Dispose();

    void Step(int frames) => _rt.RunFrames(frames);

    /// <summary>Moves every body of the rig by the same offset, as a teleport would.</summary>
    void MoveRig(Vector2 to)
    {
        var rig = _scene.Rig;
        // Measured from the pot and applied to all six bodies, so the rig keeps its pose.
        // Velocities are cleared, or the speed from before the jump would carry on at the new
        // place.
        var offset = to - rig.Pot.Position;
        foreach (var b in new[] { rig.Pot, rig.Body, rig.Arm, rig.Shaft, rig.Grip, rig.Head })
        {
            b.Position += offset;
            b.Velocity = Vector2.Zero;
        }
    }

    [VoiceFact]
    public void The_climb_shows_subtitles_unless_the_player_turned_them_off()
    {
        Assert.True(_n.Narrator.showSubtitles);               // no "SubtitlesOn" stored: on
        // The fallback of -1 tells a stored 1 from a missing key, so this also checks that the
        // default was written back.
        Assert.Equal(1, _rt.Prefs.GetInt("SubtitlesOn", -1));

        using var data = new TempFolder();
        var rt = new Runtime { Prefs = new PreferenceStore(data.Path) };
        // Stored before the scene is built, because the narrator reads the setting as it starts.
        rt.Prefs.SetInt("SubtitlesOn", 0);
        var off = MainScene.Build(rt);
        for (int f = 0; f < 3; f++) rt.RunFrame(1.0 / 60);
        Assert.False(off.Narration.Narrator.showSubtitles);
        // The second Runtime took over as the current one, so the test's own is put back.
        _rt.MakeCurrent();
    }

    [VoiceFact]
    public void The_scene_carries_the_whole_script_and_every_key_line()
    {
        var narrator = SceneObject.FindWithTag(NarrationBuilder.NarratorTag)!.GetComponent<Narrator>()!;
        Assert.Same(_n.Narrator, narrator);
        Assert.Equal(75, narrator.Observations2.Count);
        Assert.Equal(30, narrator.Condolences2.Count);
        // The key lines must be in order from DIALOG_KEY_01 to DIALOG_KEY_26, with two digits, as
        // the narrator refers to them by position.
        Assert.Equal(Enumerable.Range(1, 26).Select(i => $"DIALOG_KEY_{i:00}"), narrator.KeyDialog!.Select(k => k.textLine));
        Assert.All(narrator.KeyDialog!, k => Assert.NotNull(k.audioLine));
        Assert.DoesNotContain(narrator.KeyDialog!, k => k.heard);
        Assert.Equal(5, narrator.Observations2.Count(o => o.isMusic));

        using var w = new ReportWriter();
        narrator.Contribute(w);
        Assert.Contains("\"missingTexts\": 0", w.Finish());
    }

    [VoiceFact]
    public void Climbing_past_the_first_key_line_plays_it_on_the_voice_and_marks_it_heard()
    {
        var key0 = _n.Narrator.KeyDialog![0];
        MoveRig(new Vector2(-36.5f, -2.3f));
        _rt.RunUntil("the first key line is said", () => _n.Narrator.lastBit == key0, 120);
        Assert.Same(key0.audioLine, _n.Narrator.VO!.Clip);
        Assert.True(_n.Narrator.VO.IsPlaying);
        Assert.Equal(1, Analytics.EventCount(_rt));
        // The log is written in the background, so the file is read only after Flush reports that
        // the writer has caught up.
        Assert.True(Analytics.Flush(_rt, TimeSpan.FromSeconds(30)), "the event log's writer did not catch up");
        Assert.Contains("\"event\":\"Checkpoint\"", File.ReadAllText(Path.Combine(_data.Path, AnalyticsLogFile.FileName)));
        // A key line counts as heard only when it has played to its end, so this wait is much
        // longer than the one for its start.
        _rt.RunUntil("the first key line is heard to its end", () => key0.heard, 60 * 30);
        Assert.Equal(0, _n.Narrator.maxKey);
    }

    [VoiceFact]
    public void A_long_fall_plays_a_condolence_with_subtitle_pages_and_a_piano_swell()
    {
        _n.Narrator.ToggleSubtitles(true);
        // Without this the jump upwards would set off the key lines it passes, and they would
        // stand in the way of the condolence.
        _n.Narrator.speedrun = true; // climb to the top of the stair without stopping for every key line
        MoveRig(new Vector2(14f, 13.3f));
        Step(10);
        _n.Narrator.speedrun = false;
        Step(130); // the climb's own big step leaves the fast window
        // Drops the rig from a height of 13.3 to -2.4, nearly 16 units, which the meter takes for
        // a serious loss.
        MoveRig(new Vector2(-44.3f, -2.4f));
        var first = _n.Narrator.Condolences2[0];
        _rt.RunUntil("the fall's condolence is said", () => _n.Narrator.lastBit == first, 30);
        // Unlike a key line, a condolence is marked as heard while it is still playing.
        Assert.True(first.heard);
        Assert.True(_n.Narrator.VO!.IsPlaying);
        Assert.Equal(1f, _n.Narrator.targetPianoVolume);
        Assert.Equal("That was a long way down. It is all still there, waiting to be climbed again.", _n.Subtitles.Text);
        Assert.True(_n.Meter.LastSeriousLossTimestamp > DateTimeOffset.MinValue);
        // The piano and the subtitles fade in towards their targets, so they are checked some
        // frames later and only against lower bounds.
        Step(120);
        Assert.True(_n.Narrator.Piano!.Volume > 0f);
        Assert.True(_n.Subtitles.Color.A > 0.5f);
    }
}
