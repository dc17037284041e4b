/*
 * Checks the desktop side of the application services: opening links, naming the device language,
 * reading the memory size and announcing a quit. The link test replaces the launcher with a
 * recorder, so no program is started, and reads refusals from the warning count of the runtime's
 * log. The language and memory tests call static parsing functions with fixed text, so they do not
 * depend on the machine. The quit test goes through the static App calls, which act on the Runtime
 * created just before.
 */
namespace Quarrivel.Engine.Tests.Platform;

public class ApplicationServicesTests
{
    /// <summary>
    /// Keeps the program and its argument as a pair, so a test can see that a link arrives as one
    /// unsplit argument, even with a space or an ampersand in it.
    /// </summary>
    sealed class RecordingLauncher : IProcessLauncher
    {
        public readonly List<(string Program, string Argument)> Started = new();
        public void Start(string program, string argument) => Started.Add((program, argument));
    }

    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("mailto:author@example.org?subject=Hello there", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org/\nsecond line", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_and_mail_links_reach_the_desktop_as_one_argument(string? url, bool opened)
    {
        var rt = new Runtime();
        var launcher = new RecordingLauncher();
        var app = new ApplicationServices { Launcher = launcher };

        Assert.Equal(opened, app.OpenUrl(url));
        // The link must arrive exactly as given; the upper-case one, for example, is not
        // rewritten.
        if (opened) Assert.Equal(new[] { ("xdg-open", url!) }, launcher.Started);
        else
        {
            Assert.Empty(launcher.Started);
            Assert.Equal(1, rt.Log.Warnings);
        }
    }

    /// <summary>
    /// For Chinese the script or region picks the variant, and "zh" alone stays the general value.
    /// Both "-" and "_" are accepted as separators, and languages outside the supported set become
    /// Other.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("de-DE", SystemLanguage.Other)]
    [InlineData("", SystemLanguage.Other)] // the invariant culture (LANG=C)
    public void The_device_language_comes_from_the_culture_name(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, ApplicationServices.LanguageOf(culture));

    /// <summary>
    /// The kB figure is divided by 1024 and rounded down: 16314676 / 1024 is about 15932.3, giving
    /// 15932. Another label or a value that is not a number returns false and leaves 0 in the out
    /// parameter.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16314676 kB", true, 15932)]
    [InlineData("MemFree:         1000000 kB", false, 0)]
    [InlineData("MemTotal: lots", false, 0)]
    public void System_memory_is_read_from_meminfo(string line, bool ok, int mb)
    {
        Assert.Equal(ok, ApplicationServices.TryParseMemTotal(line, out int got));
        Assert.Equal(mb, got);
    }

    sealed class QuitListener : Component
    {
        public int Heard;
        protected internal override void OnApplicationQuit() => Heard++;
    }

    [Fact]
    public void Quit_is_heard_once_and_the_desktop_is_neither_a_phone_nor_the_editor()
    {
        var runtime = new Runtime();
        var listener = new SceneObject("l").AddComponent<QuitListener>();
        App.Quit();
        // The second request must not notify the listener again, hence a count of 1 below.
        App.Quit();
        Assert.True(runtime.QuitRequested);
        Assert.Equal(1, listener.Heard);
        Assert.False(App.IsAndroid || App.IsMobile || App.IsEditor);
        // Three dot-separated numbers are required at the start; whatever follows them is left
        // open.
        Assert.Matches(@"^\d+\.\d+\.\d+", App.Version);
        Assert.True(App.SystemMemoryMB > 0);
    }
}
