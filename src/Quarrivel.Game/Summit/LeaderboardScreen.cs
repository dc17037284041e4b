using System.Globalization;
using System.Text;
using Quarrivel.Engine;
using Quarrivel.Engine.UI;

namespace Quarrivel.Game.Summit;

/// <summary>
/// The boards as the game shows them: the fastest climbs and the climbs won, kept on this computer.
/// Opens when the leaderboard service is asked for its screen (the menu's leaderboards button) and
/// closes with its button.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public SceneObject? panel;
    public TextLabel? speedrunText, winsText;
    public LocalLeaderboards? service;
    /// <summary>How many places each board lists.</summary>
    public int places = 8;
    /// <summary>Marks the local player's own line.</summary>
    public const string YouMark = " ★";

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected override void Start()
    {
        service ??= SceneObject.Runtime.GetSystem<LocalLeaderboards>();
        if (service != null) service.ShowRequested += Open;
        panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (service != null) service.ShowRequested -= Open;
    }

    public void Open()
    {
        if (panel == null || service == null) return;
        if (speedrunText != null) speedrunText.Text = Lines(GamecenterManager.SpeedrunBoard, v => ClearTime.Screen(v / 100.0));
        if (winsText != null) winsText.Text = Lines(GamecenterManager.WinsBoard, v => v.ToString(CultureInfo.InvariantCulture));
        panel.SetActive(true);
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>One line per place: its number, the player and the value; a note when the board is empty.</summary>
    public string Lines(string board, Func<long, string> value)
    {
        var scores = service?.Scores(board) ?? Array.Empty<LeaderboardScore>();
        if (scores.Count == 0) return L10n.Lookup("LEADERBOARD_EMPTY") ?? "";
        var sb = new StringBuilder();
        for (int i = 0; i < scores.Count && i < places; i++)
        {
            var s = scores[i];
            bool you = s.PlayerId == service!.LocalPlayer.Id;
            sb.Append(i + 1).Append(".  ").Append(s.PlayerName).Append(you ? YouMark : "").Append("   ").Append(value(s.Value)).Append('\n');
        }
        return sb.ToString().TrimEnd('\n');
    }
}
