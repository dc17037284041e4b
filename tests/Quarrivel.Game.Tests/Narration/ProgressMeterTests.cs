/*
 * Feeds a ProgressMeter with distances and checks its two windows of changes and the events it
 * raises to the narrator. Whole-frame tests set the camera's spline parameter and step the
 * runtime, while finer ones call Measure with a distance and an elapsed time. The fast window
 * follows frames and detects sudden falls; the slow window follows seconds and detects a lasting
 * lack of progress. Reports are seen only through their effect on the narrator's lines.
 */
using Quarrivel.Engine;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Rig;

namespace Quarrivel.Game.Tests.Narration;

/// <summary>The meter on the fixture's straight spline (distance = 100 × parameter), fed by the camera's parameter.</summary>
public class ProgressMeterTests
{
    sealed class Rig
    {
        public readonly NarratorFixture F;
        public readonly ProgressMeter Meter;
        /// <summary>The follow camera, switched off so that only the test sets its spline parameter.</summary>
        public readonly CameraControl Camera;
        public Narrator Narrator => F.Narrator;

        /// <summary>
        /// The start parameter is set before the first frame because the meter samples at once on
        /// that frame.
        /// </summary>
        public Rig(float startParameter = 0f)
        {
            F = new NarratorFixture();
            Camera = new SceneObject("Main Camera").AddComponent<CameraControl>();
            Camera.Enabled = false;
            Meter = F.Spline.SceneObject.AddComponent<ProgressMeter>();
            Meter.camControl = Camera;
            Meter.narrator = F.Narrator;
            Camera.lastTFValue = startParameter;
            F.Step();
            // The slow-progress report needs an active player; keep the pointer average high.
            Narrator.averageMouse = 1e9f;
        }

        /// <summary>Slow progress offers key line 0 first, so its being queued (or heard) shows the report.</summary>
        public bool SlowProgressReported => Narrator.KeyDialog![0].inUse;
        public bool FastRetreatReported => Narrator.Condolences2[0].heard;
    }

    [Fact]
    public void The_first_frame_samples_at_once_and_a_restored_climb_raises_no_event()
    {
        var r = new Rig(startParameter: 0.6f);
        Assert.Equal(60f, r.Meter.progress, 2);
        Assert.Equal(60f, r.Meter.SlowWindow[0], 2);
        Assert.Equal(60f, r.Meter.FastWindow[0], 2);
        Assert.Equal(60f, r.Narrator.currentDistance, 2);
        Assert.False(r.FastRetreatReported);
        Assert.False(r.SlowProgressReported);
        Assert.Equal(DateTimeOffset.MinValue, r.Meter.LastSeriousLossTimestamp);
    }

    /// <summary>
    /// The change is averaged over 120 entries, so the limit of 28.8 is an average loss of 0.24 per
    /// frame: 28.7 gives about 0.239 and stays quiet, 28.9 gives about 0.241 and reports.
    /// </summary>
    [Theory]
    [InlineData(28.7f, false)]
    [InlineData(28.9f, true)]
    [InlineData(60f, true)]
    public void A_drop_of_more_than_28_8_in_one_frame_is_a_fast_retreat_that_clears_and_reseeds(float drop, bool retreat)
    {
        var r = new Rig(startParameter: 0.5f);
        // That first delta of +50 would outweigh the drop while it is still in the window.
        r.F.Step(150); // the first frame's big delta leaves the fast window
        var before = DateTimeOffset.UtcNow;
        r.Camera.lastTFValue = (50f - drop) / 100f;
        r.F.Step();
        Assert.Equal(retreat, r.FastRetreatReported);
        if (!retreat)
        {
            Assert.Equal(-drop / 120f, r.Meter.AverageFastDelta, 3);
            return;
        }
        Assert.True(r.Meter.LastSeriousLossTimestamp >= before);
        Assert.All(r.Meter.FastWindow.ToArray(), d => Assert.Equal(0f, d));
        // Seeding with 9 rather than 0 makes the slow average start high, so no slow-progress
        // report can follow at once.
        Assert.All(r.Meter.SlowWindow.ToArray(), d => Assert.Equal(9f, d));
    }

