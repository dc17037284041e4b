/*
 * Drives a narrator frame by frame through the small scene of NarratorFixture and checks what it
 * plays, shows and fades. A test usually steps one frame so the narrator can start, queues lines
 * with SayDialog, and steps again, because a queued line begins in a frame and not in the call.
 * From then on the clip, the subtitle pages and the piano fade run on separate timers, and much of
 * what is tested is how these overlap: a line can be heard while its page still holds the queue.
 * The closing class measures memory allocated during ordinary frames.
 */
using Quarrivel.Game.Narration;
using Quarrivel.Game.Saving;
using static Quarrivel.Game.Narration.Narrator;

namespace Quarrivel.Game.Tests.Narration;

/// <summary>The queue, the two sources, the piano swell and the subtitle pages.</summary>
public class NarratorPlaybackTests
{
    /// <summary>
    /// Builds a page of an exact length, since joining and timing depend on character counts;
    /// different letters keep neighbouring pages apart in the asserts.
    /// </summary>
    static string Chars(int n, char c = 'x') => new(c, n);

    // ---- pages ------------------------------------------------------------------------------

    public static TheoryData<string, int, string[]> PageCases => new()
    {
        // Language 0: a page of 30 characters or fewer is short; 127 or fewer reads in under 10 s.
        { "both pages long enough stay apart", 0, new[] { Chars(40), Chars(40, 'y') } },
        { "two short pages join into one", 0, new[] { "Hi.\nThere." } },
        { "a short first page before a very long one stays alone", 0, new[] { "Short.", Chars(140) } },
        { "a short last page is never joined backwards", 0, new[] { Chars(40), "Ok." } },
        { "a short middle page joins the next when that is not long", 0, new[] { Chars(40), "Ok.\n" + Chars(40, 'y') } },
        { "a short middle page before a very long one joins the previous", 0, new[] { Chars(40) + "\nOk.", Chars(140) } },
        { "empty pages are pages and join like short ones", 0, new[] { "A\n\nB" } },
        { "a carriage return stays inside its page", 0, new[] { Chars(40) + "\r", Chars(40) } },
        // Languages 2 to 4: short is 17 characters or fewer, not long is 75 or fewer.
        { "in Japanese 20 characters are not short", 2, new[] { Chars(20), Chars(20, 'y') } },
        { "in Japanese 17 characters are short", 2, new[] { Chars(17) + "\n" + Chars(20, 'y') } },
        { "in Japanese a short page does not join a 76-character page", 2, new[] { Chars(10), Chars(76) } },
        { "a language past the table reads like the first", 7, new[] { Chars(20) + "\n" + Chars(20, 'y') } },
    };

    /// <summary>
    /// A short page goes forward into the next one unless that is long, then back into the previous
    /// one if there is one, and otherwise stands alone. With 40, 3 and 140 characters in language
    /// 0, the 3 are short and 140 is over 127, so the middle page joins the first. A short last
    /// page has nothing to go forward into and stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(PageCases))]
    public void Pages_split_at_line_feeds_and_short_ones_join_a_neighbour(string _, int lang, string[] expected)
    {
        var f = new NarratorFixture();
        f.Narrator.lang = lang;
        var pages = new List<string>();
        var times = new List<float>();
        // The input is the expected pages joined by line feeds, so a line feed inside an expected
        // page marks a join and the boundary between two array items marks a cut.
        f.Narrator.BuildPages(string.Join("\n", expected), new DialogBit(), pages, times);
        Assert.Equal(expected, pages);
    }

    /// <summary>
    /// Two characters are added to the length before dividing by the language's characters per
    /// second, 13 or 7.8; an index outside the table, negative ones included, falls back to 13.
    /// </summary>
    [Theory]
    [InlineData(0, 11, 1.0)]     // (11 + 2) / 13
    [InlineData(1, 24, 2.0)]     // Russian reads like English
    [InlineData(2, 37, 5.0)]     // (37 + 2) / 7.8
    [InlineData(4, 76, 10.0)]
    [InlineData(5, 11, 1.0)]     // no word length for index 5: the first language's
    [InlineData(-1, 11, 1.0)]
    public void Reading_time_follows_the_word_length_of_the_language(int lang, int characters, double seconds)
    {
        var f = new NarratorFixture();
        f.Narrator.lang = lang;
        Assert.Equal(seconds, f.Narrator.ReadingTime(characters), 4);
    }

