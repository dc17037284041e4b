using Quarrivel.Engine;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Game.Summit;

/// <summary>
/// Connects the win record with the leaderboard service. Once the player is signed in it reports the
/// best finish time to "speedrun" (hundredths of a second), reconciles the number of wins with
/// "numberofwins" (the higher count wins, and a higher count on the board is restored here), flags a
/// signed-in player whom the speed-run board does not know, and opens the boards on request.
///
/// Sits on the device manager's object, which initialises it at the end of its start-up. On this
/// desktop the service is <see cref="LocalLeaderboards"/>: the machine's local player profile signs in
/// at once and the boards never leave the machine.
/// </summary>
public sealed class GamecenterManager : Component, IReportContributor
{
    public const string SpeedrunBoard = "speedrun";
    public const string WinsBoard = "numberofwins";
    /// <summary>Reported first for a finish of 0.01 s or less, so such a record stands out on the board.</summary>
    public const long ImplausibleTime = 550755075507;
    /// <summary>Reported to the wins board for a player the speed-run board does not know.</summary>
    public const long CheaterWins = -5507;

    public SceneObject? leaderboardsButton, gamecenterButton;
    public bool loggedIn;
    public bool tryingToLogin;
    public int nClimbersAtTop;
    public int numberOfWinsLocal;
    public int numberOfWinsRemote;
    public SceneObject? settingsMan;
    public LeaderboardHandle? winsLeaderboard, scoresLeaderboard;
    public string userID = "";
    public List<string> userIDs = new();
    public bool isACheater;

    /// <summary>The service; found on the runtime when not given.</summary>
    public LocalLeaderboards? service;

    readonly List<long> _reported = new();
    /// <summary>Every score this component reported, in order, for tests and the report.</summary>
    public IReadOnlyList<long> Reported => _reported;

    protected override void Start()
    {
        settingsMan ??= SceneObject.FindWithTag("SettingsManager");
        service ??= SceneObject.Runtime.GetSystem<LocalLeaderboards>();
        if (service != null)
        {
            service.DefineBoard(SpeedrunBoard, LeaderboardOrder.LowestFirst);
            service.DefineBoard(WinsBoard, LeaderboardOrder.HighestFirst);
        }
    }

    /// <summary>The end of the device manager's start-up: the local profile signs in.</summary>
    public void InitializeGameCenter() => logIn();

    /// <summary>Starts a sign-in with the service, unless one is under way or done.</summary>
    public void logIn()
    {
        if (service == null || loggedIn || tryingToLogin) return;
        tryingToLogin = true;
        service.Authenticate(ProcessAuthentication);
    }

    public void ProcessAuthentication(bool success)
    {
        if (!success)
        {
            tryingToLogin = false;
            gamecenterButton?.SetActive(true);
            leaderboardsButton?.SetActive(false);
            return;
        }
        Prefs.SetInt("GCLogin", 1);
        Prefs.Save();
        loggedIn = true;
        tryingToLogin = false;
        userID = service?.LocalPlayer.Id ?? "";
        userIDs = new List<string> { userID };
        numberOfWinsLocal = Prefs.GetInt(WinRecord.NumWinsKey, 0);
        reportScore();
        if (service != null)
        {
            scoresLeaderboard = Board(SpeedrunBoard);
            service.LoadScores(scoresLeaderboard, myScoreLoaded);
            service.LoadScores(SpeedrunBoard, scoresLoaded);
            winsLeaderboard = Board(WinsBoard);
            service.LoadScores(winsLeaderboard, winsLoaded);
        }
        gamecenterButton?.SetActive(false);
        leaderboardsButton?.SetActive(true);
    }

    LeaderboardHandle Board(string id)
    {
        var h = service!.CreateLeaderboard();
        h.Id = id;
        h.UserScope = LeaderboardUserScope.FriendsOnly;
        h.UserFilter = userIDs;
        return h;
    }

    /// <summary>The best time (or the latest when there is no best) to the speed-run board, in hundredths.</summary>
    public void reportScore()
    {
        if (!loggedIn || tryingToLogin) return;
        bool best = Prefs.HasKey(WinRecord.BestTimeKey);
        if (!best && !Prefs.HasKey(WinRecord.LastTimeKey)) return;
        float t = best ? Prefs.GetFloat(WinRecord.BestTimeKey) : Prefs.GetFloat(WinRecord.LastTimeKey);
        long c = Hundredths(t);
        if (c <= 1) Report(ImplausibleTime, SpeedrunBoard);
        Report(c, SpeedrunBoard);
    }

    /// <summary>Whole hundredths of a second, rounded down; a time that is not a number counts as 0.</summary>
    public static long Hundredths(float seconds)
    {
        if (!float.IsFinite(seconds)) return 0;
        // In float, as the time is stored: 0.01 s (0.00999999978 as a float) is one hundredth.
        return (long)MathF.Floor(seconds * 100f);
    }

    public void myScoreLoaded(bool loaded)
    {
        if (loaded && scoresLeaderboard != null && scoresLeaderboard.LocalUserScore == null) isACheater = true;
    }

    public void scoresLoaded(IReadOnlyList<LeaderboardScore>? scores)
    {
        if (scores == null || scores.Count == 0) return;
        nClimbersAtTop = scores.Count;
        Prefs.SetInt("playersAtTop", nClimbersAtTop);
        Prefs.Save();
    }

    public void winsLoaded(bool loaded)
    {
        if (!loaded || winsLeaderboard == null) return;
        int local = numberOfWinsLocal;
        if (winsLeaderboard.LocalUserScore is not { } score)
        {
            // A board that has never heard of this player would otherwise stay empty for ever.
            if (local > 0) Report(local, WinsBoard);
            return;
        }
        int remote = (int)Math.Clamp(score.Value, int.MinValue, int.MaxValue);
        numberOfWinsRemote = remote;
        bool spared = remote <= 1 && local <= 1;
        if (local > remote)
        {
            if (isACheater && !spared) punishCheater();
            Report(local, WinsBoard);
        }
        else if (local < remote)
        {
            if (isACheater && !spared) punishCheater();
            Prefs.SetInt(WinRecord.NumWinsKey, remote);
            settingsMan?.SendMessage("UpdateGoldPot", requireReceiver: false);
        }
    }

    public void punishCheater() => Report(CheaterWins, WinsBoard);

    /// <summary>Opens the boards when signed in.</summary>
    public void showLeaderboards()
    {
        if (loggedIn) service?.ShowLeaderboardUI();
    }

    void Report(long value, string board)
    {
        _reported.Add(value);
        service?.ReportScore(value, board, ok => { if (!ok) Log.Warning("Scores submission failed"); });
    }

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("leaderboards");
        w.Bool("loggedIn", loggedIn);
        w.Number("reported", _reported.Count);
        w.Number("climbersAtTop", nClimbersAtTop);
        w.Number("winsLocal", numberOfWinsLocal);
        w.Number("winsRemote", numberOfWinsRemote);
        w.Bool("flagged", isACheater);
        w.EndGroup();
    }
}
