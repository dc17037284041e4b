/*
 * Checks that NarratorVoiceLoader turns a text table into clips and hands them to the narrator's
 * lines, using a fake renderer and a cache in a temporary folder. The loader gets its narrator,
 * texts and cache before the first frame, and Drain then waits for the background work before the
 * clips are inspected.
 */
using Quarrivel.Engine;
using Quarrivel.Game.Narration;

namespace Quarrivel.Game.Tests.Narration;

public class NarratorVoiceLoaderTests
{
    [Fact]
    public void Clips_prepared_in_the_background_reach_every_spoken_line_and_music_keeps_its_own()
    {
        using var dir = new TempFolder();
        var f = new NarratorFixture(new float[] { 10, 20 }, observations: 3, condolences: 1);
        var tune = NarratorFixture.Clip(2, "tune");
        // This observation has a text as well, so keeping its tune is due to the music flag and
        // not to a lack of words.
        f.Narrator.Observations2[1].isMusic = true;
        f.Narrator.Observations2[1].audioLine = tune;
        var texts = new Dictionary<string, string>
        {
            ["KEY_0"] = "First key.", ["KEY_1"] = "Second key.", ["OBS_0"] = "An observation.", ["OBS_1"] = "A tune's words.",
            ["CONDOLENCE_0"] = "Sorry.", [Narrator.AntennaTerm] = "The antenna.",
        };
        var fake = new FakeRenderer();
        var loader = new SceneObject("Voice").AddComponent<NarratorVoiceLoader>();
        loader.narrator = f.Narrator;
        loader.englishTexts = texts;
        loader.cache = new VoiceCache(dir.Path, VoiceSettings.Narrator, fake);
        f.Step();
        Assert.True(f.Runtime.Background.Drain(TimeSpan.FromSeconds(30)));

        Assert.True(loader.Ready);
        Assert.Equal(1.0f, f.Narrator.KeyDialog![0].audioLine!.Length, 3); // "First key." is 10 characters
        Assert.NotNull(f.Narrator.KeyDialog[1].audioLine);
        Assert.NotNull(f.Narrator.Observations2[0].audioLine);
        Assert.Same(tune, f.Narrator.Observations2[1].audioLine);
        Assert.Null(f.Narrator.Observations2[2].audioLine); // no text, no voice
        Assert.NotNull(f.Narrator.Condolences2[0].audioLine);
        Assert.NotNull(f.Narrator.antennaBit.audioLine);
        Assert.NotNull(f.Narrator.antennaClip);
        Assert.All(f.Container.GetComponentsInChildren<DialogLine>(), d => Assert.NotNull(d.clip));
        // The total equals the six entries of the text table, the music line's words included.
        Assert.Equal(6, loader.Progress.Total);
        Assert.Equal(6, fake.Rendered.Count);
    }
}