    [Fact]
    public void Page_times_share_the_clip_by_length_with_a_floor_and_two_seconds_more_at_the_end()
    {
        var f = new NarratorFixture();
        var pages = new List<string>();
        var times = new List<float>();
        string text = Chars(40) + "\n" + Chars(79, 'y'); // 120 characters with the line feed
        f.Narrator.BuildPages(text, new DialogBit { audioLine = NarratorFixture.Clip(12) }, pages, times);
        // The first page gets 40 / 120 × 12 = 4 s and the last 7.9 s plus the 2 s tail, 9.9 s. The
        // line feed counts in the total, so the shares add up to slightly less than the clip.
        Assert.Equal(new[] { 4f, 79f / 120 * 12 + 2 }, times.ToArray());

        // The same lists are passed again without clearing them; BuildPages has to replace their
        // contents, or the old times would still be in front.
        f.Narrator.BuildPages(text, new DialogBit { audioLine = NarratorFixture.Clip(3) }, pages, times);
        Assert.Equal(2f, times[0]);                     // 40/120 × 3 = 1 s, raised to 2
        Assert.Equal(2f + 2f, times[1], 4);             // 79/120 × 3 ≈ 1.98, raised to 2, plus 2

        // For music the clip's length plays no part: each page gets a flat 8 s and the last gets
        // no tail.
        f.Narrator.BuildPages(text, new DialogBit { audioLine = NarratorFixture.Clip(3), isMusic = true }, pages, times);
        Assert.Equal(new[] { 8f, 8f }, times.ToArray());

        // Without a clip each page gets its reading time, (40 + 2) / 13 and (79 + 2) / 13, again
        // with no tail on the last.
        f.Narrator.BuildPages(text, new DialogBit(), pages, times);
        Assert.Equal(42f / 13, times[0], 4);
        Assert.Equal(81f / 13, times[1], 4);
    }

    // ---- playing ----------------------------------------------------------------------------

    [Fact]
    public void A_voiced_line_of_one_page_and_a_three_second_clip_shows_for_five_seconds()
    {
        var f = new NarratorFixture();
        f.Texts.Set("LINE", "A line of one page.");
        var line = new DialogBit { textLine = "LINE", audioLine = NarratorFixture.Clip(3) };
        // Lets the narrator go through its own start before anything is queued.
        f.Step();
        f.Narrator.ToggleSubtitles(true);
        f.Narrator.SayDialog(line);
        f.Step();
        Assert.Same(line.audioLine, f.VO.Clip);
        Assert.True(f.VO.IsPlaying);
        Assert.Equal("A line of one page.", f.Subtitles.Text);
        // The single page takes the whole 3 s plus the 2 s tail. The value is still exactly 5, so
        // the frame that brings a page up does not count it down.
        Assert.Equal(5f, f.Narrator.subtitleTimer);
        int shown = f.StepUntil(() => f.Narrator.subtitleTimer <= 0);
        // Five seconds are 300 frames; one frame either way allows for rounding as the float timer
        // runs down.
        Assert.InRange(shown, NarratorFixture.Frames(5) - 1, NarratorFixture.Frames(5) + 1);
        Assert.True(line.heard);
        Assert.False(f.VO.IsPlaying);
    }

