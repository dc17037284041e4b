using System.Collections;
using System.Globalization;
using System.Text;
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Storage;
using Quarrivel.Engine.UI;

namespace Zorvik;

/// <summary>
/// The game's end of the publisher's news: announcements ("creatives") shown over the game, and a
/// link to the publisher's other games. One lives for the whole run. A creative may ask to mute the
/// game: it then pauses (the pause menu opens) and the master volume goes to 0 until it is dismissed.
/// Dismissals may be reported from any thread, so they only queue work, under a lock on the queue,
/// for the next frame on the main thread.
///
/// On the desktop the news service is the shipped news file: an entry for this version of the game
/// is shown once (the version it was shown for is stored), as a note over the corner of the screen.
/// </summary>
public sealed class ZorvikNewsManager : ZorvikSingleton<ZorvikNewsManager>
{
    public const string NewsFileName = "news.txt";
    public const string SeenKey = "NewsSeenVersion";

    public bool DebugMode;
    public bool ShowCreatives = true;
    public readonly List<Action> pendingMainThreadActions = new();
    public float volumeToRestore = 1f;
    /// <summary>The publisher's site for "more games" (a setting of the build).</summary>
    public string publisherSite = Quarrivel.Game.BuildSettings.PublisherSite;
    /// <summary>The news file; the shipped one unless a test says otherwise.</summary>
    public string? newsFile;

    /// <summary>The creative shown now, or none.</summary>
    public NewsCreative? Shown { get; private set; }
    public int creativesShown;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsValidSingleton) StartSession();
    }

    public void StartSession()
    {
        var scene = SceneObject.Runtime.ActiveScene.Name;
        if (scene == "Mian" || scene == ZorvikManager.StartSceneName) StartRoutine(ShowCreativeIfPending());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) StartSession();
    }

    /// <summary>The session asked the service, which shows its creative once the climb is on screen.</summary>
    bool _asked;

    IEnumerator ShowCreativeIfPending()
    {
        yield return null;
        yield return Wait.RealSeconds(0.2f);
        _asked = true;
    }

    /// <summary>The desktop's news service: this version's entry of the news file, once, over the climb.</summary>
    void ServeCreative()
    {
        _asked = false;
        if (Shown != null || !ShowCreatives) return;
        var entry = NewsEntry.For(App.Version, newsFile ?? Path.Combine(AppContext.BaseDirectory, "content", "data", NewsFileName));
        if (entry == null || Prefs.GetString(SeenKey) == App.Version) return;
        Prefs.SetString(SeenKey, App.Version);
        Prefs.Save();
        WillShowCreative(entry.Mute);
        Shown = NewsCreative.Show(this, entry);
        creativesShown++;
        SceneObject.Runtime.Events.Counter("news.creatives").Add();
    }

    public void ShowMoreGames()
    {
        if (DebugMode) Log.Info("[ZorvikNews] ShowMoreGames");
        App.OpenUrl(publisherSite);
    }

    public void WillShowCreative(bool shouldMute)
    {
        if (DebugMode) Log.Info("[ZorvikNews] WillShowCreative, shouldMute: " + (shouldMute ? "True" : "False"));
        if (!shouldMute) return;
        ZorvikBackButtonHandler.Pause();
        volumeToRestore = AudioListener.Volume;
        AudioListener.Volume = 0f;
    }

    /// <summary>The creative was closed; the volume comes back on the next frame (the game stays paused).</summary>
    public void DidDismissCreative(bool tookPositiveAction)
    {
        if (DebugMode) Log.Info("[ZorvikNews] DidDismissCreative, tookPositiveAction: " + (tookPositiveAction ? "True" : "False"));
        RunOnMainThread(() => AudioListener.Volume = volumeToRestore);
    }

    public void RunOnMainThread(Action action)
    {
        lock (pendingMainThreadActions) pendingMainThreadActions.Add(action);
    }

    protected override void Update()
    {
        if (_asked && SceneObject.Runtime.ActiveScene.Name == "Mian") ServeCreative();
        if (pendingMainThreadActions.Count == 0) return;
        Action[] actions;
        lock (pendingMainThreadActions)
        {
            actions = pendingMainThreadActions.ToArray();
            pendingMainThreadActions.Clear();
        }
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "[ZorvikNews] a queued action"); }
        }
    }

    /// <summary>Closes the creative shown now (its close button, or the back key).</summary>
    public void CloseCreative(bool tookPositiveAction)
    {
        if (Shown == null) return;
        var c = Shown;
        Shown = null;
        SceneObject.Destroy(c.SceneObject);
        DidDismissCreative(tookPositiveAction);
    }
}

