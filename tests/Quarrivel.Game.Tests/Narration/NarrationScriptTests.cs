/*
 * Checks the narration script as it ships, together with the localisation table that holds its
 * texts. The script is loaded once and shared by the tests, while the table is read anew for each
 * test that asks for it and must load without problems and with the expected languages. Most tests
 * compare the two by term or check the order the script's lists must keep, since names, segments
 * and places are all worked out from positions in those lists. The last test feeds small faulty
 * scripts to the parser and checks the error text.
 */
using Quarrivel.Engine;
using Quarrivel.Game.Narration;

namespace Quarrivel.Game.Tests.Narration;

/// <summary>The shipped narration script and its texts in the localisation table.</summary>
public class NarrationScriptTests
{
    /// <summary>
    /// The order counts: a position here is the language index passed to the lookup, so it has to
    /// match the order of the enabled codes in the table.
    /// </summary>
    static readonly string[] Languages = { "en", "ru", "ja", "zh-Hans", "ko" };

    /// <summary>
    /// Loaded when the class is first used, so a script that does not parse fails the tests here
    /// together instead of one by one.
    /// </summary>
    static readonly NarrationScript Script = NarrationScript.Load();

    /// <summary>The shipped table through the game's own reader: term → its five texts (null where none).</summary>
    static Dictionary<string, string?[]> Table()
    {
        var l = Localisation.Load(Path.Combine(NarrationScript.DefaultDataFolder, "localisation.tsv"));
        Assert.Empty(l.Problems);
        Assert.Equal(Languages, l.EnabledLanguageCodes);
        // A term listed twice would make the dictionary throw, so repeated rows cannot slip
        // through.
        return l.Terms.ToDictionary(t => t, t => Enumerable.Range(0, Languages.Length).Select(i => l.Lookup(t, i, fixForRightToLeft: false)).ToArray());
    }