    [Fact]
    public void Two_lines_queued_in_one_frame_play_one_after_the_other()
    {
        var f = new NarratorFixture();
        f.Texts.Set("A", "The first line.");
        f.Texts.Set("B", "The second line.");
        var a = new DialogBit { textLine = "A", audioLine = NarratorFixture.Clip(1, "a") };
        var b = new DialogBit { textLine = "B", audioLine = NarratorFixture.Clip(1, "b") };
        f.Step();
        f.Narrator.SayDialog(a);
        f.Narrator.SayDialog(b);
        f.Step();
        // One line is taken from the queue and the other stays, although both were there when the
        // frame began.
        Assert.Same(a, f.Narrator.lastBit);
        Assert.Equal(new[] { b }, f.Narrator.dialogueQueue);

        // A's clip ends after 1 s, but its page (max(2, 1) + 2 = 4 s) holds the queue.
        int early = NarratorFixture.Frames(1.5);
        f.Step(early);
        Assert.False(f.VO.IsPlaying);
        Assert.True(a.heard);
        Assert.Same(a, f.Narrator.lastBit);
        // Counted from the frame in which the first line started, so the frames already stepped
        // are added: 4 s, or 240 frames, in all.
        int total = early + f.StepUntil(() => f.Narrator.lastBit == b);
        Assert.InRange(total, NarratorFixture.Frames(4) - 1, NarratorFixture.Frames(4) + 1);
        Assert.Same(b.audioLine, f.VO.Clip);
        Assert.True(f.VO.IsPlaying);
        Assert.Equal("The second line.", f.Subtitles.Text);
    }

    [Fact]
    public void A_line_whose_audio_ends_early_shows_its_remaining_pages_until_another_line_cuts_in()
    {
        var f = new NarratorFixture();
        f.Texts.Set("LONG", Chars(40) + "\n" + Chars(40, 'y') + "\n" + Chars(40, 'z'));
        f.Texts.Set("NEXT", "Next.");
        // Half a second shared over three pages gives each well under the 2 s floor, so the pages
        // long outlast the voice.
        var longLine = new DialogBit { textLine = "LONG", audioLine = NarratorFixture.Clip(0.5) };
        f.Step();
        f.Narrator.SayDialog(longLine);
        f.Step();
        Assert.Equal(Chars(40), f.Subtitles.Text);
        f.StepUntil(() => f.Subtitles.Text == Chars(40, 'y'));
        Assert.False(f.VO.IsPlaying);
        var next = new DialogBit { textLine = "NEXT" };
        f.Narrator.SayDialog(next);
        f.StepUntil(() => f.Narrator.lastBit == next);
        Assert.Equal("Next.", f.Subtitles.Text);
        // The page on show has already left the buffer, so empty means that no page of the earlier
        // line is still waiting behind the new one.
        Assert.Empty(f.Narrator.currentSubtitleBuffer);
    }

    [Fact]
    public void A_line_without_clip_is_timed_by_reading_and_heard_on_the_next_frame()
    {
        var f = new NarratorFixture();
        f.Texts.Set("QUIET", Chars(24));
        var quiet = new DialogBit { textLine = "QUIET" };
        f.Step();
        f.Narrator.SayDialog(quiet);
        f.Step();
        Assert.Same(quiet, f.Narrator.lastBit);
        // A line without a clip has no playback to wait for, yet it is not marked in its starting
        // frame; the mark comes one frame later.
        Assert.False(quiet.heard);
        Assert.False(f.VO.IsPlaying);
        // 24 characters read in (24 + 2) / 13 = 2 s.
        Assert.Equal(2f, f.Narrator.subtitleTimer, 4);
        f.Step();
        Assert.True(quiet.heard);
    }

    [Fact]
    public void A_term_without_text_still_plays_its_clip_and_leaves_the_page_buffers_alone()
    {
        var f = new NarratorFixture();
        var line = new DialogBit { textLine = "NO_SUCH_TERM", audioLine = NarratorFixture.Clip(1) };
        f.Step();
        // These entries are markers: if the line without text rebuilt or cleared the buffers, the
        // marker could not turn up as the subtitle below.
        f.Narrator.currentSubtitleBuffer.Add("left over");
        f.Narrator.currentSubtitleTimeBuffer.Add(1f);
        f.Narrator.SayDialog(line);
        f.Step();
        Assert.True(f.VO.IsPlaying);
        Assert.Equal("left over", f.Subtitles.Text);
    }

