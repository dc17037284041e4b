using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Narration;

namespace Quarrivel.Game.Contact;

/// <summary>
/// A trigger area that drives one presence flag of a <see cref="StuckDetector"/>: true when a collider
/// of the player enters it, false when one leaves. Several player colliders are not counted, so the last
/// event wins; colliders of other layers are ignored.
/// </summary>
public sealed class ReportContact : Component
{
    public StuckDetector? detector;
    /// <summary>Which entry of the detector's flags this area drives (0 or 1).</summary>
    public int detectorNum;

    protected override void OnTriggerEnter(Collider other) => Report(other, true);
    protected override void OnTriggerExit(Collider other) => Report(other, false);

    void Report(Collider other, bool inside)
    {
        if (other.SceneObject.Layer != Layers.Player || detector == null) return;
        if ((uint)detectorNum < (uint)detector.triggers.Length) detector.triggers[detectorNum] = inside;
    }
}
