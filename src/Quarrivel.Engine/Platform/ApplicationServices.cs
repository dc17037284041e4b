namespace Quarrivel.Engine;

/// <summary>What the game may ask of the platform it runs on (one per engine).</summary>
public sealed class ApplicationServices
{
    /// <summary>True only in developer mode (<c>--dev</c>): editor-only aids are on.</summary>
    public bool IsEditor { get; set; }
}