    [Fact]
    public void A_music_line_plays_on_the_music_source_with_eight_seconds_a_page_and_is_heard_next_frame()
    {
        var f = new NarratorFixture(pianoVolume: 1f);
        f.Texts.Set("TUNE", "A tune.");
        var tune = new DialogBit { textLine = "TUNE", audioLine = NarratorFixture.Clip(20), isMusic = true, isObservation = true };
        f.Step();
        f.Narrator.SayDialog(tune);
        f.Step();
        Assert.True(f.DJ.IsPlaying);
        Assert.False(f.VO.IsPlaying);
        Assert.Equal(8f, f.Narrator.subtitleTimer);
        Assert.Equal(0f, f.Narrator.targetPianoVolume);
        // The timer falls from 1 to 0 over a fade, so 1 is the very beginning of one.
        Assert.Equal(1f, f.Narrator.pianoVolumeTimer);
        // The tune has nearly all of its 20 s left, so being heard does not wait for the music to
        // end.
        f.Step();
        Assert.True(tune.heard);
    }

    [Fact]
    public void Subtitles_fade_in_and_out_while_on_and_stay_invisible_while_off()
    {
        var f = new NarratorFixture();
        f.Texts.Set("A", Chars(40) + "\n" + Chars(40, 'y'));
        f.Step();
        f.Narrator.SayDialog(new DialogBit { textLine = "A" });
        var seen = new HashSet<string>();
        // Each page reads in 42 / 13, about 3.2 s, so eight seconds are enough for both to pass
        // while hidden.
        for (int i = 0; i < NarratorFixture.Frames(8); i++)
        {
            f.Step();
            Assert.Equal(0f, f.Subtitles.Color.A);
            seen.Add(f.Subtitles.Text);
        }
        Assert.Contains(Chars(40), seen);
        Assert.Contains(Chars(40, 'y'), seen);
        // The colour itself stays white; hiding works through alpha alone.
        Assert.Equal(1f, f.Subtitles.Color.R);

        f.Narrator.ToggleSubtitles(true);
        // A new line object is needed, because one that has been used is refused by SayDialog.
        f.Narrator.SayDialog(new DialogBit { textLine = "A", audioLine = NarratorFixture.Clip(20) });
        f.Step(2);
        float early = f.Subtitles.Color.A;
        Assert.InRange(early, 0.1f, 0.2f); // 10 % of the way each frame: 0.1, then 0.19
        // After 62 frames the remaining distance is 0.9 to the 62nd power, about 0.0015, so alpha
        // is past 0.99.
        f.Step(60);
        Assert.True(f.Subtitles.Color.A > 0.99f);
        // The last page is up when the buffer is empty; in its final second the text is expected
        // to fade away, and 60 frames leave about 0.002 of it.
        f.StepUntil(() => f.Narrator.subtitleTimer < 1f && f.Narrator.currentSubtitleBuffer.Count == 0);
        f.Step(60);
        Assert.True(f.Subtitles.Color.A < 0.01f);
    }

    /// <summary>
    /// A credits gate whose flag the test sets by hand, so the credits can come up in the middle of
    /// a line.
    /// </summary>
    sealed class Summit : ICreditsGate
    {
        public bool creditsUp { get; set; }
    }

    [Fact]
    public void Once_the_credits_roll_the_subtitles_hide_while_the_line_plays_on()
    {
        var f = new NarratorFixture();
        var summit = new Summit();
        f.Narrator.credits = summit;
        f.Narrator.ToggleSubtitles(true);
        f.Texts.Set("A", Chars(40) + "\n" + Chars(40, 'y'));
        f.Step();
        f.Narrator.SayDialog(new DialogBit { textLine = "A", audioLine = NarratorFixture.Clip(20) });
        f.Step(60);
        Assert.True(f.Subtitles.Color.A > 0.99f);   // shown while climbing
        summit.creditsUp = true;                     // the climb is won: the credits come up
        // A single frame must bring alpha to exactly 0: the credits cut the text off and do not
        // fade it.
        f.Step();
        Assert.Equal(0f, f.Subtitles.Color.A);
        // The pages go on, unseen, and so does the voice.
        for (int i = 0; i < NarratorFixture.Frames(15) && f.Subtitles.Text != Chars(40, 'y'); i++)
        {
            f.Step();
            Assert.Equal(0f, f.Subtitles.Color.A);
        }
        // The loop above also ends when its 15 s run out, so this confirms that the second page,
        // due after about 9.9 s, really came.
        Assert.Equal(Chars(40, 'y'), f.Subtitles.Text);
        f.Step(60);
        Assert.Equal(0f, f.Subtitles.Color.A);
        Assert.True(f.VO.IsPlaying);
    }

