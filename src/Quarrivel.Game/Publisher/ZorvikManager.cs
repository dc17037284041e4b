using System.Collections;
using Quarrivel.Engine;
using Quarrivel.Game.Mobile;

namespace Zorvik;

/// <summary>
/// The publisher manager of the first scene "Start": it opens the analytics session, hands over to the
/// main scene after 0.3 s, and is the one way the game reports analytics events. It lives for the
/// whole run. On the desktop the analytics client is the local event log in the data folder.
/// </summary>
public sealed class ZorvikManager : Component
{
    public const string StartSceneName = "Start";

    /// <summary>The application key handed to the analytics client.</summary>
    public string androidIdentifier = "quarrivel-desktop";
    /// <summary>Switches the analytics client's own logging on.</summary>
    public bool analyticsLogging;
    /// <summary>The scene loaded 0.3 s after start; none keeps the scene (a manager made for a scene opened directly).</summary>
    public string? nextScene = "Mian";
    public bool DidGetPermissionResponse;
    public bool PermissionGranted = true;

    /// <summary>The run's manager (the runtime's own state).</summary>
    sealed class Slot { public ZorvikManager? Value; }

    /// <summary>The running manager of the current runtime, set by the first one created.</summary>
    public static ZorvikManager? Instance
    {
        get => Runtime.Current is { } rt && rt.RunState<Slot>().Value is { IsDestroyed: false } m ? m : null;
        private set { if (Runtime.Current is { } rt) rt.RunState<Slot>().Value = value; }
    }

    /// <summary>The analytics session this manager opened (for the report and tests).</summary>
    public ZorvikAnalytics? Session { get; private set; }

    protected override void OnCreate()
    {
        if (Instance != null) { SceneObject.Destroy(SceneObject); return; }
        Instance = this;
        SceneObject.SurviveSceneLoads();
        Session = ZorvikAnalytics.StartSession(SceneObject.Runtime, androidIdentifier, analyticsLogging);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        if (nextScene != null) StartRoutine(LoadMain());
    }

    IEnumerator LoadMain()
    {
        yield return Wait.Seconds(0.3f);
        SceneObject.Runtime.LoadScene(nextScene!);
    }

    /// <summary>Logs a named event with the analytics client, not timed.</summary>
    public void SubmitZorvikEvent(string eventIdentifier) =>
        ZorvikAnalytics.LogEvent(eventIdentifier, Array.Empty<KeyValuePair<string, object?>>(), analyticsLogging);

    /// <summary>Logs a named event with its text parameters, not timed.</summary>
    public void SubmitZorvikEvent(string eventIdentifier, IReadOnlyDictionary<string, string> parameters)
    {
        var list = new List<KeyValuePair<string, object?>>(parameters.Count);
        foreach (var (k, v) in parameters) list.Add(new KeyValuePair<string, object?>(k, v));
        ZorvikAnalytics.LogEvent(eventIdentifier, list, analyticsLogging);
    }

    /// <summary>
    /// The manager of this run, made on the spot (keeping the scene) when the run opened a scene other
    /// than "Start": every event goes through a manager either way.
    /// </summary>
    public static ZorvikManager Ensure()
    {
        if (Instance is { } m) return m;
        var o = new SceneObject("ZorvikManager");
        return o.AddComponent(new ZorvikManager { nextScene = null });
    }

    // ---- Android queries: the desktop answers for an imagined modern device --------------------

    /// <summary>The Android release name ("RELEASE" of "android.os.Build$VERSION").</summary>
    public static string GetAndroidVersionString() => AndroidBuildVersion.GetAndroidVersionString();

    /// <summary>The Android API level ("SDK_INT" of "android.os.Build$VERSION").</summary>
    public static int GetAndroidApiVersion() => AndroidBuildVersion.GetAndroidApiVersion();

    /// <summary>
    /// Asks for the storage permission the expansion file needs, on the API levels that ask at run
    /// time (23 to 25); on any other level the answer is there at once.
    /// </summary>
    public IEnumerator RequestAndroidPermissionForObb()
    {
        string release = GetAndroidVersionString();
        int api = GetAndroidApiVersion();
        Log.Info($"Android VERSION.RELEASE = '{release}' VERSION.SDK_INT = '{api}'");
        if (api >= 23 && api <= 25)
        {
            ZorvikPermissionGranter.PermissionRequestCallback = PermissionRequestCallback;
            ZorvikPermissionGranter.GrantPermission(ZorvikPermissionGranter.ZorvikAndroidPermission.WRITE_EXTERNAL_STORAGE);
        }
        else DidGetPermissionResponse = true;
        while (!DidGetPermissionResponse) yield return null;
    }

