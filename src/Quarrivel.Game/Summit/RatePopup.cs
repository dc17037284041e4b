using Quarrivel.Engine;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Narration;

namespace Quarrivel.Game.Summit;

/// <summary>
/// The review prompt's window. The pause menu asks <see cref="ShouldPrompt"/> each time it opens:
/// once per installation, after a minimum height, and never within a minute of a serious fall. The
/// window remembers that it was shown as soon as it becomes visible; its review button opens the
/// game's store page.
/// </summary>
public sealed class RatePopup : Component
{
    public const string PromptedKey = "zorvik.didPromptPlayerToReviewGame";
    /// <summary>How long after a serious fall the player is left alone.</summary>
    public static readonly TimeSpan QuietAfterFall = TimeSpan.FromSeconds(60);

    public ProgressMeter? progressMeter;
    /// <summary>The distance along the level spline the climber must have reached before being asked.</summary>
    public float minProgressForRating = 40f;

    /// <summary>The wall clock (UTC); tests set it.</summary>
    public Func<DateTimeOffset> utcNow = static () => DateTimeOffset.UtcNow;

    public bool ShouldPrompt()
    {
        if (Prefs.GetInt(PromptedKey, 0) != 0) return false;
        if (progressMeter == null || progressMeter.progress < minProgressForRating) return false;
        var since = progressMeter.LastSeriousLossTimestamp == DateTimeOffset.MinValue
            ? TimeSpan.MaxValue
            : utcNow() - progressMeter.LastSeriousLossTimestamp;
        return since > QuietAfterFall;
    }

    protected override void OnEnable() => Prefs.SetInt(PromptedKey, 1);

    public void ReviewGame()
    {
        SceneObject.SetActive(false);
        App.OpenUrl(BuildSettings.StorePage);
    }
}
