using Quarrivel.Engine;

namespace Quarrivel.Game.Contact;

/// <summary>
/// What a piece of scenery is made of and what colour its dust and debris have. Sits on a terrain
/// collider; the hammer and the pot read it when they touch.
/// </summary>
public sealed class GroundCol : Component
{
    /// <summary>Surface materials. The numbers are stored in the level data and never change.</summary>
    public enum SoundMaterial
    {
        rock = 0,
        wood = 1,
        metal = 2,
        plastic = 3,
        furniture = 4,
        snow = 5,
        cardboard = 6,
        none = 7,
        snake = 8,
        solidmetal = 9,
    }

    /// <summary>Start colour of debris and dust thrown from this surface.</summary>
    public Color groundCol = new(0.7f, 0.6f, 0.3f, 1.0f);
    public SoundMaterial material = SoundMaterial.rock;

    /// <summary>
    /// Whether a hard impact on this material throws sparks: rock, metal and solid metal. Any stored
    /// value outside the enumeration is not spark-producing.
    /// </summary>
    public static bool IsSparkProducing(int material) =>
        material == (int)SoundMaterial.rock || material == (int)SoundMaterial.metal || material == (int)SoundMaterial.solidmetal;

    public static bool IsSparkProducing(SoundMaterial material) => IsSparkProducing((int)material);
}
