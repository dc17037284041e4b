/*
 * Tests two components that act on a text label: one picks a font by looking the label's text up
 * in a list, the other writes the application's version. The font tests share a helper that builds
 * the label and runs one frame; they then change the text and run another frame so the component
 * can react.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Flow;

namespace Quarrivel.Game.Tests.Flow;

public class LabelHelperTests
{
    static readonly UiFont A = new("A"), B = new("B");

    static (Runtime rt, TextLabel label, SetLanguageFont setter) Label(params (string Text, UiFont Font)[] fonts)
    {
        var rt = new Runtime();
        var o = new SceneObject("Label");
        var label = o.AddComponent<TextLabel>();
        var setter = o.AddComponent<SetLanguageFont>();
        // Entries go in by argument order, which decides the match when two share a text.
        foreach (var (t, f) in fonts) setter.Fonts.Add(new SetLanguageFont.TextFont { Text = t, Font = f });
        rt.RunFrame(1.0 / 60);
        return (rt, label, setter);
    }

    [Fact]
    public void A_listed_text_gives_its_font_and_an_unlisted_one_keeps_it()
    {
        var (rt, label, _) = Label(("日本語", A));
        label.Text = "日本語";
        rt.RunFrame(1.0 / 60);
        Assert.Same(A, label.Font);
        label.Text = "English";
        rt.RunFrame(1.0 / 60);
        Assert.Same(A, label.Font);
        label.Text = "日本"; // the whole text must match
        rt.RunFrame(1.0 / 60);
        Assert.Same(A, label.Font);
    }

    [Fact]
    public void Of_two_entries_for_one_text_the_first_applies_unless_the_label_has_its_font_already()
    {
        var (rt, label, setter) = Label(("X", A), ("X", B));
        label.Text = "X";
        rt.RunFrame(1.0 / 60);
        Assert.Same(A, label.Font);
        // Called directly, with no change of text. The label already has A, so the first entry is
        // passed over and the second gives B.
        setter.UpdateFont();
        Assert.Same(B, label.Font);
    }

    [Fact]
    public void The_font_is_reconsidered_once_per_change_of_text()
    {
        var (rt, label, _) = Label(("X", A));
        label.Text = "X";
        rt.RunFrame(1.0 / 60);
        // The list knows only A for this text, so a lookup on every frame would put A back.
        label.Font = B; // set by something else while the text stays
        rt.RunFrame(1.0 / 60);
        Assert.Same(B, label.Font);
    }

    [Theory]
    [InlineData("1.0.3", "version 1.0.3")]
    [InlineData("0.1.0+local", "version 0.1.0+local")]
    public void The_version_readout_is_the_word_a_space_and_the_version(string version, string shown)
    {
        var rt = new Runtime();
        rt.Application.Version = version;
        var label = new SceneObject("Version").AddComponent<TextLabel>();
        label.SceneObject.AddComponent<VersionReadout>();
        rt.RunFrame(1.0 / 60);
        Assert.Equal(shown, label.Text);
    }
}
