using Quarrivel.Engine;
using Quarrivel.Engine.Input;

namespace Quarrivel.Game.Contact;

/// <summary>
/// The voice's tuning bars as an overlay: hidden until the toggle key shows them, so the player
/// never sees them and a tuner can watch the strain model while climbing. The bars are scaled by
/// the voice itself; this only shows and hides them.
/// </summary>
public sealed class TuningBars : Component
{
    public SceneObject? panel;
    public Key toggleKey = Key.F3;

    protected override void Update()
    {
        if (panel != null && Input.State.GetKeyDown(toggleKey)) panel.SetActive(!panel.ActiveSelf);
    }
}
