using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Flow;

namespace Quarrivel.Game.Contact;

/// <summary>
/// Where the world ends: the rig touching this collider fades out and is put back at the start of the
/// climb, the narration's heard lines kept. One touch makes many contacts, so for a second after a
/// reset starts every contact is ignored.
/// </summary>
public sealed class RestartOnContact : Component
{
    public ScreenFader? ScreenFader;
    public bool resetting;

    /// <summary>Resets started since the scene did (the report's events).</summary>
    public int restarts;

    public const float GuardSeconds = 1.0f;

    protected override void Start()
    {
        resetting = false;
        ScreenFader ??= SceneObject.FindWithTag(Engine.Rendering.Camera.MainCameraTag)?.GetComponent<ScreenFader>();
    }

    protected override void OnContactBegin(Collision collision)
    {
        if (resetting) return;
        if (collision.OtherObject.Layer != Layers.Player) return;
        ScreenFader?.EndScene(ScreenFaderExitType.ResetPlayerButNotDialogue);
        resetting = true;
        restarts++;
        Invoke(nameof(ResetResetting), GuardSeconds);
    }

    public void ResetResetting() => resetting = false;
}
