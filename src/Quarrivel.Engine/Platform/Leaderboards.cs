using System.Globalization;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Engine;

/// <summary>Which end of a board is the top.</summary>
public enum LeaderboardOrder { LowestFirst, HighestFirst }

/// <summary>Whose scores a board handle holds.</summary>
public enum LeaderboardUserScope { Global, FriendsOnly }

/// <summary>One player's score on a board.</summary>
public readonly record struct LeaderboardScore(string PlayerId, string PlayerName, long Value, DateTimeOffset Date);

/// <summary>The player a leaderboard service knows as the one using the machine.</summary>
public sealed class LeaderboardPlayer
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    public bool Authenticated { get; internal set; }
}

/// <summary>
/// A view of one board, filled by <see cref="LocalLeaderboards.LoadScores(LeaderboardHandle, Action{bool})"/>:
/// its scores, limited to the players of <see cref="UserFilter"/> when one is set, and the local
/// player's own score.
/// </summary>
public sealed class LeaderboardHandle
{
    public string Id { get; set; } = "";
    public LeaderboardUserScope UserScope { get; set; } = LeaderboardUserScope.Global;
    public IReadOnlyList<string>? UserFilter { get; set; }
    public IReadOnlyList<LeaderboardScore> Scores { get; internal set; } = Array.Empty<LeaderboardScore>();
    /// <summary>The local player's score once loaded; null when the board holds none.</summary>
    public LeaderboardScore? LocalUserScore { get; internal set; }
    public bool Loading { get; internal set; }
}

/// <summary>
/// The leaderboard service of this desktop: boards kept in a small store in the data folder
/// (leaderboards.txt, written the way the preferences are), with the machine's local player profile
/// as the signed-in player. Nothing is sent anywhere. Like a phone's service it answers later: every
/// completion runs at the end of the frame it was asked in, on the main thread. A board keeps each
/// player's best score by its order.
/// </summary>
public sealed class LocalLeaderboards : IFrameSystem
{
    public const string FileName = "leaderboards.txt";
    const string PlayerIdKey = "player.id", PlayerNameKey = "player.name";

    readonly PreferenceStore _store;
    readonly Dictionary<string, LeaderboardOrder> _boards = new(StringComparer.Ordinal);
    readonly List<Action> _due = new(), _running = new();

    /// <summary>Boards are kept in <paramref name="store"/>; the local player's profile too, made on first use.</summary>
    public LocalLeaderboards(PreferenceStore store, string? playerName = null)
    {
        _store = store;
        if (!store.HasKey(PlayerIdKey))
        {
            store.SetString(PlayerIdKey, "local-" + Guid.NewGuid().ToString("N")[..12]);
            store.SetString(PlayerNameKey, Clean(playerName ?? Environment.UserName));
            store.Save();
        }
        LocalPlayer = new LeaderboardPlayer { Id = store.GetString(PlayerIdKey), Name = store.GetString(PlayerNameKey) };
    }

    /// <summary>The service of the data folder <paramref name="folder"/>.</summary>
    public static LocalLeaderboards Open(string folder) => new(new PreferenceStore(folder, fileName: FileName));

    public LeaderboardPlayer LocalPlayer { get; }

    /// <summary>Raised when the game asks for the service's own screen of boards.</summary>
    public event Action? ShowRequested;

    public IReadOnlyCollection<string> BoardIds => _boards.Keys;

    public void DefineBoard(string id, LeaderboardOrder order) => _boards[id] = order;

    /// <summary>Signs the local player in; the answer is always yes on this machine.</summary>
    public void Authenticate(Action<bool> done)
    {
        LocalPlayer.Authenticated = true;
        Later(() => done(true));
    }

    public LeaderboardHandle CreateLeaderboard() => new();

    /// <summary>Fills the handle from its board; false for a board that does not exist.</summary>
    public void LoadScores(LeaderboardHandle handle, Action<bool> done)
    {
        handle.Loading = true;
        Later(() =>
        {
            handle.Loading = false;
            if (!_boards.ContainsKey(handle.Id)) { done(false); return; }
            var all = Scores(handle.Id);
            handle.Scores = handle.UserFilter is { } filter ? all.Where(s => filter.Contains(s.PlayerId)).ToArray() : all;
            handle.LocalUserScore = all.Cast<LeaderboardScore?>().FirstOrDefault(s => s!.Value.PlayerId == LocalPlayer.Id);
            done(true);
        });
    }

    /// <summary>Every score of a board, best first; null for a board that does not exist.</summary>
    public void LoadScores(string boardId, Action<IReadOnlyList<LeaderboardScore>?> done) =>
        Later(() => done(_boards.ContainsKey(boardId) ? Scores(boardId) : null));

    /// <summary>Submits the local player's score; a board keeps the better of it and the one it holds. Written to disk at once.</summary>
    public void ReportScore(long value, string boardId, Action<bool> done)
    {
        Later(() =>
        {
            if (!_boards.TryGetValue(boardId, out var order) || !LocalPlayer.Authenticated) { done(false); return; }
            string key = Key(boardId, LocalPlayer.Id);
            if (TryParse(_store.GetString(key, ""), out var old) && !Better(order, value, old.Value)) { done(true); return; }
            _store.SetString(key, Format(value, LocalPlayer.Name, DateTimeOffset.UtcNow));
            done(_store.Save());
        });
    }

    public void ShowLeaderboardUI() => ShowRequested?.Invoke();

    /// <summary>A board's scores, best first (ties: the earlier first).</summary>
    public IReadOnlyList<LeaderboardScore> Scores(string boardId)
    {
        var order = _boards.TryGetValue(boardId, out var o) ? o : LeaderboardOrder.HighestFirst;
        string prefix = "board." + boardId + ".";
        var list = new List<LeaderboardScore>();
        foreach (var key in _store.Keys)
        {
            if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (TryParse(_store.GetString(key, ""), out var s)) list.Add(s with { PlayerId = key[prefix.Length..] });
        }
        list.Sort((a, b) => a.Value != b.Value ? (order == LeaderboardOrder.LowestFirst ? a.Value.CompareTo(b.Value) : b.Value.CompareTo(a.Value)) : a.Date.CompareTo(b.Date));
        return list;
    }

    static bool Better(LeaderboardOrder order, long value, long old) => order == LeaderboardOrder.LowestFirst ? value < old : value > old;

    static string Key(string board, string player) => "board." + board + "." + player;

    static string Format(long value, string name, DateTimeOffset date) =>
        string.Create(CultureInfo.InvariantCulture, $"{value} {date.ToUnixTimeSeconds()} {name}");

    static bool TryParse(string text, out LeaderboardScore score)
    {
        score = default;
        var parts = text.Split(' ', 3);
        if (parts.Length < 3
            || !long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long t)
            || t > 253402300799) return false;
        score = new LeaderboardScore("", parts[2], v, DateTimeOffset.FromUnixTimeSeconds(t));
        return true;
    }

    /// <summary>A name fit for the file and the screen: one line, printable, at most 32 characters.</summary>
    static string Clean(string name)
    {
        var chars = name.Where(c => !char.IsControl(c)).Take(32).ToArray();
        var s = new string(chars).Trim();
        return s.Length == 0 ? "Climber" : s;
    }

    void Later(Action a) => _due.Add(a);

    /// <summary>Completions asked for during this frame run now, in the order they were asked.</summary>
    public void EndFrame(Runtime engine)
    {
        if (_due.Count == 0) return;
        _running.AddRange(_due);
        _due.Clear();
        foreach (var a in _running)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"[Leaderboards] a completion failed: {e.Message}"); }
        }
        _running.Clear();
    }
}
