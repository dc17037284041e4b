/*
 * Checks what signing in sends to the speed-run and wins boards and what it writes back into the
 * local record. SignedIn can first play an earlier session that leaves wins in a shared board
 * store, then starts a second runtime with its own preferences and signs in. The service answers
 * over the following frames, so tests run a few before they look. They compare the manager's
 * ordered list of reports with what the boards and preferences hold afterwards.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Summit;

namespace Quarrivel.Game.Tests.Summit;

/// <summary>The leaderboards over the local service, with boards prepared as another session left them.</summary>
public sealed class LeaderboardTests
{
    const double Frame = 1.0 / 60.0;

    /// <summary>
    /// This type is private to the tests, so the manager cannot refer to it in code; the call must
    /// find UpdateGoldPot by its name at run time. Renaming the method would leave the counter at
    /// 0.
    /// </summary>
    sealed class Menu : Component
    {
        public int GoldPotUpdates;
        public void UpdateGoldPot() => GoldPotUpdates++;
    }

    sealed class Fixture
    {
        public required Runtime Rt;
        public required GamecenterManager Gc;
        public required LocalLeaderboards Service;
        public required Menu Menu;
        public void Frames(int n = 3) { for (int i = 0; i < n; i++) Rt.RunFrame(Frame); }
        /// <summary>
        /// The cast to a nullable type makes an empty board give null, which a test can tell apart
        /// from a real score of 0.
        /// </summary>
        public long? Board(string id) => Service.Scores(id).Cast<LeaderboardScore?>().FirstOrDefault()?.Value;
    }

    /// <summary>
    /// A signed-in run: <paramref name="boardWins"/> already on the wins board (null: none), the local
    /// record as <paramref name="local"/> sets it.
    /// </summary>
    static Fixture SignedIn(long? boardWins, Action<PreferenceStore>? local, bool signIn = true)
    {
        // Both sessions share this store and the same player, but each has its own preferences.
        // That is how a board can hold more wins than the local record.
        var boards = new PreferenceStore();
        if (boardWins is { } w)
        {
            // An earlier session on this machine put the wins there.
            var earlier = new Runtime { Prefs = new PreferenceStore() };
            var s0 = earlier.AddSystem(new LocalLeaderboards(boards, "Ada"));
            s0.DefineBoard(GamecenterManager.WinsBoard, LeaderboardOrder.HighestFirst);
            s0.Authenticate(_ => { });
            s0.ReportScore(w, GamecenterManager.WinsBoard, _ => { });
            earlier.RunFrame(Frame);
        }
        var rt = new Runtime { Prefs = new PreferenceStore() };
        // The local record must be in place before signing in, since that is when it is compared
        // with the boards.
        local?.Invoke(rt.Prefs);
        var service = rt.AddSystem(new LocalLeaderboards(boards, "Ada"));
        var menu = new SceneObject("Settings") { Tag = "SettingsManager" }.AddComponent<Menu>();
        var gc = new SceneObject("MobileManager").AddComponent<GamecenterManager>();
        rt.RunFrame(Frame);
        var f = new Fixture { Rt = rt, Gc = gc, Service = service, Menu = menu };
        if (signIn) { gc.InitializeGameCenter(); f.Frames(); }
        return f;
    }

    /// <summary>
    /// Hundredths are cut off, not rounded: 123.456 s is 12345.6 and becomes 12345. The latest time
    /// is used only when no best is stored. For 0.005 and 0.01 s the marker ImplausibleTime goes
    /// out first, then the time itself as 0 or 1.
    /// </summary>
    [Theory]
    // Stored best and latest time (null: absent), what goes to the speed-run board, in order.
    [InlineData(null, null, new long[0])]
    [InlineData(123.456f, null, new[] { 12345L })]
    [InlineData(null, 61.5f, new[] { 6150L })]
    [InlineData(90f, 120f, new[] { 9000L })]
    [InlineData(0.005f, null, new[] { GamecenterManager.ImplausibleTime, 0L })]
    [InlineData(0.01f, null, new[] { GamecenterManager.ImplausibleTime, 1L })]
    public void Signing_in_reports_the_best_time_in_hundredths(float? best, float? last, long[] reported)
    {
        var f = SignedIn(null, p =>
        {
            if (best is { } b) p.SetFloat("BestTime", b);
            if (last is { } l) p.SetFloat("LastTime", l);
        });
        Assert.True(f.Gc.loggedIn);
        Assert.Equal(1, f.Rt.Prefs.GetInt("GCLogin"));
        Assert.Equal(reported, f.Gc.Reported);
        // The board keeps the lowest time it was given.
        Assert.Equal(reported.Length == 0 ? null : reported.Min(), f.Board(GamecenterManager.SpeedrunBoard));
        Assert.Equal(reported.Length == 0 ? 0 : 1, f.Rt.Prefs.GetInt("playersAtTop"));
    }

    /// <summary>
    /// The larger count ends up in "NumWins". With 9 on the board and 2 locally it becomes 9, no
    /// count is sent, and the pot is re-coloured because the local number rose. Local wins without
    /// a time send CheaterWins first; with 0 local wins that marker stays away, although the flag
    /// is still set.
    /// </summary>
    [Theory]
    // Wins on the board (null: none), local wins, a best time stored (else the player is flagged),
    // then: what is reported to the wins board, "NumWins" after, whether the pot is re-coloured.
    [InlineData(7L, 3, true, new long[0], 7, true)]
    [InlineData(3L, 7, true, new[] { 7L }, 7, false)]
    [InlineData(5L, 5, true, new long[0], 5, false)]
    [InlineData(1L, 0, false, new long[0], 1, true)]
    [InlineData(1L, 2, false, new[] { GamecenterManager.CheaterWins, 2L }, 2, false)]
    [InlineData(9L, 2, false, new[] { GamecenterManager.CheaterWins }, 9, true)]
    [InlineData(null, 4, true, new[] { 4L }, 4, false)]
    [InlineData(null, 0, false, new long[0], 0, false)]
    public void Wins_are_reconciled_with_the_board(long? board, int local, bool hasTime, long[] winsReported, int winsAfter, bool potUpdated)
    {
        var f = SignedIn(board, p =>
        {
            p.SetInt("NumWins", local);
            if (hasTime) p.SetFloat("BestTime", 100f);
        });
        Assert.Equal(!hasTime, f.Gc.isACheater);
        // A stored time of 100 s causes one speed-run report ahead of the others; skipping it
        // leaves the reports for the wins board.
        var toWins = f.Gc.Reported.Skip(hasTime ? 1 : 0).ToArray();
        Assert.Equal(winsReported, toWins);
        Assert.Equal(winsAfter, f.Rt.Prefs.GetInt("NumWins"));
        Assert.Equal(potUpdated ? 1 : 0, f.Menu.GoldPotUpdates);
    }

    [Fact]
    public void The_boards_open_only_when_signed_in_and_survive_on_disk()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarrivel-boards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var rt = new Runtime { Prefs = new PreferenceStore() };
            rt.Prefs.SetFloat("BestTime", 754.32f);
            var service = rt.AddSystem(LocalLeaderboards.Open(dir));
            int shown = 0;
            service.ShowRequested += () => shown++;
            var gc = new SceneObject("MobileManager").AddComponent<GamecenterManager>();
            rt.RunFrame(Frame);
            // Before signing in the request is dropped, not queued: the count is still exactly 1
            // after the second call.
            gc.showLeaderboards();
            Assert.Equal(0, shown);
            gc.InitializeGameCenter();
            for (int i = 0; i < 3; i++) rt.RunFrame(Frame);
            gc.showLeaderboards();
            Assert.Equal(1, shown);

            // A second service on the same folder sees only what was written to disk. It has to
            // define the board again before reading it, and 754.32 s comes back as 75432.
            var again = LocalLeaderboards.Open(dir);
            Assert.Equal(service.LocalPlayer.Id, again.LocalPlayer.Id);
            again.DefineBoard(GamecenterManager.SpeedrunBoard, LeaderboardOrder.LowestFirst);
            Assert.Equal(75432L, Assert.Single(again.Scores(GamecenterManager.SpeedrunBoard)).Value);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
