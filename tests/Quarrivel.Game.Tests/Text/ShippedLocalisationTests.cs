/*
 * Loads the localisation table from the content folder beside the test binaries and checks that it
 * parses without problems, fills the menu terms and yields the codepoints its text needs.
 */
using Quarrivel.Engine;

namespace Quarrivel.Game.Tests.Text;

public class ShippedLocalisationTests
{
    static Localisation Shipped() =>
        Localisation.Load(Path.Combine(AppContext.BaseDirectory, "content", "data", "localisation.tsv"));

    [Fact]
    public void The_shipped_table_reads_cleanly_with_the_menu_terms_in_every_language()
    {
        var l = Shipped();
        Assert.Empty(l.Problems);
        foreach (var term in new[] { "LOADING", "CONTINUE_GAME", "START_NEW_GAME" })
            for (int lang = 0; lang < 5; lang++)
                Assert.False(string.IsNullOrEmpty(l.Lookup(term, lang)), $"{term} has no text in language {lang}");
    }

    [Fact]
    public void The_codepoints_include_every_script_of_the_table()
    {
        var cps = Shipped().Codepoints();
        // Casting a char to int gives the whole codepoint only up to U+FFFF; a sample beyond that
        // would split into two surrogates.
        foreach (char c in "Aё日你한…") Assert.Contains((int)c, cps);
        Assert.DoesNotContain((int)'\t', cps);
    }
}
