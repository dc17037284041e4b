/*
 * Checks how NarrationBuilder wires narrator, meter, detector, subtitles and piano together,
 * without the main scene around them. Build makes a runtime with a silent mixer and a two-point
 * spline and returns both the runtime and the parts. Music reaches the narrator either through
 * AttachMusic, called by the tests with a small made-up library, or from a SoundBank passed to the
 * builder, which delivers it after loading.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Game.Content.Sound;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Scenes.Parts;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Tests.Narration;

/// <summary>The narration wired on its own, on the fixture's straight spline, without a data folder.</summary>
public class NarrationBuilderTests
{
    /// <summary>
    /// The spline runs level from x = -50 to x = 50, and no camera is passed. The runtime is
    /// returned as well, because the tests have to run its frames themselves.
    /// </summary>
    static (Runtime, NarrationParts) Build()
    {
        var rt = new Runtime();
        rt.AddSystem(GameMixer.Silent(rt));
        var spline = new SceneObject("spline").AddComponent<LevelSpline>();
        spline.ControlPoints.Add(new Vector3(-50, 0, 0));
        spline.ControlPoints.Add(new Vector3(50, 0, 0));
        return (rt, NarrationBuilder.Build(rt, spline, camera: null));
    }

    /// <summary>
    /// With no data folder, the voice and the event log are left out while the rest is still wired:
    /// one child per key line, and one narrator shared by the loss meter and the stuck detector.
    /// The subtitles start fully transparent.
    /// </summary>
    [Fact]
    public void Without_a_data_folder_there_is_no_voice_and_no_event_log()
    {
        var (rt, parts) = Build();
        Assert.Null(parts.Voice);
        Assert.Null(Analytics.GetSink(rt));
        Assert.Equal(26, parts.KeyLines.Transform.ChildCount);
        Assert.Same(parts.Narrator, parts.Meter.narrator);
        Assert.Same(parts.Narrator, parts.Stuck.narrator);
        Assert.Equal(GameMixer.VoiceGroup, parts.Narrator.VO!.Group!.Name);
        Assert.Equal(GameMixer.MusicGroup, parts.Narrator.DJ!.Group!.Name);
        Assert.Equal(0f, parts.Subtitles.Color.A);
    }

    [Fact]
    public void Music_lines_get_the_pieces_in_order_and_the_piano_its_bed_playing_silently()
    {
        var (rt, parts) = Build();
        // Silent clips of 4800 samples, a tenth of a second at 48 kHz; only their identity and
        // name matter here.
        AudioClip Clip(string name) => new(name, new float[4800], 1, 48000);
        var pieces = Enumerable.Range(0, 5).Select(i => Clip("piece" + i)).ToArray();
        var lib = new SoundLibrary(1, new Dictionary<string, AudioClip[]>
        {
            [SoundFamilies.PianoBed] = new[] { Clip("bed") },
            [SoundFamilies.MusicLines] = pieces,
        });
        // One frame lets the components start before the music is attached.
        rt.RunFrame(1.0 / 60);
        NarrationBuilder.AttachMusic(parts, lib);
        var music = parts.Narrator.Observations2.Where(o => o.isMusic).ToArray();
        // The pieces are handed out in library order to the music lines in script order, so the
        // first piece belongs to the first music line.
        Assert.Equal(pieces, music.Select(m => m.audioLine));
        Assert.DoesNotContain(parts.Narrator.Observations2, o => !o.isMusic && o.audioLine != null);
        Assert.Equal("bed", parts.Narrator.Piano!.Clip!.Name);
        // The bed already runs at volume 0, so a later swell only has to raise the volume and does
        // not start the clip.
        Assert.True(parts.Narrator.Piano.IsPlaying);
        Assert.True(parts.Narrator.Piano.Loop);
        Assert.Equal(0f, parts.Narrator.Piano.Volume);
    }

    [Fact]
    public void A_sound_bank_given_to_the_builder_hands_over_the_music_once_it_has_loaded()
    {
        using var data = new TempFolder();
        var rt = new Runtime();
        rt.AddSystem(GameMixer.Silent(rt));
        var spline = new SceneObject("spline").AddComponent<LevelSpline>();
        spline.ControlPoints.Add(new Vector3(-50, 0, 0));
        spline.ControlPoints.Add(new Vector3(50, 0, 0));
        var bank = new SceneObject("SoundBank").AddComponent<SoundBank>();
        // Keeps the bank's cache inside the test's temporary folder, away from any real one.
        bank.cacheDir = SoundCache.FolderIn(data.Path);
        var parts = NarrationBuilder.Build(rt, spline, camera: null, sounds: bank);
        rt.RunFrame(1.0 / 60);
        // No frame follows the Drain, so the music must have been handed over by the time it
        // returns.
        Assert.True(rt.Background.Drain(TimeSpan.FromSeconds(60)));
        Assert.Same(bank, parts.Sounds);
        Assert.True(parts.Narrator.Piano!.IsPlaying);
        // Five different clips mean that no two music lines share a piece.
        Assert.Equal(5, parts.Narrator.Observations2.Where(o => o.isMusic).Select(o => o.audioLine).Distinct().Count());
    }

    /// <summary>
    /// The index given to the builder is the detector entry that the area drives. The collider must
    /// be a trigger, or the player would bump into the area instead of passing through it.
    /// </summary>
    [Fact]
    public void A_stuck_area_is_a_trigger_box_that_drives_its_entry_of_the_detector()
    {
        var (_, parts) = Build();
        var area = NarrationBuilder.AddStuckArea(parts, 1, new Vector2(3, 4), new Vector2(2, 1));
        Assert.Same(parts.Stuck, area.detector);
        Assert.Equal(1, area.detectorNum);
        var box = area.GetComponent<Quarrivel.Engine.Physics.BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector2(2, 1), box.Size);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("condolence")]
    public void A_played_line_raises_the_piano_group_to_full_volume_and_it_falls_again_once_all_is_said(string kind)
    {
        var (rt, parts) = Build();
        var n = parts.Narrator;
        Assert.Equal(MixLevels.PianoGroup, n.Piano!.Group!.Name);
        var piano = n.Piano.Group;
        // A bed of one steady level, so the group's level reads the piano's volume directly.
        var bed = new AudioClip("bed", Enumerable.Repeat(0.1f, 48000 * 4).ToArray(), 1, 48000);
        var lib = new SoundLibrary(1, new Dictionary<string, AudioClip[]> { [SoundFamilies.PianoBed] = new[] { bed } });
        rt.RunFrame(1.0 / 60);
        NarrationBuilder.AttachMusic(parts, lib);
        // Turns game seconds into frames at 60 per second, so the waits below do not depend on
        // real time.
        void Seconds(double s) { for (int f = 0; f < s * 60; f++) rt.RunFrame(1.0 / 60); }

        Seconds(2);
        Assert.True(piano.Meter.Level < 1e-4, $"the bed sounds at {piano.Meter.LevelDbfs:0.0} dBFS before any line");
        var line = kind == "key" ? n.KeyDialog![1] : n.Condolences2[0];
        // Without a data folder the line has no voice, so it gets four seconds of silence. That
        // gives it a known length, and silence adds nothing to any meter.
        line.audioLine = new AudioClip("line", new float[48000 * 4], 1, 48000);
        // Called directly, so neither a climb nor a fall is needed to set the line off.
        n.SayDialog(line);
        double loudest = 0;
        float fullest = 0;
        // Follows the peaks over 11 seconds, because the swell rises and may already be falling
        // again when the loop ends.
        for (int f = 0; f < 11 * 60; f++)
        {
            rt.RunFrame(1.0 / 60);
            loudest = Math.Max(loudest, piano.Meter.Level);
            fullest = Math.Max(fullest, n.Piano.Volume);
        }
        Assert.Equal(1f, fullest);
        // The bed is a constant 0.1, so at volume 1 the bus should read about 0.1; the range
        // leaves room for small losses in the mixer.
        Assert.InRange(loudest, 0.095, 0.101);   // the bed at full volume, measured on the piano's bus
        // After 22 seconds in all, the four-second line is long over and the volume must be back
        // at exactly 0. The meter's limit is looser than before the line, 0.001 instead of 0.0001.
        Seconds(11);
        Assert.Equal(0f, n.Piano.Volume);
        Assert.True(piano.Meter.Level < 1e-3);
    }
}