    [Fact]
    public void Queuing_a_line_already_in_use_does_nothing_even_after_it_was_cut_off_unheard()
    {
        var f = new NarratorFixture();
        var line = new DialogBit { textLine = "A", audioLine = NarratorFixture.Clip(5) };
        f.Step();
        f.Narrator.SayDialog(line);
        f.Narrator.SayDialog(line);
        Assert.Single(f.Narrator.dialogueQueue);
        f.Step();
        f.Narrator.InterruptCurrentLine();
        // Clears the other mark by hand, so that inUse is what turns the line away below;
        // interrupting a line does not reset it.
        line.heard = false;
        f.Narrator.SayDialog(line);
        Assert.Empty(f.Narrator.dialogueQueue);
        Assert.True(line.inUse);
    }

    [Fact]
    public void In_speed_run_mode_only_the_antenna_line_is_played_and_every_other_is_marked_heard()
    {
        var f = new NarratorFixture();
        f.Step();
        f.Narrator.speedrun = true;
        var obs = f.Narrator.Observations2[0];
        var cond = f.Narrator.Condolences2[0];
        f.Narrator.SayDialog(obs);
        f.Narrator.SayDialog(cond);
        // Distance 15 is past the first key line, which stands at 10, so that line falls due as
        // well.
        f.Narrator.UpdateDistance(15);
        f.Step();
        Assert.True(obs.heard);
        Assert.True(cond.heard);
        Assert.True(f.Narrator.KeyDialog![0].heard);
        // The line was marked heard without being taken into use, so it never entered the queue.
        Assert.False(obs.inUse);
        Assert.Null(f.Narrator.lastBit);
        f.Narrator.StuckOnAntenna();
        Assert.Equal(new[] { f.Narrator.antennaBit }, f.Narrator.dialogueQueue);
        f.Step();
        Assert.Same(f.Narrator.antennaBit, f.Narrator.lastBit);
    }

    [Fact]
    public void Pause_holds_both_sources_and_the_page_timer_and_unpause_lets_them_go_on()
    {
        var f = new NarratorFixture();
        f.Texts.Set("A", "A line.");
        var line = new DialogBit { textLine = "A", audioLine = NarratorFixture.Clip(3) };
        f.Step();
        f.Narrator.SayDialog(line);
        f.Step(10);
        float timer = f.Narrator.subtitleTimer;
        f.Narrator.Pause();
        Assert.True(f.Narrator.paused);
        Assert.False(f.VO.IsPlaying);   // a paused source does not count as playing
        // Game time still runs here, so it is the narrator's own pause that holds the page timer,
        // not a stopped clock.
        f.Step(30);
        Assert.Equal(timer, f.Narrator.subtitleTimer);
        f.Narrator.UnPause();
        Assert.False(f.Narrator.paused);
        Assert.True(f.VO.IsPlaying);
        f.Step();
        Assert.True(f.Narrator.subtitleTimer < timer);
    }

    [Theory]
    // the setting pushed before the narrator's own start (the settings' "SubtitlesOn"), what shows after it
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Subtitles_chosen_before_the_narrator_starts_stay_as_chosen(bool chosen, bool shown)
    {
        var f = new NarratorFixture();
        // Called before the first frame, so the narrator's start must not overwrite the choice
        // with its own default of off.
        f.Narrator.ToggleSubtitles(chosen);
        f.Step();
        Assert.Equal(shown, f.Narrator.showSubtitles);
        var g = new NarratorFixture();
        g.Step();
        Assert.False(g.Narrator.showSubtitles); // nobody chose: off, as the narrator starts
    }

