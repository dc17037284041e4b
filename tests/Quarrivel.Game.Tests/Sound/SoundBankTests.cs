/*
 * Runs a SoundBank against a cache folder that already holds the fixture's library, and checks
 * when the library is handed out. Callbacks come by two routes, WhenReady and the Ready event, and
 * both append to one list so their order shows.
 */
using Quarrivel.Engine;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Sound;

[Collection(SoundCollection.Name)]
public class SoundBankTests(SoundLibraryFixture fixture)
{
    [Fact]
    public void The_bank_loads_in_the_background_and_hands_the_library_out_on_a_later_frame()
    {
        using var dir = new TempDir();
        SoundCache.Save(dir.Path, fixture.Library);
        var runtime = new Runtime();
        var bank = new SceneObject("sounds").AddComponent<SoundBank>();
        bank.cacheDir = dir.Path;
        // Must be the seed of the saved library, because SoundCache refuses a file of another seed
        // as stale.
        bank.seed = fixture.Library.Seed;
        var heard = new List<string>();
        bank.WhenReady(_ => heard.Add("early"));
        bank.Ready += _ => heard.Add("event");
        Assert.Equal(0f, bank.Progress);

        runtime.RunFrame(1.0 / 60);                    // the scene starts: loading begins, nothing yet
        Assert.Null(bank.Library);
        Assert.Empty(heard);

        // Waits at most a minute; by its return the library is set and both callbacks have run,
        // without another RunFrame.
        Assert.True(runtime.Background.Drain(TimeSpan.FromMinutes(1)));
        Assert.NotNull(bank.Library);
        Assert.Equal(new[] { "early", "event" }, heard);
        Assert.Equal(1f, bank.Progress);

        bank.WhenReady(_ => heard.Add("late"));        // asked after arrival: at once
        Assert.Equal("late", heard[^1]);
        SoundAssert.SameSamples(fixture.Library, bank.Library!);
    }
}
