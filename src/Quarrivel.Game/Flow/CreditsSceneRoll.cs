using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.UI;

namespace Quarrivel.Game.Flow;

/// <summary>
/// Rolls the credits up the screen on real time and, once the last line has gone by (or the player
/// presses the back key, Enter or clicks), loads the scene it ends in. A roll with no scene to go to
/// stops at its end.
/// </summary>
public sealed class CreditsSceneRoll : Component
{
    /// <summary>The rolling column; its anchored position moves up.</summary>
    public UiRect? content;
    /// <summary>Canvas units per real second.</summary>
    public float speed = 55f;
    /// <summary>How far the column travels in all (its height plus the screen's).</summary>
    public float travel = 2000f;
    public string? endScene = "Loader";
    public bool skippable = true;

    public float offset;
    public bool finished;

    protected override void Update()
    {
        if (finished) return;
        var input = Input.State;
        bool skip = skippable && (input.BackPressed || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetButtonDown(0));
        offset += speed * Time.RealDeltaTime;
        if (content != null) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, offset);
        if (skip || offset >= travel) End();
    }

    void End()
    {
        finished = true;
        if (endScene != null) SceneObject.Runtime.LoadScene(endScene);
    }
}
