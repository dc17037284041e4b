using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Quarrivel.Engine;

/// <summary>The language the device is set to, as far as the game cares.</summary>
public enum SystemLanguage
{
    Other,
    English,
    Russian,
    Japanese,
    /// <summary>Chinese without a script or region that says which.</summary>
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Korean,
}

/// <summary>Starts a program with one argument, without a shell (links go through this).</summary>
public interface IProcessLauncher
{
    void Start(string program, string argument);
}

/// <summary>The desktop's clipboard (the window host gives one; a headless run has none).</summary>
public interface IClipboard
{
    bool SetText(string text);
}

/// <summary>What the game may ask of the platform it runs on (one per runtime).</summary>
public sealed class ApplicationServices
{
    readonly Runtime? _runtime;

    public ApplicationServices(Runtime? runtime = null) => _runtime = runtime;

    /// <summary>True only in developer mode (<c>--dev</c>): editor-only aids are on.</summary>
    public bool IsEditor { get; set; }
    /// <summary>This build runs on desktop Linux; the phone paths of the game stay off.</summary>
    public bool IsAndroid => OperatingSystem.IsAndroid();
    public bool IsMobile => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    /// <summary>
    /// The application's version: the informational version our assemblies share (the host sets the
    /// executable's own).
    /// </summary>
    public string Version { get; set; } = DefaultVersion.Value;

    /// <summary>The device language, from the operating system's culture (LANG, LC_ALL…).</summary>
    public SystemLanguage Language { get; set; } = LanguageOf(CultureInfo.CurrentUICulture.Name);

    /// <summary>The machine's memory in MB.</summary>
    public int SystemMemoryMB { get; set; } = DefaultMemory.Value;

    /// <summary>
    /// The Android API level and release name this run answers when the device-profile code asks the
    /// platform; null answers as the game's imagined device. Tests set them to see how profiles choose.
    /// </summary>
    public int? AndroidApiLevel { get; set; }
    public string? AndroidRelease { get; set; }

    /// <summary>How links reach the operating system; tests replace it.</summary>
    public IProcessLauncher Launcher { get; set; } = new DirectLauncher();

    /// <summary>Plays a recorded climb back beside the game (the desktop starts a second window); null where nothing can.</summary>
    public Action<string>? ReplayLauncher { get; set; }

    /// <summary>
    /// The folder of the game's caches (the synthesised sounds, the narrator's voice) when the host has
    /// a data folder: a replay plays on a store in memory, yet must hear what its climb heard.
    /// </summary>
    public string? CacheFolder { get; set; }

    /// <summary>The clipboard, when the platform has one.</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>Puts text on the clipboard; false when there is none or it refused.</summary>
    public bool SetClipboardText(string text)
    {
        if (Clipboard == null) return false;
        try { return Clipboard.SetText(text); }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log.Warning($"[Application] the clipboard refused the text: {e.Message}");
            return false;
        }
    }

    /// <summary>An orderly quit: components hear it, then the host stops after this frame.</summary>
    public void Quit() => (_runtime ?? throw new InvalidOperationException("these services belong to no runtime")).RequestQuit();

    /// <summary>
    /// Opens a web page or a mail form with the desktop's handler. Only http, https and mailto are
    /// accepted; the address is handed to xdg-open as a single argument, never through a shell.
    /// Returns false, with a warning in the log, for anything else.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!IsAcceptableLink(url))
        {
            Log.Warning($"[Application] refused to open \"{url}\": only http, https and mailto links are opened");
            return false;
        }
        try
        {
            Launcher.Start("xdg-open", url!);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"[Application] could not open \"{url}\": {e.Message}");
            return false;
        }
    }

    public static bool IsAcceptableLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (char c in url) if (char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeMailto) return true;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
    }

    /// <summary>Maps a culture name such as "ru-RU", "zh-Hant-TW" or "ko" to the device language.</summary>
    public static SystemLanguage LanguageOf(string cultureName)
    {
        var parts = cultureName.Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return SystemLanguage.Other;
        switch (parts[0].ToLowerInvariant())
        {
            case "en": return SystemLanguage.English;
            case "ru": return SystemLanguage.Russian;
            case "ja": return SystemLanguage.Japanese;
            case "ko": return SystemLanguage.Korean;
            case "zh":
                foreach (var p in parts.Skip(1))
                {
                    switch (p.ToLowerInvariant())
                    {
                        case "hans": case "cn": case "sg": return SystemLanguage.ChineseSimplified;
                        case "hant": case "tw": case "hk": case "mo": return SystemLanguage.ChineseTraditional;
                    }
                }
                return SystemLanguage.Chinese;
            default: return SystemLanguage.Other;
        }
    }

    // Read once per process: every runtime of a test run would otherwise read them again.
    static readonly Lazy<string> DefaultVersion = new(ReadVersion);
    static readonly Lazy<int> DefaultMemory = new(ReadSystemMemoryMB);

    static string ReadVersion()
    {
        return VersionOf(typeof(ApplicationServices).Assembly);
    }

    public static string VersionOf(Assembly assembly)
    {
        var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrEmpty(v) ? assembly.GetName().Version?.ToString(3) ?? "0.0.0" : v;
    }

    /// <summary>MemTotal from /proc/meminfo; elsewhere the memory the runtime may use.</summary>
    static int ReadSystemMemoryMB()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                    if (TryParseMemTotal(line, out int mb)) return mb;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    internal static bool TryParseMemTotal(string line, out int mb)
    {
        mb = 0;
        if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) return false;
        var fields = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 1 || !long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kb)) return false;
        mb = (int)(kb / 1024);
        return true;
    }

    sealed class DirectLauncher : IProcessLauncher
    {
        public void Start(string program, string argument)
        {
            string path = ProgramPath.Find(program) ?? throw new InvalidOperationException($"{program} was not found on PATH");
            var psi = new ProcessStartInfo(path) { UseShellExecute = false };
            psi.ArgumentList.Add(argument);
            using var p = Process.Start(psi);
        }
    }
}

/// <summary>The current runtime's application services, for handlers.</summary>
public static class App
{
    static ApplicationServices S => (Runtime.Current ?? throw new InvalidOperationException("no engine is current on this thread")).Application;

    public static string Version => S.Version;
    public static bool IsEditor => S.IsEditor;
    public static bool IsAndroid => S.IsAndroid;
    public static bool IsMobile => S.IsMobile;
    public static SystemLanguage Language => S.Language;
    public static int SystemMemoryMB => S.SystemMemoryMB;
    public static void Quit() => S.Quit();
    public static bool OpenUrl(string url) => S.OpenUrl(url);
    public static bool SetClipboardText(string text) => S.SetClipboardText(text);
}
