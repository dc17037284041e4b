using Quarrivel.Engine;
using Quarrivel.Engine.Audio;

namespace Quarrivel.Game.Contact;

/// <summary>
/// The library of surface sounds: for each sounding material, soft hits, hard hits and scrapes.
/// Hands out a random clip of a family for a material; `none` is silent and unknown materials sound
/// like rock.
/// </summary>
public sealed class HitSoundProvider : Component
{
    public List<AudioClip> rockhits = new(), woodhits = new(), metalhits = new(), plastichits = new(),
        furniturehits = new(), snowhits = new(), cardboardhits = new(), snakehits = new(), solidmetalhits = new();

    public List<AudioClip> rockhardhits = new(), woodhardhits = new(), metalhardhits = new(), plastichardhits = new(),
        furniturehardhits = new(), snowhardhits = new(), cardboardhardhits = new(), snakehardhits = new(), solidmetalhardhits = new();

    public List<AudioClip> rockscrapes = new(), woodscrapes = new(), metalscrapes = new(), plasticscrapes = new(),
        furniturescrapes = new(), snowscrapes = new(), cardboardscrapes = new(), snakescrapes = new(), solidmetalscrapes = new();

    public AudioClip? GetHit(int material) => Pick(material switch
    {
        0 => rockhits, 1 => woodhits, 2 => metalhits, 3 => plastichits, 4 => furniturehits,
        5 => snowhits, 6 => cardboardhits, 7 => null, 8 => snakehits, 9 => solidmetalhits, _ => rockhits,
    });

    public AudioClip? GetHardHit(int material) => Pick(material switch
    {
        0 => rockhardhits, 1 => woodhardhits, 2 => metalhardhits, 3 => plastichardhits, 4 => furniturehardhits,
        5 => snowhardhits, 6 => cardboardhardhits, 7 => null, 8 => snakehardhits, 9 => solidmetalhardhits, _ => rockhardhits,
    });

    public AudioClip? GetScrape(int material) => Pick(material switch
    {
        0 => rockscrapes, 1 => woodscrapes, 2 => metalscrapes, 3 => plasticscrapes, 4 => furniturescrapes,
        5 => snowscrapes, 6 => cardboardscrapes, 7 => null, 8 => snakescrapes, 9 => solidmetalscrapes, _ => rockscrapes,
    });

    /// <summary>A uniform draw from the list; an empty list yields no clip rather than failing.</summary>
    static AudioClip? Pick(List<AudioClip>? list)
    {
        if (list == null || list.Count == 0) return null;
        return list[Rng.Shared.Range(0, list.Count)];
    }
}
