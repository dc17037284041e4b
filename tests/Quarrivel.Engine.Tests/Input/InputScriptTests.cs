/*
 * Pins down the text format of input scripts: which events a good line makes, what the error for a
 * bad one says, and how events and frame times are ordered and looked up. Describe turns each
 * parsed event into a short string, so expected results can be written as text beside their lines.
 * Errors are expected as InputScriptException, carrying a line number and a message that says what
 * is wrong.
 */
using Quarrivel.Engine.Input;

namespace Quarrivel.Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// The second string is Describe's output for each event, joined by a bar, and is empty for a
    /// line that makes none. A key line makes two: "5 key Escape" is down on frame 5 and up on
    /// frame 6.
    /// </summary>
    public static TheoryData<string, string> GoodLines => new()
    {
        // line, the events it makes
        { "3 move 4 -2.5", "3 Move 0 (4, -2.5)" },
        { "3 move 1e2 .5", "3 Move 0 (100, 0.5)" },
        { "  7\tmove  -0 0   # trailing comment", "7 Move 0 (-0, 0)" },
        { "1 pointer 640 360", "1 Pointer 0 (640, 360)" },
        { "2 press", "2 Press 0" },
        { "2 press 1", "2 Press 1" },
        { "9 release 2", "9 Release 2" },
        { "5 key Escape", "5 KeyDown Escape|6 KeyUp Escape" },
        { "5 keydown LeftControl", "5 KeyDown LeftControl" },
        { "5 keyup Digit7", "5 KeyUp Digit7" },
        { "4 touch 0 began 10 20 0 0", "4 Touch 0 (10, 20) (0, 0) Began" },
        { "4 touch 3 cancelled 1.5 2 -1 1", "4 Touch 3 (1.5, 2) (-1, 1) Cancelled" },
        { "6 app focus-lost", "6 App FocusLost" },
        { "6 app focus-gained", "6 App FocusGained" },
        { "6 app pause", "6 App Pause" },
        { "6 app resume", "6 App Resume" },
        { "6 app quit", "6 App Quit" },
        { "# only a comment", "" },
        { "   ", "" },
        { "123456789012 press", "123456789012 Press 0" },
        { "8 dt 0.0166666675", "8 FrameTime 0.0166666675" },
        { "8 dt 0", "8 FrameTime 0" },
    };

    [Theory, MemberData(nameof(GoodLines))]
    public void A_good_line_makes_its_events(string line, string expected)
    {
        var script = InputScript.Parse(line);
        Assert.Equal(expected, string.Join("|", script.Events.Select(Describe)));
    }

    /// <summary>
    /// Shows only the fields that matter to each kind. Press and Release reach the last arm, so "2
    /// press" gives "2 Press 0", the 0 being the button used when none is written.
    /// </summary>
    static string Describe(ScriptEvent e) => e.Kind switch
    {
        ScriptEventKind.Move or ScriptEventKind.Pointer => $"{e.Frame} {e.Kind} {e.Index} {e.A}",
        ScriptEventKind.KeyDown or ScriptEventKind.KeyUp => $"{e.Frame} {e.Kind} {e.Key}",
        ScriptEventKind.Touch => $"{e.Frame} {e.Kind} {e.Index} {e.A} {e.B} {e.Phase}",
        ScriptEventKind.App => $"{e.Frame} {e.Kind} {e.App}",
        ScriptEventKind.FrameTime => $"{e.Frame} {e.Kind} {e.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"{e.Frame} {e.Kind} {e.Index}",
    };

    /// <summary>
    /// The second string need only occur somewhere in the message. Names are matched by exact case,
    /// so Move and escape fail; 1e39 is well formed but too large for a float, and is refused like
    /// NaN.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        // line, words the message must contain
        { "move 1 2", "frame number" },
        { "0 press", "from 1" },
        { "-3 press", "frame number" },
        { "+3 press", "frame number" },
        { "1.5 press", "frame number" },
        { "3", "event name" },
        { "3 jump", "unknown event \"jump\"" },
        { "3 Move 1 2", "unknown event \"Move\"" },
        { "3 move 1", "move <dx> <dy>" },
        { "3 move 1 2 3", "move <dx> <dy>" },
        { "3 move 1,5 2", "\"1,5\" is not a number" },
        { "3 move NaN 2", "\"NaN\" is not a number" },
        { "3 move 1 Infinity", "is not a number" },
        { "3 move 1 1e39", "is not a number" },
        { "3 pointer 1", "pointer <x> <y>" },
        { "3 press 3", "button must be 0, 1 or 2" },
        { "3 press -1", "button must be 0, 1 or 2" },
        { "3 release 0 1", "release [button]" },
        { "3 key", "key <Name>" },
        { "3 key escape", "unknown key \"escape\"" },
        { "3 key 5", "unknown key \"5\"" },
        { "3 key None", "unknown key \"None\"" },
        { "3 key Count", "unknown key \"Count\"" },
        { "3 keydown A B", "keydown <Name>" },
        { "3 touch 0 began 1 2 3", "touch <finger>" },
        { "3 touch -1 began 1 2 3 4", "finger must be a whole number" },
        { "3 touch 0 moving 1 2 3 4", "unknown touch phase \"moving\"" },
        { "3 touch 0 Moved 1 2 3 4", "unknown touch phase" },
        { "3 app sleep", "unknown application event \"sleep\"" },
        { "3 app", "app <focus-lost" },
        { "3 dt", "dt <seconds>" },
        { "3 dt -0.1", "a frame time is a number of seconds from 0" },
        { "3 dt soon", "a frame time is a number of seconds from 0" },
    };

    [Theory, MemberData(nameof(BadLines))]
    public void A_malformed_line_is_reported_with_its_number(string line, string problem)
    {
        // The header, the blank line and a good press come first, so the bad line is the fourth;
        // skipped lines still count.
        var text = "# a header\n\n1 press\n" + line + "\n5 release\n";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "climb.txt"));
        Assert.Equal(4, e.LineNumber);
        Assert.Equal("climb.txt", e.ScriptName);
        Assert.Contains("climb.txt line 4", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_first_malformed_line_is_the_one_reported()
    {
        // Lines end in a carriage return and line feed here, and without a script name the message
        // opens with a general one.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("1 press\r\n2 bad\r\n3 worse\r\n"));
        Assert.Equal(2, e.LineNumber);
        Assert.StartsWith("input script line 2:", e.Message);
    }

    [Fact]
    public void A_missing_file_is_reported_as_a_script_error()
    {
        var path = Path.Combine(Path.GetTempPath(), "quarrivel-no-such-script-" + Guid.NewGuid() + ".txt");
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        // Zero stands for no line, since the failure comes before any line is read.
        Assert.Equal(0, e.LineNumber);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void Events_are_ordered_by_frame_and_keep_their_written_order_within_a_frame()
    {
        // "4 key A" also makes a key-up on frame 5. It comes ahead of that frame's release and
        // press, though its line is written last.
        var script = InputScript.Parse("5 release\n2 move 1 0\n5 press\n2 move 2 0\n4 key A\n");
        Assert.Equal(
            new[] { "2 Move 0 (1, 0)", "2 Move 0 (2, 0)", "4 KeyDown A", "5 KeyUp A", "5 Release 0", "5 Press 0" },
            script.Events.Select(Describe));
        Assert.Equal(5, script.LastFrame);
    }

    [Fact]
    public void A_frame_time_belongs_to_its_frame_only_and_the_last_line_for_a_frame_wins()
    {
        // Frame 4 has two dt lines, and 0.03 replaces 0.02; frames 1, 3 and 5 have none and give
        // null instead of carrying an earlier value on.
        var script = InputScript.Parse("2 dt 0.05\n4 dt 0.02\n4 dt 0.03\n4 press\n");
        Assert.Equal(new double?[] { null, 0.05, null, 0.03, null }, Enumerable.Range(1, 5).Select(f => script.FrameTime(f)));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void Numbers_read_the_same_in_every_culture(string culture)
    {
        // The culture outlives this test on its thread, so it is put back in the finally block
        // even when the assertion fails. Both cultures write decimals with a comma.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
            var e = InputScript.Parse("1 move 1.25 -2.5").Events.Single();
            Assert.Equal(new Vector2(1.25f, -2.5f), e.A);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}