/// <summary>One announcement of the news file: the version it is for, whether it mutes, its two terms.</summary>
public sealed record NewsEntry(string Version, bool Mute, string TitleTerm, string TextTerm)
{
    /// <summary>
    /// The entry for <paramref name="version"/> in a news file of tab-separated lines (version, mute 0
    /// or 1, title term, text term; "#" starts a comment), or none. A line that does not read is
    /// reported and passed over; a missing file means no news.
    /// </summary>
    public static NewsEntry? For(string version, string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (cells.Length != 4 || cells[1] is not ("0" or "1") || cells[2].Length == 0 || cells[3].Length == 0)
            {
                Log.Warning($"[ZorvikNews] {Path.GetFileName(path)}:{i + 1}: expected a version, 0 or 1, a title term and a text term, tab-separated");
                continue;
            }
            if (cells[0] == version) return new NewsEntry(cells[0], cells[1] == "1", cells[2], cells[3]);
        }
        return null;
    }
}

/// <summary>The note a creative shows: its title and text, "More games" and "Close".</summary>
public sealed class NewsCreative : Component
{
    public ZorvikNewsManager? news;
    public UiButton? moreGames, close;
    /// <summary>It muted and paused the game (and so is a window the back key closes first).</summary>
    public bool Modal;
    /// <summary>The note's panel. One that leaves the game running steps aside while the pause menu is open
    /// (it would lie over the menu's lower right, the display modes among it) and comes back when it closes.</summary>
    public SceneObject? box;

    public bool Visible => box != null && box.ActiveSelf;

    protected override void Update()
    {
        if (box == null || Modal) return;
        bool show = !ZorvikBackButtonHandler.IsPaused;
        if (box.ActiveSelf != show) box.SetActive(show);
    }

    public static NewsCreative Show(ZorvikNewsManager news, NewsEntry entry)
    {
        var canvas = UiFactory.Canvas("News canvas", sortOrder: 70);
        var box = UiFactory.Panel(canvas.Transform, new Color(0.12f, 0.13f, 0.16f, 0.96f), "News");
        box.RectTransform.At(new Vector2(1f, 0f), new Vector2(-16, 16), new Vector2(440, 170), new Vector2(1f, 0f));
        Label(box.Transform, entry.TitleTerm, 22, new Vector2(0, 56), new Color(0.95f, 0.8f, 0.45f, 1f));
        Label(box.Transform, entry.TextTerm, 16, new Vector2(0, 8), new Color(0.92f, 0.92f, 0.9f, 1f));
        var c = canvas.SceneObject.AddComponent(new NewsCreative { news = news, Modal = entry.Mute, box = box.SceneObject });
        c.moreGames = Button(box.Transform, "NEWS_MORE_GAMES", new Vector2(-105, -56), () => { news.ShowMoreGames(); news.CloseCreative(true); });
        c.close = Button(box.Transform, "MENU_OK", new Vector2(105, -56), () => news.CloseCreative(false));
        canvas.SceneObject.AddComponent<UiNavigator>().Rows.Add(new UiControl[] { c.moreGames, c.close });
        return c;
    }

    static void Label(Transform parent, string term, float size, Vector2 pos, Color color)
    {
        var l = UiFactory.Label(parent, "", size);
        l.RectTransform.At(new Vector2(0.5f, 0.5f), pos, new Vector2(410, size * 2.6f));
        l.Color = color;
        l.SceneObject.AddComponent(new LocalizedLabel { term = term });
    }

    static UiButton Button(Transform parent, string term, Vector2 pos, Action onClick)
    {
        var b = UiFactory.Button(parent, "", 18, term);
        b.RectTransform.At(new Vector2(0.5f, 0.5f), pos, new Vector2(190, 40));
        b.GetComponentInChildren<TextLabel>()!.SceneObject.AddComponent(new LocalizedLabel { term = term });
        b.OnClick.AddListener(onClick);
        return b;
    }
}
