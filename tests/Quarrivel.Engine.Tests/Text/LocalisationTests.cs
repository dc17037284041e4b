/*
 * Checks Localisation, which parses a tab-separated table with a header of language codes and one
 * row of texts per term. Parse does not throw on bad lines: it collects messages in Problems and
 * keeps the rows it could read. Lookups then return the unescaped text for a term in the current
 * or a given language, or null where there is none.
 */
namespace Quarrivel.Engine.Tests.Text;

public class LocalisationTests
{
    /// <summary>
    /// In the file the escapes are a backslash and a letter, hence the doubled backslashes here.
    /// Rows may stop early, as TWO_LINES does after Russian, and comment and blank lines are
    /// skipped.
    /// </summary>
    const string Table =
        "term\ten\tru\tja\tzh-Hans\tko\n" +
        "# a comment line\n" +
        "HELLO\tHello\tПривет\tこんにちは\t你好\t안녕하세요\n" +
        "TWO_LINES\tFirst\\nsecond\tОдин\\nдва\n" +
        "ESCAPES\ta\\tb \\\\n c\n" +
        "\n" +
        "ONLY_KO\t\t\t\t\t한국어\n";

    [Fact]
    public void Languages_come_in_the_settings_order_and_the_current_one_can_change()
    {
        var l = Localisation.Parse(Table, "t.tsv");
        Assert.Equal(new[] { "English", "Russian", "Japanese", "Chinese (Simplified)", "Korean" }, l.EnabledLanguages);
        Assert.Equal((0, "English"), (l.CurrentIndex, l.CurrentLanguage));
        // A language can be chosen by index, here 0 to 4, or by its code from the header. A
        // refused choice returns false and keeps the previous one, which is why the index is still
        // 1 at the end.
        Assert.True(l.SetLanguage(4));
        Assert.Equal("안녕하세요", l.Lookup("HELLO"));
        Assert.True(l.SetLanguage("ru"));
        Assert.Equal("Привет", l.Lookup("HELLO"));
        Assert.False(l.SetLanguage(5));   // no language there: nothing changes
        Assert.False(l.SetLanguage("Klingon"));
        Assert.Equal(1, l.CurrentIndex);
    }

    /// <summary>
    /// Escapes are read from left to right. The ESCAPES cell holds \t, which becomes a tab, and
    /// then \\n, where the pair gives one backslash and the n stays a plain letter instead of
    /// making a line break.
    /// </summary>
    [Theory]
    [InlineData("TWO_LINES", 0, "First\nsecond")]
    [InlineData("TWO_LINES", 1, "Один\nдва")]
    [InlineData("TWO_LINES", 2, null)]   // the row stops before Japanese
    [InlineData("ESCAPES", 0, "a\tb \\n c")]
    [InlineData("ONLY_KO", 0, null)]     // an empty cell is no text
    [InlineData("ONLY_KO", 4, "한국어")]
    [InlineData("MISSING", 0, null)]
    [InlineData("HELLO", 7, null)]
    public void Lookups_unescape_and_missing_texts_yield_none(string term, int language, string? expected)
    {
        var l = Localisation.Parse(Table, "t.tsv");
        // Short rows and empty cells are allowed, so they must not be reported.
        Assert.Empty(l.Problems);
        Assert.Equal(expected, l.Lookup(term, language));
    }

    [Fact]
    public void Right_to_left_fixing_leaves_these_languages_alone()
    {
        var l = Localisation.Parse(Table, "t.tsv");
        for (int i = 0; i < 5; i++)
        {
            Assert.False(Localisation.IsRightToLeft(i));
            Assert.Equal(l.Lookup("HELLO", i, fixForRightToLeft: false), l.Lookup("HELLO", i, fixForRightToLeft: true));
        }
    }

    [Theory]
    [InlineData("term\ten\tru\tja\tzh-Hans\tko\nA\ta\tb\tc\td\te\tf\n", "t.tsv:2: 7 cells")]
    [InlineData("term\ten\nA\tbad \\q escape\n", "t.tsv:2: a broken escape")]
    [InlineData("term\ten\nA\ta\nA\tagain\n", "t.tsv:3: term \"A\" is already defined")]
    [InlineData("term\ten\n\tno term\n", "t.tsv:2: the term is empty")]
    [InlineData("term\ten\tfr\nA\ta\tb\n", "t.tsv:1: unknown language \"fr\"")]
    [InlineData("words\ten\n", "t.tsv:1: the header must start with \"term\"")]
    [InlineData("# no header, the first row is taken for one\n", "t.tsv:2: the header must start")]
    public void Bad_lines_are_reported_with_file_and_line_and_the_rest_still_serves(string table, string problem)
    {
        var l = Localisation.Parse(table + "OK\tfine\n", "t.tsv");
        Assert.StartsWith(problem, Assert.Single(l.Problems));
        // Rows can be served only under a valid header. An unknown language such as fr costs just
        // its own column, and the English text is still found.
        if (table.StartsWith("term\t")) Assert.Equal("fine", l.Lookup("OK"));
    }

    [Fact]
    public void The_codepoints_cover_every_text_once_in_order()
    {
        var l = Localisation.Parse("term\ten\tja\nA\tab😀\tあa\nB\tb\n", "t.tsv");
        // Texts of both languages count but the terms A and B do not, so no capitals are expected.
        // The emoji is two chars in the string yet must come out as the single codepoint 0x1F600.
        Assert.Equal(new[] { 'a', 'b', 'あ', 0x1F600 }.Select(c => (int)c).Order(), l.Codepoints());
    }

    [Fact]
    public void A_missing_file_is_reported_and_leaves_an_empty_table()
    {
        // A missing file must not throw: the table is empty, its lookups give null, and the one
        // problem names the path.
        var l = Localisation.Load("/no/such/localisation.tsv");
        Assert.Equal(0, l.TermCount);
        Assert.Contains("/no/such/localisation.tsv", Assert.Single(l.Problems));
        Assert.Null(l.Lookup("HELLO"));
        Assert.StartsWith("empty.tsv:1: the header line", Assert.Single(Localisation.Parse("", "empty.tsv").Problems));
    }
}
