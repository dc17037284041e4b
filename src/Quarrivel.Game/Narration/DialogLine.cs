using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Narration;

/// <summary>
/// A key narration line placed in the level where it should trigger. The narrator reads these once,
/// on its first frame; the component itself does nothing.
/// </summary>
public sealed class DialogLine : Component
{
    /// <summary>Kept for authoring tools; the narrator measures the object's position itself.</summary>
    public float splinePosition;
    /// <summary>The localisation term of the line.</summary>
    public string subtitles = "";
    public AudioClip? clip;
    /// <summary>Kept for authoring tools; the narrator uses its own level spline.</summary>
    public LevelSpline? spline;
}
