/*
 * Copies clip families from a SoundLibrary into the contact components, with one Fill overload per
 * component. The surface provider keeps its list objects and has their contents swapped, while the
 * hammer and the pot are given new arrays. A family the library lacks comes back empty, so a wrong
 * name raises no error here.
 */
using Quarrivel.Engine.Audio;
using Quarrivel.Game.Contact;

namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// Hands the library's clips to the components that play them, the way a scene editor would fill
/// their clip lists. Lists are replaced, not appended to, so wiring twice gives the same lists.
/// </summary>
public static class SoundWiring
{
    public static void Fill(HitSoundProvider hs, SoundLibrary lib)
    {
        // The enum value doubles as the material number, so rock (0) looks up "rockhits",
        // "rockhardhits" and "rockscrapes".
        void Set(Surface s, List<AudioClip> hits, List<AudioClip> hard, List<AudioClip> scrapes)
        {
            Replace(hits, lib.Family(SoundFamilies.Hits((int)s)));
            Replace(hard, lib.Family(SoundFamilies.HardHits((int)s)));
            Replace(scrapes, lib.Family(SoundFamilies.Scrapes((int)s)));
        }
        // Surfaces are paired with their lists by hand: one added to SoundFamilies.Surfaces gets
        // clips in the library but reaches no list until it has a line here.
        Set(Surface.Rock, hs.rockhits, hs.rockhardhits, hs.rockscrapes);
        Set(Surface.Wood, hs.woodhits, hs.woodhardhits, hs.woodscrapes);
        Set(Surface.Metal, hs.metalhits, hs.metalhardhits, hs.metalscrapes);
        Set(Surface.Plastic, hs.plastichits, hs.plastichardhits, hs.plasticscrapes);
        Set(Surface.Furniture, hs.furniturehits, hs.furniturehardhits, hs.furniturescrapes);
        Set(Surface.Snow, hs.snowhits, hs.snowhardhits, hs.snowscrapes);
        Set(Surface.Cardboard, hs.cardboardhits, hs.cardboardhardhits, hs.cardboardscrapes);
        Set(Surface.Snake, hs.snakehits, hs.snakehardhits, hs.snakescrapes);
        Set(Surface.SolidMetal, hs.solidmetalhits, hs.solidmetalhardhits, hs.solidmetalscrapes);
    }

    /// <summary>
    /// ToArray copies, so changing the hammer's array leaves the library's own family as it was.
    /// </summary>
    public static void Fill(HammerCollisions hammer, SoundLibrary lib) =>
        hammer.whooshes = lib.Family(SoundFamilies.Whooshes).ToArray();

    public static void Fill(PotSounds pot, SoundLibrary lib)
    {
        pot.scrapes = lib.Family(SoundFamilies.PotScrapes).ToArray();
        pot.clunks = lib.Family(SoundFamilies.Clunks).ToArray();
        pot.hardclunks = lib.Family(SoundFamilies.HardClunks).ToArray();
        pot.rolls = lib.Family(SoundFamilies.Rolls).ToArray();
        pot.splashes = lib.Family(SoundFamilies.Splashes).ToArray();
    }

    /// <summary>
    /// The list object itself survives, so whoever already holds it sees the new clips.
    /// </summary>
    static void Replace(List<AudioClip> list, IReadOnlyList<AudioClip> clips)
    {
        list.Clear();
        list.AddRange(clips);
    }
}
