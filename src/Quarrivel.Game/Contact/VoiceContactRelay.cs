using Quarrivel.Engine;
using Quarrivel.Engine.Physics;

namespace Quarrivel.Game.Contact;

/// <summary>
/// Lets the figure's voice hear the rig's own contacts with the world: it sits on the pot and hands
/// each beginning and persisting contact of the pot's colliders to <see cref="PlayerSounds"/>, as if
/// the figure had touched. The figure rides upright inside the pot, so the pot's landings are its
/// landings (the impact cry) and the pot touching scenery is the figure touching it (which ends a
/// fall and re-arms its cries); blows to the head still come from the figure's own colliders.
/// </summary>
public sealed class VoiceContactRelay : Component
{
    public PlayerSounds? voice;

    protected override void OnContactBegin(Collision collision)
    {
        if (voice != null && voice.IsActiveAndEnabled) voice.HearContactBegin(collision);
    }

    protected override void OnContactPersist(Collision collision)
    {
        if (voice != null && voice.IsActiveAndEnabled) voice.HearContactPersist(collision);
    }
}
