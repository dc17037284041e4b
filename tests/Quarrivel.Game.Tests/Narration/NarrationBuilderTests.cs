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
    static (Runtime, NarrationParts) Build()
    {
        var rt = new Runtime();
        rt.AddSystem(AudioSystem.CreateSilent(rt));
        var spline = new SceneObject("spline").AddComponent<LevelSpline>();
        spline.ControlPoints.Add(new Vector3(-50, 0, 0));
        spline.ControlPoints.Add(new Vector3(50, 0, 0));
        return (rt, NarrationBuilder.Build(rt, spline, camera: null));
    }

    [Fact]
    public void Without_a_data_folder_there_is_no_voice_and_no_event_log()
    {
        var (rt, parts) = Build();
        Assert.Null(parts.Voice);
        Assert.Null(Analytics.GetSink(rt));
        Assert.Equal(5, parts.KeyLines.Transform.ChildCount);
        Assert.Same(parts.Narrator, parts.Meter.narrator);
        Assert.Same(parts.Narrator, parts.Stuck.narrator);
        Assert.Equal(AudioMixer.VoiceGroup, parts.Narrator.VO!.Group!.Name);
        Assert.Equal(AudioMixer.MusicGroup, parts.Narrator.DJ!.Group!.Name);
        Assert.Equal(0f, parts.Subtitles.Color.A);
    }

    [Fact]
    public void Music_lines_get_the_pieces_in_order_and_the_piano_its_bed_playing_silently()
    {
        var (rt, parts) = Build();
        AudioClip Clip(string name) => new(name, new float[4800], 1, 48000);
        var pieces = Enumerable.Range(0, 5).Select(i => Clip("piece" + i)).ToArray();
        var lib = new SoundLibrary(1, new Dictionary<string, AudioClip[]>
        {
            [SoundFamilies.PianoBed] = new[] { Clip("bed") },
            [SoundFamilies.MusicLines] = pieces,
        });
        rt.RunFrame(1.0 / 60);
        NarrationBuilder.AttachMusic(parts, lib);
        var music = parts.Narrator.Observations2.Where(o => o.isMusic).ToArray();
        Assert.Equal(pieces, music.Select(m => m.audioLine));
        Assert.DoesNotContain(parts.Narrator.Observations2, o => !o.isMusic && o.audioLine != null);
        Assert.Equal("bed", parts.Narrator.Piano!.Clip!.Name);
        Assert.True(parts.Narrator.Piano.IsPlaying);
        Assert.True(parts.Narrator.Piano.Loop);
        Assert.Equal(0f, parts.Narrator.Piano.Volume);
    }

    [Fact]
    public void A_sound_bank_given_to_the_builder_hands_over_the_music_once_it_has_loaded()
    {
        using var data = new TempFolder();
        var rt = new Runtime();
        rt.AddSystem(AudioSystem.CreateSilent(rt));
        var spline = new SceneObject("spline").AddComponent<LevelSpline>();
        spline.ControlPoints.Add(new Vector3(-50, 0, 0));
        spline.ControlPoints.Add(new Vector3(50, 0, 0));
        var bank = new SceneObject("SoundBank").AddComponent<SoundBank>();
        bank.cacheDir = SoundCache.FolderIn(data.Path);
        var parts = NarrationBuilder.Build(rt, spline, camera: null, sounds: bank);
        rt.RunFrame(1.0 / 60);
        Assert.True(rt.Background.Drain(TimeSpan.FromSeconds(60)));
        Assert.Same(bank, parts.Sounds);
        Assert.True(parts.Narrator.Piano!.IsPlaying);
        Assert.Equal(5, parts.Narrator.Observations2.Where(o => o.isMusic).Select(o => o.audioLine).Distinct().Count());
    }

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
}
