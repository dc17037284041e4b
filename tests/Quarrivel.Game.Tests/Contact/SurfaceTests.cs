/*
 * Checks which clip a HitSoundProvider hands out for a material number, which materials spark, and
 * what a fresh GroundCol holds. Library() fills the rock and metal lists with named clips and
 * leaves the others empty, so a returned name tells which list was drawn from and null tells that
 * there was nothing to draw.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Game.Contact;

namespace Quarrivel.Game.Tests.Contact;

public class SurfaceTests
{
    static AudioClip Clip(string name) => new(name, new float[10], 1, 44100);

    /// <summary>
    /// Rock gets two scrapes so that random choice can be seen; its other lists hold one clip,
    /// which makes the result certain.
    /// </summary>
    static HitSoundProvider Library()
    {
        new Runtime();
        var hs = new SceneObject("sounds").AddComponent<HitSoundProvider>();
        hs.rockhits.Add(Clip("rock hit")); hs.rockhardhits.Add(Clip("rock hard")); hs.rockscrapes.Add(Clip("rock scrape"));
        hs.rockscrapes.Add(Clip("rock scrape 2"));
        hs.metalhits.Add(Clip("metal hit")); hs.metalhardhits.Add(Clip("metal hard")); hs.metalscrapes.Add(Clip("metal scrape"));
        return hs;
    }

    [Theory]
    [InlineData(7)]
    public void The_none_surface_is_silent_in_every_family(int material)
    {
        var hs = Library();
        Assert.Null(hs.GetHit(material));
        Assert.Null(hs.GetHardHit(material));
        Assert.Null(hs.GetScrape(material));
    }

    /// <summary>
    /// The numbers lie just below and beyond the known range 0 to 9, plus the largest int, so no
    /// lookup may index by the raw value.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(int.MaxValue)]
    public void Unknown_materials_draw_from_the_rock_lists(int material)
    {
        var hs = Library();
        // Only the start of the name is compared, because either of the two rock scrapes may come
        // up.
        Assert.StartsWith("rock scrape", hs.GetScrape(material)!.Name);
        Assert.Equal("rock hit", hs.GetHit(material)!.Name);
        Assert.Equal("rock hard", hs.GetHardHit(material)!.Name);
    }

    [Fact]
    public void A_list_with_one_clip_always_returns_it_and_an_empty_list_returns_none()
    {
        var hs = Library();
        for (int i = 0; i < 20; i++) Assert.Equal("metal hit", hs.GetHit((int)GroundCol.SoundMaterial.metal)!.Name);
        // Wood is a known material with an empty list: it yields null and does not fall back to
        // rock as an unknown number does.
        Assert.Null(hs.GetHit((int)GroundCol.SoundMaterial.wood));
    }

    [Fact]
    public void Both_clips_of_a_two_clip_list_come_up()
    {
        var hs = Library();
        var seen = new HashSet<string>();
        // With even, independent draws, the chance that 64 of them all give the same clip is 2 in
        // 2^64, so a random failure is not a concern.
        for (int i = 0; i < 64; i++) seen.Add(hs.GetScrape(0)!.Name);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// Covers 0 to 9 and one number past each end; unlike the clip lookup, an unknown number is not
    /// treated as rock here.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    [InlineData(8, false)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(-1, false)]
    public void Sparks_come_from_rock_metal_and_solid_metal_only(int material, bool sparks) =>
        Assert.Equal(sparks, GroundCol.IsSparkProducing(material));

    [Fact]
    public void A_new_surface_record_is_rock_in_a_sandy_colour()
    {
        new Runtime();
        var g = new SceneObject("ground").AddComponent<GroundCol>();
        Assert.Equal(GroundCol.SoundMaterial.rock, g.material);
        Assert.Equal(new Color(0.7f, 0.6f, 0.3f, 1f), g.groundCol);
    }
}