    public void PermissionRequestCallback(bool granted)
    {
        ZorvikPermissionGranter.PermissionRequestCallback = null;
        PermissionGranted = granted;
        DidGetPermissionResponse = true;
        if (!granted) Log.Error("[ZorvikPermissionGranter] User denied permission. Expect problems.");
    }
}

/// <summary>
/// The bridge to the permission plugin. A desktop has no run-time permissions: a request is answered
/// "PERMISSION_GRANTED" at once, through the same answer path the plugin would use, and the log says so.
/// </summary>
public sealed class ZorvikPermissionGranter : Component
{
    public enum ZorvikAndroidPermission { WRITE_EXTERNAL_STORAGE = 0 }

    public const string WRITE_EXTERNAL_STORAGE = "WRITE_EXTERNAL_STORAGE";
    public const string PERMISSION_GRANTED = "PERMISSION_GRANTED";
    public const string PERMISSION_DENIED = "PERMISSION_DENIED";
    public const string ZORVIK_PERMISSION_GRANTER = "ZorvikPermissionGranter";

    /// <summary>The run's bridge: its object, whether it was set up, and who hears the next answer (the runtime's own state).</summary>
    sealed class State
    {
        public Action<bool>? Callback;
        public ZorvikPermissionGranter? Instance;
        public bool Initialized;
    }
    static State S => (Runtime.Current ?? throw new InvalidOperationException("no engine is current on this thread")).RunState<State>();

    /// <summary>Receives the next permission answer.</summary>
    public static Action<bool>? PermissionRequestCallback { get => S.Callback; set => S.Callback = value; }
    public static ZorvikPermissionGranter? instance => S.Instance is { IsDestroyed: false } g ? g : null;
    public static bool initialized => S.Initialized;

    protected override void OnCreate()
    {
        SceneObject.SurviveSceneLoads();
        if (SceneObject.Name != ZORVIK_PERMISSION_GRANTER) SceneObject.Name = ZORVIK_PERMISSION_GRANTER;
    }

    public static void initialize()
    {
        if (instance == null)
        {
            var o = new SceneObject(ZORVIK_PERMISSION_GRANTER);
            S.Instance = o.AddComponent<ZorvikPermissionGranter>();
        }
        S.Initialized = true;
    }

    public static void GrantPermission(ZorvikAndroidPermission permission)
    {
        if (!initialized) initialize();
        Log.Info($"[ZorvikPermissionGranter] grantPermission({permission}, {(int)permission}): a desktop grants it at once");
        instance!.permissionRequestCallbackInternal(PERMISSION_GRANTED);
    }

    /// <summary>The plugin's answer: "PERMISSION_GRANTED", anything else counts as denied.</summary>
    public void permissionRequestCallbackInternal(string message)
    {
        bool granted = message == PERMISSION_GRANTED;
        PermissionRequestCallback?.Invoke(granted);
    }
}

/// <summary>
/// The analytics client behind the publisher manager. Nothing leaves the machine: a session opens the
/// engine's local event log in the data folder (when the run has one), and each event becomes one line
/// there. A failure to record is logged and the game goes on.
/// </summary>
public sealed class ZorvikAnalytics
{
    public string ApplicationKey { get; }
    public bool Logging { get; }

    ZorvikAnalytics(string key, bool logging) { ApplicationKey = key; Logging = logging; }

    public static ZorvikAnalytics StartSession(Runtime rt, string applicationKey, bool logging)
    {
        if (Analytics.GetSink(rt) == null && rt.Prefs.FilePath is { } prefs && Path.GetDirectoryName(prefs) is { } dir)
            Analytics.SetSink(rt, AnalyticsLogFile.InFolder(dir));
        Log.Info($"[ZorvikManager] analytics session started (key \"{applicationKey}\", {(Analytics.GetSink(rt) != null ? "events kept in the local event log" : "events counted only")})");
        return new ZorvikAnalytics(applicationKey, logging);
    }

    public static void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters, bool logging)
    {
        try
        {
            Analytics.CustomEvent(name, parameters);
            if (logging) Log.Info($"[ZorvikManager] event \"{name}\" with {parameters.Count} parameters");
        }
        catch (AnalyticsException e) { Log.Warning($"[ZorvikManager] the event \"{name}\" was not recorded: {e.Message}"); }
    }
}