    [Fact]
    public void While_paused_the_line_on_hold_is_not_heard_and_the_next_one_waits()
    {
        // The audio layer reports a paused source as not playing; the queue must not take that for the end of the line.
        var f = new NarratorFixture(pianoVolume: 0f);
        f.Texts.Set("A", "A line.");
        f.Texts.Set("B", "Another line.");
        var a = new DialogBit { textLine = "A", audioLine = NarratorFixture.Clip(3, "a") };
        var b = new DialogBit { textLine = "B", audioLine = NarratorFixture.Clip(3, "b") };
        f.Step();
        f.Narrator.SayDialog(a);
        f.Narrator.SayDialog(b);
        f.Step(NarratorFixture.Frames(1));
        // Kept to compare after the pause: a held voice mistaken for a finished one would release
        // the swell and change these.
        float piano = f.Piano.Volume, pianoTimer = f.Narrator.pianoVolumeTimer;
        f.Narrator.Pause();
        f.Runtime.Clock.TimeScale = 0;   // the menu stops game time
        // Longer than the 3 s clip and the rest of its page, so a line that went on in secret
        // would have ended by now.
        f.Step(NarratorFixture.Frames(5));
        Assert.False(a.heard);
        Assert.Same(a, f.Narrator.lastBit);
        Assert.Equal(new[] { b }, f.Narrator.dialogueQueue);
        Assert.Equal("a", f.VO.Clip!.Name);
        Assert.Equal((piano, pianoTimer), (f.Piano.Volume, f.Narrator.pianoVolumeTimer)); // no release of the swell either
        f.Runtime.Clock.TimeScale = 1;
        f.Narrator.UnPause();
        // Two separate waits: the first line is heard when its clip ends, but its page keeps the
        // next line back for longer.
        f.StepUntil(() => a.heard);
        f.StepUntil(() => f.Narrator.lastBit == b);
        Assert.Equal("b", f.VO.Clip!.Name);
    }

    // ---- piano ------------------------------------------------------------------------------

    static float S(float x) => 3 * x * x - 2 * x * x * x;

    /// <summary>
    /// S eases at both ends, with S(0) = 0, S(0.5) = 0.5 and S(1) = 1. Fading out, the volume is S
    /// of the falling timer, so halfway through the ten seconds both are 0.5.
    /// </summary>
    [Fact]
    public void A_piano_that_starts_audible_fades_out_along_the_smooth_curve_in_ten_seconds()
    {
        var f = new NarratorFixture(pianoVolume: 1f);
        f.Step(NarratorFixture.Frames(5));
        Assert.Equal(0.5f, f.Narrator.pianoVolumeTimer, 3);
        Assert.Equal(S(f.Narrator.pianoVolumeTimer), f.Piano.Volume, 5);
        Assert.Equal(0.5f, f.Piano.Volume, 2);
        // The extra frame covers rounding, so that the timer and the volume have reached exactly
        // 0.
        f.Step(NarratorFixture.Frames(5) + 1);
        Assert.Equal(0f, f.Narrator.pianoVolumeTimer);
        Assert.Equal(0f, f.Piano.Volume);
    }

    [Fact]
    public void A_voiced_key_line_swells_the_piano_and_it_is_released_once_all_is_said()
    {
        var f = new NarratorFixture(pianoVolume: 0f);
        f.Step();
        f.Narrator.UpdateDistance(11);
        var key0 = f.Narrator.KeyDialog![0];
        // Given before the frame in which the line starts, early enough for the piano to treat it
        // as voiced.
        key0.audioLine = NarratorFixture.Clip(12);
        f.Step();
        Assert.Equal(1f, f.Narrator.targetPianoVolume);
        f.Step(NarratorFixture.Frames(2.5));
        float t = f.Narrator.pianoVolumeTimer;
        // Fading in, the curve is turned over: after about 2.5 s the timer is near 0.75, S is
        // about 0.84 and the volume about 0.16.
        Assert.Equal(1f - S(t), f.Piano.Volume, 5);
        f.StepUntil(() => f.Piano.Volume == 1f);
        Assert.True(f.VO.IsPlaying); // 10 s fade, 12 s clip
        f.StepUntil(() => !f.VO.IsPlaying);
        // The release follows the end of the voice by a frame, and starts a new fade from a timer
        // near 1.
        f.Step();
        Assert.Equal(0f, f.Narrator.targetPianoVolume);
        Assert.True(f.Narrator.pianoVolumeTimer > 0.99f);
    }

