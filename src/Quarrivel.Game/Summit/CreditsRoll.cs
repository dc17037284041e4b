using Quarrivel.Engine;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Flow;

namespace Quarrivel.Game.Summit;

/// <summary>
/// The closing credits: a column of lines that scrolls up the screen. When the last line has left
/// the top, the main camera's fader fades out and loads the reward scene, unless the player skipped
/// there already (the menu's skip loads the reward scene at once).
/// </summary>
public sealed class CreditsRoll : Component
{
    /// <summary>The column that scrolls (its height is the credits' length in canvas units).</summary>
    public UiRect? column;
    /// <summary>Canvas units per second of game time.</summary>
    public float speed = 70f;
    /// <summary>Where the column's top starts: this far below the bottom of the screen.</summary>
    public float startBelow = 40f;

    public ScreenFader? fader;
    public bool Finished { get; private set; }
    public float Elapsed { get; private set; }

    EventCounter? _done;

    protected override void Start()
    {
        SceneObject.Runtime.Events.Counter("credits.rolled").Add();
        _done = SceneObject.Runtime.Events.Counter("credits.finished");
        fader ??= SceneObject.FindWithTag("MainCamera")?.GetComponent<ScreenFader>();
        Place(0f);
    }

    void Place(float travelled)
    {
        if (column == null) return;
        // The column hangs from the bottom edge by its top and rises.
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 0f);
        column.Pivot = new Vector2(0.5f, 1f);
        column.AnchoredPosition = new Vector2(0, -startBelow + travelled);
    }

    /// <summary>How far the column must rise for its last line to leave the top of a screen of <paramref name="screenHeight"/> canvas units.</summary>
    public float Travel(float screenHeight) => startBelow + screenHeight + (column?.SizeDelta.Y ?? 0f);

    protected override void Update()
    {
        if (Finished) return;
        Elapsed += Time.DeltaTime;
        float travelled = Elapsed * speed;
        Place(travelled);
        float screen = GetComponentInParent<Canvas>()?.Rect.Height is float h && h > 0 ? h : 720f;
        if (travelled >= Travel(screen))
        {
            Finished = true;
            _done?.Add();
            if (fader != null) fader.EndScene(ScreenFaderExitType.LoadReward);
            else SceneObject.Runtime.LoadScene(ScreenFader.RewardScene);
        }
    }
}
