namespace Quarrivel.Game.Content.Sound;

/// <summary>
/// The names of the sound families, as the components that play them name their clip lists. Look a
/// family up with <see cref="SoundLibrary.Family"/>.
/// </summary>
public static class SoundFamilies
{
    /// <summary>A surface's name by its material number (rock 0 … solidmetal 9); 7 (none) has no sound.</summary>
    static readonly string?[] MaterialNames =
        { "rock", "wood", "metal", "plastic", "furniture", "snow", "cardboard", null, "snake", "solidmetal" };

    /// <summary>The sounding surfaces, in material order.</summary>
    public static readonly Surface[] Surfaces =
    {
        Surface.Rock, Surface.Wood, Surface.Metal, Surface.Plastic, Surface.Furniture,
        Surface.Snow, Surface.Cardboard, Surface.Snake, Surface.SolidMetal,
    };

    public static string Name(Surface s) => MaterialNames[(int)s]!;

    /// <summary>"rockhits" and so on; null for a material without sounds (none, or out of range).</summary>
    public static string? Hits(int material) => Material(material, "hits");
    public static string? HardHits(int material) => Material(material, "hardhits");
    public static string? Scrapes(int material) => Material(material, "scrapes");

    static string? Material(int material, string family) =>
        material >= 0 && material < MaterialNames.Length && MaterialNames[material] is { } n ? n + family : null;

    // The hammer head.
    public const string Whooshes = "whooshes";

    // The pot.
    public const string PotScrapes = "scrapes";
    public const string Clunks = "clunks";
    public const string HardClunks = "hardclunks";
    public const string Rolls = "rolls";
    public const string Splashes = "splashes";

    // The figure's voice.
    public const string HardStrain = "hardStrainSounds";
    public const string Strain = "strainSounds";
    public const string Release = "releaseSounds";
    public const string Pain = "painSounds";
    public const string Impact = "impactSounds";
    public const string Sad = "sadSounds";
    public const string Grunts = "grunts";
    public const string Jump = "jumpSounds";
    public const string Whuh = "whuSounds";

    /// <summary>The voice families with the kind of sound each holds.</summary>
    public static readonly (string Family, VoiceKind Kind)[] Voice =
    {
        (HardStrain, VoiceKind.HardStrain), (Strain, VoiceKind.Strain), (Release, VoiceKind.Release),
        (Pain, VoiceKind.Pain), (Impact, VoiceKind.Impact), (Sad, VoiceKind.Sad), (Grunts, VoiceKind.Grunt),
        (Jump, VoiceKind.Jump), (Whuh, VoiceKind.Whuh),
    };

    // The pot's rattles, props, water, creatures and the ledge.
    public const string Rattle1 = "rattle1";
    public const string Rattle2 = "rattle2";
    public const string Groan = "groan";
    public const string PropBump = "propBump";
    public const string SmallSplash = "smallSplashSound";
    public const string LargeSplash = "largeSplashSound";
    public const string Bats = "batSwarm";
    public const string WellDone = "wellDone";

    // Music: the bed under the narrator (one seamless loop) and the pieces of the music lines.
    public const string PianoBed = "piano";
    /// <summary>The ambience bed: a wind loop and a sea loop.</summary>
    public const string Wind = "ambienceWind";
    public const string Sea = "ambienceSea";
    public const string MusicLines = "musicLines";
}