    [Fact]
    public void An_observation_takes_the_piano_away_and_the_last_key_line_never_brings_it()
    {
        var f = new NarratorFixture();
        f.Step();
        // Half volume leaves room both ways, so a swell or a fade would be visible.
        f.Piano.Volume = 0.5f;
        f.Narrator.pianoVolumeTimer = 0; // no fade running
        var obs = f.Narrator.Observations2[0];
        obs.audioLine = NarratorFixture.Clip(1);
        f.Narrator.SayDialog(obs);
        f.Step();
        Assert.Equal(0f, f.Narrator.targetPianoVolume);
        Assert.True(f.Narrator.pianoVolumeTimer > 0.99f);

        var g = new NarratorFixture();
        g.Step();
        g.Piano.Volume = 0.5f;
        g.Narrator.pianoVolumeTimer = 0;
        var last = g.Narrator.KeyDialog![^1];
        last.audioLine = NarratorFixture.Clip(1);
        g.Narrator.SayDialog(last);
        g.Step();
        // The timer stays at 0 and the volume where it was, so the last key line starts no fade in
        // either direction.
        Assert.Equal(0f, g.Narrator.pianoVolumeTimer);
        Assert.Equal(0.5f, g.Piano.Volume);
    }

    [Fact]
    public void Play_time_runs_on_game_time_and_stops_with_it()
    {
        var f = new NarratorFixture();
        f.Step(60);
        Assert.Equal(1f, f.Narrator.timePlayedThisGame, 3);
        // Frames go on being run, but with no game time passing they add nothing to the play time.
        f.Runtime.Clock.TimeScale = 0;
        f.Step(60);
        Assert.Equal(1f, f.Narrator.timePlayedThisGame, 3);
    }
}

/// <summary>
/// Guards the frame loop against garbage: allocation is measured over stretches in which a line is
/// already playing.
/// </summary>
public class NarratorAllocationTests
{
    [Fact]
    public void The_narrator_and_the_meter_allocate_nothing_in_frames_where_no_line_starts()
    {
        var f = new NarratorFixture();
        // The meter lives on the spline's object and reads the same narrator, so its work is
        // counted in the same frames.
        var meter = f.Spline.SceneObject.AddComponent<ProgressMeter>();
        meter.narrator = f.Narrator;
        f.Texts.Set("A", "A first page long enough to stand alone.\nAnd a second one that is also long enough.");
        f.Step(5);
        f.Narrator.ToggleSubtitles(true);
        // A first line runs every path once (pages turning, fades, the end of the voice).
        f.Narrator.SayDialog(new Narrator.DialogBit { textLine = "A", audioLine = NarratorFixture.Clip(8) });
        f.StepUntil(() => f.Narrator.lastBit != null && f.Narrator.lastBit.heard && f.Narrator.subtitleTimer <= 0);
        f.Narrator.SayDialog(new Narrator.DialogBit { textLine = "A", audioLine = NarratorFixture.Clip(8) });
        // The new line starts before measuring begins, which keeps the cost of building its pages
        // out of the windows.
        f.Step(2);
        Assert.True(f.VO.IsPlaying);
        // Three windows of two seconds: the voice goes on, the second page comes up, the subtitles
        // fade. The runtime itself may allocate a few bytes once (compiling a hot method again), so
        // a window may show a stray allocation, but a cost per frame would show in every window.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            // The count covers this thread alone, so it sees the narrator's work because the
            // frames run directly on the test's thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Step(120);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // One clean window is enough to pass, because a cost in each frame would leave none at
        // zero.
        Assert.True(windows.Contains(0L), string.Join(", ", windows));
        // The first page lasts 40 / 83 × 8, about 3.9 s, so the turn fell inside the second window
        // and the second page is still up after six seconds.
        Assert.StartsWith("And a second", f.Subtitles.Text);
    }
}