    [Fact]
    public void Every_narration_term_has_five_non_empty_texts()
    {
        var table = Table();
        var missing = new List<string>();
        foreach (var e in Script.Entries)
        {
            // Gaps are gathered, not asserted one at a time, so a single run names each missing
            // row or language.
            if (!table.TryGetValue(e.Term, out var texts)) { missing.Add(e.Term + " (no row)"); continue; }
            for (int l = 0; l < Languages.Length; l++)
                if (l >= texts.Length || string.IsNullOrWhiteSpace(texts[l])) missing.Add(e.Term + " " + Languages[l]);
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void The_script_has_the_lines_the_narrator_needs()
    {
        // With 26 key lines there are 25 segments between them, which calls for at least 75
        // observations below.
        Assert.True(Script.KeyLines.Count >= 26, $"{Script.KeyLines.Count} key lines");
        // Three observations per key segment; the segment rule indexes them as 3k, 3k+1, 3k+2.
        Assert.True(Script.Observations.Count >= 3 * (Script.KeyLines.Count - 1));
        Assert.True(Script.Condolences.Count >= 30, $"{Script.Condolences.Count} condolences");
        // Both sides are sorted, so the order of the specials is free, but a third special or a
        // missing one fails.
        Assert.Equal(new[] { NarrationScript.AntennaTerm, NarrationScript.MouseTerm }.Order(), Script.Specials.Select(s => s.Term).Order());
        Assert.All(Script.Observations, o => Assert.True(o.IsObservation, o.Term));
        Assert.Contains(Script.Observations, o => o.IsMusic);
        Assert.DoesNotContain(Script.Entries, e => e.IsMusic && e.Kind != NarrationKind.Observation);
        Assert.DoesNotContain(Script.Entries, e => e.IsObservation && e.Kind != NarrationKind.Observation);
    }

    [Fact]
    public void Observations_are_named_after_their_segment_and_place_in_it()
    {
        // Integer division gives the segment and the remainder the place: i = 4 gives 4 / 3 + 1 =
        // 2 and 4 % 3 + 1 = 2, so DIALOG_OBS_02_2.
        for (int i = 0; i < Script.Observations.Count; i++)
            Assert.Equal($"DIALOG_OBS_{i / 3 + 1:00}_{i % 3 + 1}", Script.Observations[i].Term);
        for (int i = 0; i < Script.KeyLines.Count; i++)
            Assert.Equal($"DIALOG_KEY_{i + 1:00}", Script.KeyLines[i].Term);
    }

    [Fact]
    public void Key_lines_climb_through_every_section_in_order_and_say_where_they_go()
    {
        // A section missing from the list becomes -1, which the next line rejects before the order
        // is compared.
        var order = Script.KeyLines.Select(k => Array.IndexOf(NarrationScript.Sections, k.Section)).ToArray();
        Assert.All(order, o => Assert.True(o >= 0));
        for (int i = 1; i < order.Length; i++) Assert.True(order[i] >= order[i - 1], Script.KeyLines[i].Term + " goes back down the mountain");
        // Distinct keeps first appearances in order, so this also fails when a section has no key
        // line.
        Assert.Equal(Enumerable.Range(0, NarrationScript.Sections.Length), order.Distinct());
        Assert.All(Script.KeyLines, k => Assert.False(string.IsNullOrWhiteSpace(k.Hint), k.Term));
    }

    [Fact]
    public void Every_key_line_is_placed_and_they_climb_from_left_to_right()
    {
        // Stops at the first line without a place, so equal counts below mean there is no gap.
        var placed = Script.KeyLines.TakeWhile(k => k.Place != null).ToArray();
        Assert.Equal(Script.KeyLines.Count, placed.Length);
        for (int i = 1; i < placed.Length; i++) Assert.True(placed[i].Place!.Value.X > placed[i - 1].Place!.Value.X, placed[i].Term);
        Assert.Equal(new Vector2(-41.2f, -1.4f), placed[0].Place);
    }

    [Fact]
    public void Some_lines_span_several_pages_and_every_language_pages_a_line_alike()
    {
        var table = Table();
        int multi = 0;
        foreach (var e in Script.Entries)
        {
            var pages = table[e.Term].Select(t => t!.Split('\n').Length).ToArray();
            Assert.True(pages.All(p => p == pages[0]), $"{e.Term}: pages per language {string.Join(",", pages)}");
            if (pages[0] > 1) multi++;
        }
        Assert.True(multi >= 10, $"{multi} multi-page lines");
    }

    [Fact]
    public void No_text_carries_stray_whitespace_or_a_carriage_return()
    {
        foreach (var (term, texts) in Table())
            foreach (var t in texts.OfType<string>())
            {
                Assert.DoesNotContain('\r', t);
                Assert.DoesNotContain('\t', t);
                // Each page is trimmed by itself, because a space beside a line feed would escape
                // a trim of the whole text.
                foreach (var page in t.Split('\n')) Assert.Equal(page.Trim(), page);
            }
    }

    const string Header = "kind\tterm\tflags\tsection\thint\tplace\n";

    [Theory]
    [InlineData(Header + "key\tA\t-\tnowhere\t-\t-", "unknown section")]
    [InlineData(Header + "key\tA\tloud\tshore\t-\t-", "unknown flag")]
    [InlineData(Header + "key\tA\t-\tshore\t-\t-\nkey\tA\t-\tshore\t-\t-", "repeated term")]
    [InlineData(Header + "line\tA\t-\tshore\t-\t-", "unknown kind")]
    [InlineData(Header + "key\tA\t-\tshore\t-", "expected 6 cells")]
    [InlineData(Header + "key\tA\t-\tshore\t-\t3", "a place is x,y")]
    [InlineData(Header + "key\tA\t-\tshore\t-\tx,1", "a place is x,y")]
    [InlineData(Header + "condolence\tA\t-\t-\t-\t1,2", "only key lines")]
    [InlineData("key\tA\t-\tshore\t-\t-", "header")]
    [InlineData("# only a comment\n", "no header")]
    public void Authoring_mistakes_are_reported_with_what_went_wrong(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => NarrationScript.Parse(text));
        // Matches a fragment, so the rest of the message may be reworded freely.
        Assert.Contains(message, e.Message);
    }
}