    /// <summary>
    /// The last entry keeps its seed of 9, so 59 losses of 0.01 average (9 − 0.59) / 60, about
    /// 0.140. That is below the 0.15 of standing still. After 58 samples a second 9 remains and the
    /// average is still about 0.290.
    /// </summary>
    [Fact]
    public void Slow_progress_needs_a_net_loss_over_59_samples_after_a_reset()
    {
        var r = new Rig();
        r.Meter.Measure(50f, 1f);
        // Drops the sample just taken, whose large rise to 50 would delay the report.
        r.Meter.ResetSlowProgress();
        int samples = 0;
        float d = 50f;
        while (!r.SlowProgressReported && samples < 200)
        {
            d -= 0.01f;
            r.Meter.Measure(d, 1f);
            samples++;
        }
        Assert.Equal(59, samples);
        Assert.All(r.Meter.SlowWindow.ToArray(), x => Assert.Equal(9f, x)); // re-seeded after the report
    }

    [Fact]
    public void Standing_still_forever_never_reports_slow_progress()
    {
        var r = new Rig(startParameter: 0.3f);
        for (int i = 0; i < 300; i++) r.Meter.Measure(r.Meter.progress, 1f);
        Assert.False(r.SlowProgressReported);
        Assert.Equal((59 * 0f + 9f) / 60f, r.Meter.AverageSlowDelta, 4);
    }

    [Fact]
    public void The_last_entry_of_each_window_is_never_shifted_into()
    {
        var r = new Rig();
        float d = 0;
        // 400 samples exceed the length of both windows, so any entry that can be shifted into has
        // lost its seed by now.
        for (int i = 0; i < 400; i++) r.Meter.Measure(d += 0.05f, 1f);
        Assert.Equal(9f, r.Meter.SlowWindow[^1]);
        Assert.Equal(0f, r.Meter.FastWindow[^1]);
        Assert.Equal(0.05f, r.Meter.SlowWindow[^2], 4);
        Assert.Equal(0.05f, r.Meter.FastWindow[^2], 4);
    }

    [Fact]
    public void A_fall_of_more_than_100_in_a_second_enters_the_slow_window_as_minus_100()
    {
        var r = new Rig(startParameter: 0.9f);
        r.Meter.Measure(90f, 1f);
        // The fall from 90 to -30 is 120, which is limited to 100 in the slow window.
        r.Meter.Measure(-30f, 1f);
        Assert.Equal(-100f, r.Meter.NewDeltaSlowProgress);
    }

    [Fact]
    public void A_sample_is_taken_only_once_a_second_of_game_time_has_gathered()
    {
        var r = new Rig();
        Assert.Equal(0f, r.Meter.SlowWindow[0]); // the first frame's sample, standing at the start
        r.Meter.Measure(1f, 0.5f);
        r.Meter.Measure(2f, 0.25f);
        // Only 0.75 seconds have gathered, so nothing is shifted yet.
        Assert.Equal(0f, r.Meter.SlowWindow[0]);
        Assert.Equal(9f, r.Meter.SlowWindow[1]);
        r.Meter.Measure(3f, 0.25f);
        // The entry is the change since the last sample, 3 − 0, not the change of 1 since the last
        // call.
        Assert.Equal(3f, r.Meter.SlowWindow[0]);
    }

    [Fact]
    public void After_pausing_the_distance_stays_and_the_narrator_hears_nothing_more()
    {
        var r = new Rig(startParameter: 0.4f);
        r.F.Step(150);
        r.Meter.Pause(true);
        // From 40 to 10 is a drop of 30, enough for a fast retreat if the meter were running.
        r.Camera.lastTFValue = 0.1f;
        r.F.Step(10);
        Assert.Equal(40f, r.Meter.progress, 2);
        Assert.Equal(40f, r.Narrator.currentDistance, 2);
        Assert.False(r.FastRetreatReported);
        Assert.True(r.Meter.IsPaused);
    }

    [Fact]
    public void A_parameter_outside_the_spline_is_clamped_by_the_distance_conversion()
    {
        var r = new Rig();
        r.Camera.lastTFValue = -1f;
        r.F.Step();
        Assert.Equal(0f, r.Meter.progress);
        r.Camera.lastTFValue = 2f;
        r.F.Step();
        Assert.Equal(100f, r.Meter.progress, 2);
    }
}
