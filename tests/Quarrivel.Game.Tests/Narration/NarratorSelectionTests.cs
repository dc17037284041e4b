/*
 * Runs a Narrator inside a NarratorFixture one frame at a time and checks which line it queues,
 * which heard flags change, and how the done lists are taken in and given out. Tests feed it
 * through UpdateDistance, SlowProgress, FastRetreat, SayDialog or a StuckDetector, then call Step
 * so that it can react. KeyDialog is null until the first frame, so many tests begin with Started,
 * which runs that frame; those that must arrange something earlier build the fixture themselves.
 * Settle lets a started line run out, which matters because a waiting or playing line blocks
 * further offers.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Narration;
using static Quarrivel.Game.Narration.Narrator;

namespace Quarrivel.Game.Tests.Narration;

/// <summary>Which line is queued when, and the done lists.</summary>
public class NarratorSelectionTests
{
    /// <summary>Lets the line that just started run out: no clip and no text, so one frame is enough.</summary>
    static void Settle(NarratorFixture f) => f.StepUntil(() => f.Narrator.dialogueQueue.Count == 0 && !f.VO.IsPlaying && f.Narrator.subtitleTimer <= 0);

    /// <summary>
    /// The first frame has already run on return, so its clearing of heard flags is over and flags
    /// a test sets afterwards survive. Tests that leave out the positions count on four key lines
    /// that behave as if they stood at 10, 20, 30 and 40.
    /// </summary>
    static NarratorFixture Started(float[]? keys = null, int observations = 9, int condolences = 3)
    {
        var f = new NarratorFixture(keys, observations, condolences);
        f.Step();
        return f;
    }

    // ---- the first frame --------------------------------------------------------------------

    [Fact]
    public void Key_lines_are_built_on_the_first_frame_in_order_along_the_spline_from_active_lines_only()
    {
        // KEY_0 is given the larger position on purpose: sorted by position, the list must read
        // KEY_1 (10), NESTED (25), KEY_0 (40), which differs from creation order. The hidden line
        // at 5 would come first if inactive objects were included.
        var f = new NarratorFixture(new float[] { 40, 10 });
        var group = new SceneObject("group", f.Container.Transform);
        f.AddKeyLine("NESTED", 25, parent: group.Transform);
        var hidden = f.AddKeyLine("HIDDEN", 5);
        hidden.SceneObject.SetActive(false);
        Assert.Null(f.Narrator.KeyDialog);
        f.Step();
        var keys = f.Narrator.KeyDialog!;
        Assert.Equal(new[] { "KEY_1", "NESTED", "KEY_0" }, keys.Select(k => k.textLine));
        Assert.Equal(10f, keys[0].splinePos, 2);
        Assert.Equal(25f, keys[1].splinePos, 2);
        Assert.Equal(40f, keys[2].splinePos, 2);
        Assert.All(keys, k => Assert.False(k.isMusic));
        // The getter's buffer is sized from the built list, so it has 3 entries although four key
        // lines were added.
        Assert.Equal(3, f.Narrator.getKeyDialogDoneList().Length);
    }

    /// <summary>
    /// mouseBit keeps its heard flag while entry 5 of Observations2 loses its own, so the clearing
    /// covers the observation list but not that separate line. The null newKeyDialogDone shows that
    /// no list is left pending afterwards.
    /// </summary>
    [Fact]
    public void A_new_game_clears_every_heard_flag_on_the_first_frame_including_the_start_up_observation()
    {
        var f = new NarratorFixture(observations: 9);
        f.Step();
        Assert.True(f.Narrator.mouseBit.heard);
        Assert.False(f.Narrator.Observations2[5].heard);
        Assert.DoesNotContain(f.Narrator.KeyDialog!, k => k.heard);
        Assert.Null(f.Narrator.newKeyDialogDone);
    }

    /// <summary>
    /// The extra child is the only difference from a plain new game. It leaves newKeyDialogDone
    /// pending even after three frames, and while a list is pending no flag is changed, so the
    /// start-up flag stays set.
    /// </summary>
    [Fact]
    public void With_a_container_child_that_holds_no_key_line_nothing_is_cleared_and_the_start_up_flag_stays()
    {
        var f = new NarratorFixture();
        new SceneObject("not a line", f.Container.Transform);
        f.Step(3);
        Assert.True(f.Narrator.Observations2[5].heard);
        Assert.NotNull(f.Narrator.newKeyDialogDone);
    }

    [Fact]
    public void The_clicks_key_is_created_once_and_flushed_and_an_existing_count_is_kept()
    {
        var f = new NarratorFixture();
        Assert.False(f.Runtime.Prefs.HasKey(ClicksKey));
        f.Step();
        Assert.True(f.Runtime.Prefs.HasKey(ClicksKey));
        Assert.Equal(0, f.Runtime.Prefs.GetInt(ClicksKey));

        // The count is stored before the first frame, so start-up code that wrote its 0 without
        // looking for the key would destroy the 17.
        var g = new NarratorFixture();
        g.Runtime.Prefs.SetInt(ClicksKey, 17);
        g.Step();
        Assert.Equal(17, g.Runtime.Prefs.GetInt(ClicksKey));
    }

    // ---- done lists -------------------------------------------------------------------------

    [Fact]
    public void Done_lists_of_the_right_lengths_are_applied_on_the_next_frame_and_set_the_furthest_key()
    {
        // The list lengths below must equal these counts, 4, 9 and 3; otherwise nothing would be
        // applied.
        var f = Started(new float[] { 10, 20, 30, 40 }, observations: 9, condolences: 3);
        f.Narrator.setDialogDoneLists(new byte[] { 1, 1, 0, 0 }, new byte[] { 1, 0, 2, 0, 0, 0, 0, 0, 1 }, new byte[] { 0, 1, 0 });
        // setDialogDoneLists only stores the arrays. The flags change in the next Step, so a
        // caller that reads them straight after the call still sees the old state.
        Assert.False(f.Narrator.KeyDialog![0].heard);
        f.Step();
        Assert.Equal(new[] { true, true, false, false }, f.Narrator.KeyDialog.Select(k => k.heard));
        // maxKey is the index of the last key line marked heard: { 1, 1, 0, 0 } gives 1.
        Assert.Equal(1, f.Narrator.maxKey);
        // Only the value 1 counts as heard.
        Assert.Equal(new[] { true, false, false, false, false, false, false, false, true }, f.Narrator.Observations2.Select(o => o.heard));
        Assert.Equal(new[] { false, true, false }, f.Narrator.Condolences2.Select(c => c.heard));
        // Null marks a list as used up, so flags set later are not overwritten by the same list on
        // a following frame.
        Assert.Null(f.Narrator.newKeyDialogDone);
        Assert.Null(f.Narrator.newObservationDialogDone);
        Assert.Null(f.Narrator.newCondolenceDialogDone);
    }

    /// <summary>
    /// The first four rows have just one wrong length against 4, 9 and 3, and the last has all
    /// three wrong. A single mismatch must hold back all the lists, including those that would fit.
    /// </summary>
    [Theory]
    [InlineData(3, 9, 3)]
    [InlineData(5, 9, 3)]
    [InlineData(4, 8, 3)]
    [InlineData(4, 9, 4)]
    [InlineData(0, 0, 0)]
    public void Done_lists_of_a_mismatched_length_are_never_applied_and_stay_pending(int keys, int observations, int condolences)
    {
        var f = Started(new float[] { 10, 20, 30, 40 }, observations: 9, condolences: 3);
        // These two flags are set beforehand and the lists hold only ones, so both a partial
        // application and a wipe would show up in the comparison.
        f.Narrator.KeyDialog![2].heard = true;
        f.Narrator.Observations2[4].heard = true;
        var k = Enumerable.Repeat((byte)1, keys).ToArray();
        f.Narrator.setDialogDoneLists(k, Enumerable.Repeat((byte)1, observations).ToArray(), Enumerable.Repeat((byte)1, condolences).ToArray());
        f.Step(5);
        Assert.Equal(new[] { false, false, true, false }, f.Narrator.KeyDialog.Select(x => x.heard));
        Assert.Equal(1, f.Narrator.Observations2.Count(o => o.heard));
        Assert.DoesNotContain(f.Narrator.Condolences2, c => c.heard);
        // The same array instance is still there after five frames, so a mismatch neither discards
        // nor replaces the pending list.
        Assert.Same(k, f.Narrator.newKeyDialogDone);
    }

    /// <summary>
    /// The lists, the speedrun flag and the played time are all set before the first frame, which
    /// therefore must not reset them to new-game values. Played time ends above 321 because the
    /// frame's own time is added to the restored value.
    /// </summary>
    [Fact]
    public void A_save_handed_over_before_the_narrator_starts_is_kept_through_its_start()
    {
        var f = new NarratorFixture(new float[] { 10, 20, 30, 40 }, observations: 9, condolences: 3);
        f.Narrator.setDialogDoneLists(new byte[] { 1, 1, 1, 0 }, new byte[9], new byte[] { 1, 0, 0 });
        f.Narrator.speedrun = true;
        f.Narrator.timePlayedThisGame = 321f;
        f.Step();
        Assert.Equal(new[] { true, true, true, false }, f.Narrator.KeyDialog!.Select(k => k.heard));
        Assert.True(f.Narrator.Condolences2[0].heard);
        Assert.Equal(2, f.Narrator.maxKey);
        Assert.True(f.Narrator.speedrun);
        Assert.True(f.Narrator.timePlayedThisGame > 321f);
    }

    /// <summary>
    /// A caller that wants to keep a result must copy it, since the next call overwrites the array.
    /// </summary>
    [Fact]
    public void The_getters_fill_and_return_the_same_buffer_each_time()
    {
        var f = Started(observations: 6, condolences: 3);
        f.Narrator.Observations2[1].heard = true;
        var first = f.Narrator.getObservationDialogDoneList();
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0 }, first);
        f.Narrator.Observations2[1].heard = false;
        f.Narrator.Observations2[4].heard = true;
        var second = f.Narrator.getObservationDialogDoneList();
        Assert.Same(first, second);
        // The older reference is checked after the second call: entry 1 went back to 0 and entry 4
        // became 1, so the getter writes zeros as well as ones.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 1, 0 }, first);

        f.Narrator.KeyDialog![3].heard = true;
        Assert.Same(f.Narrator.getKeyDialogDoneList(), f.Narrator.getKeyDialogDoneList());
        Assert.Equal(new byte[] { 0, 0, 0, 1 }, f.Narrator.getKeyDialogDoneList());
        f.Narrator.Condolences2[2].heard = true;
        Assert.Same(f.Narrator.CondoluenceReturnval, f.Narrator.getCondolenceDialogDoneList());
        Assert.Equal(new byte[] { 0, 0, 1 }, f.Narrator.CondoluenceReturnval);
    }

    // ---- key lines --------------------------------------------------------------------------

    [Fact]
    public void Passing_a_key_line_queues_it_plays_it_on_the_voice_source_reports_a_checkpoint_and_marks_it_heard()
    {
        var f = Started();
        var key1 = f.Narrator.KeyDialog![1];
        // Without a clip the line could run out almost at once; with one there is a stretch in
        // which it plays but is not yet heard.
        key1.audioLine = NarratorFixture.Clip(1);
        f.Narrator.KeyDialog[0].heard = true;
        int before = Analytics.EventCount(f.Runtime);
        f.Narrator.UpdateDistance(20.5f);
        f.Step();
        Assert.Same(key1, f.Narrator.lastBit);
        Assert.True(f.VO.IsPlaying);
        Assert.Same(key1.audioLine, f.VO.Clip);
        Assert.Equal(before + 1, Analytics.EventCount(f.Runtime));
        // A key line becomes heard when it ends, not when it is queued or started, and the
        // furthest key is checked only after that.
        Assert.False(key1.heard);
        f.StepUntil(() => key1.heard);
        Assert.Equal(1, f.Narrator.maxKey);
        Assert.Equal(1, f.Narrator.currentKey);
    }

    /// <summary>
    /// At 35 the lines at 10, 20 and 30 have been passed but not the one at 40. A successful report
    /// ends the scan for that frame, so three frames are needed to queue the three lines.
    /// </summary>
    [Fact]
    public void Several_passed_key_lines_are_queued_one_per_frame_lowest_first()
    {
        var f = Started();
        f.Narrator.UpdateDistance(35);
        f.Step();
        Assert.True(f.Narrator.KeyDialog![0].inUse);
        Assert.False(f.Narrator.KeyDialog[1].inUse);
        f.Step();
        Assert.True(f.Narrator.KeyDialog[1].inUse);
        f.Step();
        Assert.True(f.Narrator.KeyDialog[2].inUse);
        Assert.False(f.Narrator.KeyDialog[3].inUse);
    }

    /// <summary>
    /// Makes each report throw, to show that a broken sink cannot stop the narration.
    /// </summary>
    sealed class FailingSink : IAnalyticsSink
    {
        public void Write(DateTime utc, string name, IReadOnlyList<KeyValuePair<string, object?>> parameters) => throw new IOException("disk full");
    }

    [Fact]
    public void A_failing_checkpoint_report_warns_and_the_scan_goes_on_with_the_next_line()
    {
        var f = Started();
        Analytics.SetSink(f.Runtime, new FailingSink());
        using var log = new LogCapture();
        f.Narrator.UpdateDistance(25);
        f.Step();
        Assert.True(f.Narrator.KeyDialog![0].inUse);
        Assert.True(f.Narrator.KeyDialog[1].inUse);
        Assert.Equal(2, log.Count(LogLevel.Warning, "Analytics failed"));
    }

    [Fact]
    public void A_key_line_cuts_off_an_observation_which_is_then_heard_but_never_another_key_line()
    {
        var f = Started();
        var obs = f.Narrator.Observations2[0];
        // The clip must still be playing when the key line is passed, or there would be nothing to
        // cut off.
        obs.audioLine = NarratorFixture.Clip(10);
        f.Narrator.SayDialog(obs);
        f.Step();
        Assert.True(f.VO.IsPlaying);
        f.Narrator.UpdateDistance(11);
        f.Step();
        // The interrupted observation counts as heard, so it is not offered again.
        Assert.True(obs.heard);
        Assert.Same(f.Narrator.KeyDialog![0], f.Narrator.lastBit);

        var g = Started();
        var key0 = g.Narrator.KeyDialog![0];
        key0.audioLine = NarratorFixture.Clip(10);
        g.Narrator.UpdateDistance(11);
        g.Step();
        g.Narrator.UpdateDistance(21);
        // Three frames give the second key line time to start if it could interrupt; it has to
        // stay in the queue while the first one plays.
        g.Step(3);
        Assert.Same(key0, g.Narrator.lastBit);
        Assert.True(g.VO.IsPlaying);
        Assert.Equal(new[] { g.Narrator.KeyDialog[1] }, g.Narrator.dialogueQueue);
    }

    /// <summary>
    /// The segment is the index of the key line just behind the player: 15 lies between 10 and 20,
    /// giving 0, and 39.9 lies between 30 and 40, giving 2.
    /// </summary>
    [Theory]
    [InlineData(15f, 0)]
    [InlineData(25f, 1)]
    [InlineData(39.9f, 2)]
    public void The_current_key_segment_follows_the_distance(float distance, int key)
    {
        var f = Started();
        f.Narrator.UpdateDistance(distance);
        f.Step();
        Assert.Equal(key, f.Narrator.currentKey);
    }

    /// <summary>
    /// A row with onKey of 0 or more ignores its distance and uses that key line's position. 5 is
    /// before the first line and 45 is past the last, so neither lies between two lines.
    /// </summary>
    [Theory]
    [InlineData(5f, -1)]
    [InlineData(0f, 1)]
    [InlineData(0f, 3)]
    [InlineData(45f, -1)]
    public void Outside_every_segment_or_exactly_on_a_key_line_the_segment_is_kept(float distance, int onKey)
    {
        var f = Started();
        f.Narrator.currentKey = 2;
        // With all key lines heard, none is queued by the distance update and only the segment
        // logic is under test.
        f.Narrator.KeyDialog!.ForEach(k => k.heard = true);
        // The stored splinePos is used rather than 20 or 40, because the segment limits are
        // compared exactly and the computed position may differ slightly from the round number.
        f.Narrator.UpdateDistance(onKey >= 0 ? f.Narrator.KeyDialog[onKey].splinePos : distance);
        f.Step();
        Assert.Equal(2, f.Narrator.currentKey);
    }

    // ---- slow progress ----------------------------------------------------------------------

    static List<string> OfferAll(NarratorFixture f, int times)
    {
        var offered = new List<string>();
        for (int i = 0; i < times; i++)
        {
            // The average sinks on each frame without pointer movement, and Settle runs frames, so
            // it is raised again before each offer to keep the player counted as active.
            f.Narrator.averageMouse = 1;
            int before = f.Narrator.dialogueQueue.Count;
            f.Narrator.SlowProgress();
            // The queue grows only if something was offered, so rounds that offer nothing add no
            // entry to the result.
            if (f.Narrator.dialogueQueue.Count > before) offered.Add(f.Narrator.dialogueQueue[^1].textLine);
            Settle(f);
        }
        return offered;
    }

    /// <summary>
    /// Segment 2 owns observations 6, 7 and 8, three per segment starting at 2 × 3. With maxKey at
    /// 3 or 5 the player has been further before, so OBS_8 is allowed; with maxKey at 2 it is held
    /// back. The fourth round finds nothing left.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { "OBS_6", "OBS_7", "OBS_8" })]
    [InlineData(3, new[] { "OBS_6", "OBS_7", "OBS_8" })]
    [InlineData(2, new[] { "OBS_6", "OBS_7" })]
    public void Slow_progress_offers_the_segments_observations_and_the_third_only_below_the_furthest_key(int maxKey, string[] expected)
    {
        var f = Started(new float[] { 10, 20, 30, 40, 50, 60 }, observations: 15);
        f.Narrator.KeyDialog![0].heard = true;
        f.Narrator.currentKey = 2;
        f.Narrator.maxKey = maxKey;
        Assert.Equal(expected, OfferAll(f, 4));
        Assert.All(f.Narrator.Observations2.Where(o => expected.Contains(o.textLine)), o => Assert.True(o.heard));
    }

    /// <summary>
    /// maxKey starts at 3 to show that it is lowered to 0, not merely left alone. This path also
    /// reports one analytics event.
    /// </summary>
    [Fact]
    public void Slow_progress_before_the_first_key_line_queues_it_and_sets_the_furthest_key_to_zero()
    {
        var f = Started();
        f.Narrator.maxKey = 3;
        f.Narrator.averageMouse = 1;
        int events = Analytics.EventCount(f.Runtime);
        f.Narrator.SlowProgress();
        Assert.Equal(new[] { f.Narrator.KeyDialog![0] }, f.Narrator.dialogueQueue);
        Assert.Equal(0, f.Narrator.maxKey);
        Assert.Equal(events + 1, Analytics.EventCount(f.Runtime));
    }

    /// <summary>
    /// Each entry creates one condition that must silence slow progress by itself. The string only
    /// labels the case, as the test ignores it.
    /// </summary>
    public static TheoryData<string, Action<NarratorFixture>> Silencers => new()
    {
        { "the player is idle", f => f.Narrator.averageMouse = 0.049f },
        { "a line waits in the queue", f => f.Narrator.dialogueQueue.Add(new DialogBit()) },
        { "the voice plays", f => { f.VO.Clip = NarratorFixture.Clip(5); f.VO.Play(); } },
        { "the music plays", f => { f.DJ.Clip = NarratorFixture.Clip(5); f.DJ.Play(); } },
        { "the last condolence was heard", f => f.Narrator.Condolences2[^1].heard = true },
        { "key line 21 was heard", f => f.Narrator.KeyDialog![21].heard = true },
    };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void Slow_progress_offers_nothing_when(string _, Action<NarratorFixture> arrange)
    {
        // Index 21 has to exist for the last entry, hence 23 key lines, at 4, 8 and so on up to
        // 92. Their 22 segments with three observations each need 66.
        var f = Started(Enumerable.Range(1, 23).Select(i => i * 4f).ToArray(), observations: 66);
        f.Narrator.KeyDialog![0].heard = true;
        f.Narrator.averageMouse = 1;
        arrange(f);
        // Counted after the arrangement, because one of the cases puts a line in the queue itself.
        int queued = f.Narrator.dialogueQueue.Count;
        f.Narrator.SlowProgress();
        Assert.Equal(queued, f.Narrator.dialogueQueue.Count);
        Assert.DoesNotContain(f.Narrator.Observations2, o => o.heard);
    }

    [Fact]
    public void Pointer_activity_is_a_slow_average_of_the_squared_movement()
    {
        // The input source is added only after the first frame, so the average starts from 0. The
        // second frame then gives 0.25 + 24.75 × 0.01 = 0.4975.
        var f = Started();
        var input = f.Runtime.AddSystem(new Quarrivel.Engine.Input.InputSystem(new MoveEveryFrame(3, 4)));
        f.Step();
        Assert.Equal(0.25f, f.Narrator.averageMouse, 5); // 0 + (25 − 0) × 0.01
        f.Step();
        Assert.Equal(0.25f + (25 - 0.25f) * 0.01f, f.Narrator.averageMouse, 5);
        Assert.NotNull(input);
    }

    /// <summary>
    /// Reports the same movement on each sample; 3 and 4 give a squared length of 25.
    /// </summary>
    sealed class MoveEveryFrame(float x, float y) : Quarrivel.Engine.Input.IInputSource
    {
        public void Sample(Quarrivel.Engine.Input.InputState state, long frame) => state.MovePointer(new Vector2(x, y));
    }

    // ---- falls ------------------------------------------------------------------------------

    [Fact]
    public void Falls_offer_the_condolences_in_order_each_once_and_then_nothing()
    {
        var f = Started(condolences: 3);
        var offered = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            f.Narrator.FastRetreat();
            offered.AddRange(f.Narrator.dialogueQueue.Select(d => d.textLine));
            // Unlike a key line, a condolence is marked heard as soon as it is queued, so a
            // further fall moves on to the next one. Three lines over five falls leave the last
            // two rounds empty.
            Assert.All(f.Narrator.dialogueQueue, d => Assert.True(d.heard));
            Settle(f);
        }
        Assert.Equal(new[] { "CONDOLENCE_0", "CONDOLENCE_1", "CONDOLENCE_2" }, offered);
    }

    [Fact]
    public void A_fall_during_an_observation_queues_a_condolence_but_not_during_a_key_line_or_with_a_full_queue()
    {
        var f = Started();
        var obs = f.Narrator.Observations2[0];
        obs.audioLine = NarratorFixture.Clip(5);
        f.Narrator.SayDialog(obs);
        f.Step();
        f.Narrator.FastRetreat();
        Assert.Equal(new[] { f.Narrator.Condolences2[0] }, f.Narrator.dialogueQueue);
        // The first condolence still waits behind the observation, so a second fall adds nothing.
        f.Narrator.FastRetreat();
        Assert.Single(f.Narrator.dialogueQueue);

        var g = Started();
        g.Narrator.KeyDialog![0].audioLine = NarratorFixture.Clip(5);
        g.Narrator.UpdateDistance(11);
        g.Step();
        g.Narrator.FastRetreat();
        Assert.Empty(g.Narrator.dialogueQueue);
        // A fall that is ignored must not use up a condolence, so the first one remains available
        // for a later fall.
        Assert.DoesNotContain(g.Narrator.Condolences2, c => c.heard);
    }

    // ---- the stuck detector -----------------------------------------------------------------

    static (NarratorFixture, StuckDetector) WithDetector()
    {
        // The detector gets its narrator before the first frame runs, so it is fully wired from
        // its first update.
        var f = new NarratorFixture();
        var d = new SceneObject("Stuck detector").AddComponent<StuckDetector>();
        d.narrator = f.Narrator;
        f.Step();
        return (f, d);
    }

    [Fact]
    public void Both_areas_occupied_for_two_point_one_seconds_queue_the_antenna_line_once()
    {
        var (f, d) = WithDetector();
        d.triggers[0] = d.triggers[1] = true;
        // 1.9 seconds stays below the two-second limit and the 0.2 added next passes it.
        f.Step(NarratorFixture.Frames(1.9));
        Assert.False(f.Narrator.antennaBit.inUse);
        f.Step(NarratorFixture.Frames(0.2));
        Assert.True(f.Narrator.antennaBit.inUse);
        Assert.True(d.done);
        Assert.True(f.Narrator.antennaBit.heard);
        f.Step(NarratorFixture.Frames(5));
        // The antenna line may be waiting or already started, so both places are counted. Both
        // areas stay occupied for five more seconds, which would queue it again if done did not
        // prevent that.
        Assert.Equal(1, f.Narrator.dialogueQueue.Count + (f.Narrator.lastBit == f.Narrator.antennaBit ? 1 : 0));
    }

    [Fact]
    public void Leaving_one_area_before_two_seconds_resets_the_timer()
    {
        var (f, d) = WithDetector();
        d.triggers[0] = d.triggers[1] = true;
        f.Step(NarratorFixture.Frames(1.9));
        d.triggers[1] = false;
        f.Step();
        Assert.Equal(0f, d.timer);
        d.triggers[1] = true;
        // A timer that merely paused would reach 3.8 seconds here and trigger; after a reset it is
        // at 1.9 and stays silent.
        f.Step(NarratorFixture.Frames(1.9));
        Assert.False(f.Narrator.antennaBit.inUse);
        f.Step(NarratorFixture.Frames(0.2));
        Assert.True(f.Narrator.antennaBit.inUse);
    }

    [Fact]
    public void One_area_alone_never_counts_as_stuck()
    {
        var (f, d) = WithDetector();
        d.triggers[0] = true;
        f.Step(NarratorFixture.Frames(10));
        Assert.Equal(0f, d.timer);
        Assert.False(f.Narrator.antennaBit.inUse);
    }

    // ---- report -----------------------------------------------------------------------------

    [Fact]
    public void The_report_group_counts_lines_heard_flags_and_terms_without_a_text_in_some_language()
    {
        var f = Started(observations: 6, condolences: 2);
        // The 14 terms cover 4 key lines, 6 observations, 2 condolences and the 2 separate lines,
        // so the one entry changed below is the only possible source of a missing text.
        foreach (var term in new[] { "KEY_0", "KEY_1", "KEY_2", "KEY_3", "OBS_0", "OBS_1", "OBS_2", "OBS_3", "OBS_4", "OBS_5", "CONDOLENCE_0", "CONDOLENCE_1", AntennaTerm, MouseTerm })
            f.Texts.Set(term, "text");
        f.Texts.Set("OBS_3", 4, "");
        f.Narrator.Observations2[1].heard = true;
        f.Narrator.KeyDialog![0].heard = true;
        using var w = new ReportWriter();
        f.Narrator.Contribute(w);
        using var doc = System.Text.Json.JsonDocument.Parse(w.Finish());
        var g = doc.RootElement.GetProperty("narrator");
        Assert.Equal(4, g.GetProperty("keyLines").GetInt32());
        Assert.Equal(6, g.GetProperty("observations").GetInt32());
        Assert.Equal(2, g.GetProperty("condolences").GetInt32());
        // One observation and one key line are counted. mouseBit is also heard after the first
        // frame but does not enter the total.
        Assert.Equal(2, g.GetProperty("heard").GetInt32());
        Assert.Equal(1, g.GetProperty("missingTexts").GetInt32());
    }
}
