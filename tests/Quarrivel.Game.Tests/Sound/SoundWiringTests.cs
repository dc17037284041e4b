/*
 * Checks that SoundWiring.Fill gives each sound component the clip families it should play, with
 * the fixture's library as the source. The hit provider is tested by material number through its
 * getters, the pot and the hammer by reading the filled fields.
 */
using Quarrivel.Engine;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Sound;

[Collection(SoundCollection.Name)]
public class SoundWiringTests(SoundLibraryFixture fixture)
{
    /// <summary>
    /// Materials 0 to 9 name their own surface, with 7 left out as it has none; 12 lies past the
    /// named ones and must fall back to rock.
    /// </summary>
    [Theory]
    [InlineData(0, "rock")]
    [InlineData(1, "wood")]
    [InlineData(2, "metal")]
    [InlineData(3, "plastic")]
    [InlineData(4, "furniture")]
    [InlineData(5, "snow")]
    [InlineData(6, "cardboard")]
    [InlineData(8, "snake")]
    [InlineData(9, "solidmetal")]
    [InlineData(12, "rock")]
    public void Each_material_plays_clips_of_its_own_surface(int material, string surface)
    {
        // Made only for its effect, so the result is dropped; it has to come before the scene
        // objects.
        new Runtime();
        var hs = new SceneObject("sounds").AddComponent<HitSoundProvider>();
        SoundWiring.Fill(hs, fixture.Library);
        // Filling twice must do no harm: the getters still have to answer from the right families.
        SoundWiring.Fill(hs, fixture.Library);
        // Any variation of the family will do, so the test asks for membership and not for a
        // certain clip.
        Assert.Contains(hs.GetHit(material), fixture.Library.Family(surface + "hits"));
        Assert.Contains(hs.GetHardHit(material), fixture.Library.Family(surface + "hardhits"));
        Assert.Contains(hs.GetScrape(material), fixture.Library.Family(surface + "scrapes"));
    }

    [Fact]
    public void The_pot_and_the_hammer_get_their_families()
    {
        new Runtime();
        var pot = new SceneObject("pot").AddComponent<PotSounds>();
        var hammer = new SceneObject("tip").AddComponent<HammerCollisions>();
        SoundWiring.Fill(pot, fixture.Library);
        SoundWiring.Fill(hammer, fixture.Library);
        Assert.Equal(fixture.Library.Family(SoundFamilies.HardClunks), pot.hardclunks);
        Assert.Equal(fixture.Library.Family(SoundFamilies.Splashes), pot.splashes);
        Assert.Equal(fixture.Library.Family(SoundFamilies.Whooshes), hammer.whooshes);
        Assert.NotEmpty(pot.scrapes);
        Assert.NotEmpty(pot.clunks);
        Assert.NotEmpty(pot.rolls);
    }
}
