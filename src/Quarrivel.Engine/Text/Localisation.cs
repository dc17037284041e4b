using System.Text;

namespace Quarrivel.Engine;

/// <summary>
/// The game's texts by term, one column per language. The table is UTF-8 text, tab-separated:
/// a header line "term" followed by language codes, lines starting with '#' are comments, and in a
/// cell "\n" is a line feed, "\t" a tab and "\\" a backslash. A term without a text in a language (or
/// an empty cell) has none there. Lines that cannot be read are reported with file and line and left
/// out; the rest of the table still serves.
/// </summary>
public sealed class Localisation
{
    /// <summary>The languages the game supports, in the order of its language setting.</summary>
    public static readonly IReadOnlyList<string> SupportedCodes = ["en", "ru", "ja", "zh-Hans", "ko"];
    static readonly string[] Names = ["English", "Russian", "Japanese", "Chinese (Simplified)", "Korean"];

    readonly Dictionary<string, string?[]> _terms = new(StringComparer.Ordinal);
    readonly List<string> _problems = new();
    int[]? _codepoints;
    int _current;

    /// <summary>An empty table: every language enabled, no terms.</summary>
    public Localisation() { }

    /// <summary>The enabled languages' names, in the setting's order: English, Russian, Japanese, Simplified Chinese, Korean.</summary>
    public IReadOnlyList<string> EnabledLanguages => Names;
    public IReadOnlyList<string> EnabledLanguageCodes => SupportedCodes;

    /// <summary>The index of the current language in <see cref="EnabledLanguages"/>.</summary>
    public int CurrentIndex => _current;
    public string CurrentLanguage => Names[_current];
    public string CurrentCode => SupportedCodes[_current];

    /// <summary>Makes the language at <paramref name="index"/> current; false (nothing changes) if there is none.</summary>
    public bool SetLanguage(int index)
    {
        if (index < 0 || index >= Names.Length) return false;
        _current = index;
        return true;
    }

    /// <summary>Makes a language current by name or code ("Korean", "ko"); false if it is not enabled.</summary>
    public bool SetLanguage(string nameOrCode)
    {
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], nameOrCode, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(SupportedCodes[i], nameOrCode, StringComparison.OrdinalIgnoreCase))
                return SetLanguage(i);
        return false;
    }

    public int TermCount => _terms.Count;
    public IEnumerable<string> Terms => _terms.Keys;
    public bool HasTerm(string term) => _terms.ContainsKey(term);
    /// <summary>What was wrong with the table, "file:line: problem", in file order.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>The current language's text for a term, or null when there is none.</summary>
    public string? Lookup(string term, bool fixForRightToLeft = true) => Lookup(term, _current, fixForRightToLeft);

    /// <summary>The text for a term in the language at <paramref name="languageIndex"/>, or null.</summary>
    public string? Lookup(string term, int languageIndex, bool fixForRightToLeft = true)
    {
        if (languageIndex < 0 || languageIndex >= Names.Length) return null;
        if (!_terms.TryGetValue(term, out var cells)) return null;
        var text = cells[languageIndex];
        return text != null && fixForRightToLeft ? FixForRightToLeft(text, languageIndex) : text;
    }

    public bool TryGetTranslation(string term, out string text)
    {
        var found = Lookup(term);
        text = found ?? "";
        return found != null;
    }

    /// <summary>Whether the language at the index is written right to left (none of the game's five is).</summary>
    public static bool IsRightToLeft(int languageIndex) => false;

    /// <summary>Reorders a right-to-left text for a renderer that draws left to right: nothing to do for these languages.</summary>
    public static string FixForRightToLeft(string text, int languageIndex) => text;

    /// <summary>Every codepoint the table's texts use, ascending (the font atlas is built from these).</summary>
    public IReadOnlyList<int> Codepoints()
    {
        if (_codepoints != null) return _codepoints;
        var set = new SortedSet<int>();
        foreach (var cells in _terms.Values)
            foreach (var text in cells)
            {
                if (text == null) continue;
                foreach (var rune in text.EnumerateRunes()) set.Add(rune.Value);
            }
        return _codepoints = set.ToArray();
    }

    // ---- reading the table ---------------------------------------------------------------------

    /// <summary>Reads a table file; problems are logged as warnings and kept in <see cref="Problems"/>.</summary>
    public static Localisation Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            var empty = new Localisation();
            empty.Report(path, 0, $"cannot be read: {e.Message}");
            return empty;
        }
        return Parse(text, path);
    }

    public static Localisation Parse(string text, string fileName)
    {
        var table = new Localisation();
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = text.Split('\n');
        int[]? columnToLanguage = null;
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            int lineNo = n + 1;
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (columnToLanguage == null)
            {
                columnToLanguage = table.ReadHeader(cells, fileName, lineNo);
                if (columnToLanguage == null) return table;
                continue;
            }
            table.ReadRow(cells, columnToLanguage, fileName, lineNo);
        }
        if (columnToLanguage == null) table.Report(fileName, 1, "the header line (\"term\" and the language codes, tab-separated) is missing");
        return table;
    }

    int[]? ReadHeader(string[] cells, string file, int lineNo)
    {
        if (cells[0] != "term") { Report(file, lineNo, "the header must start with \"term\" and name the languages"); return null; }
        var map = new int[cells.Length];
        for (int c = 1; c < cells.Length; c++)
        {
            int lang = IndexOfCode(cells[c]);
            if (lang < 0) Report(file, lineNo, $"unknown language \"{cells[c]}\"; its column is ignored");
            else if (Array.IndexOf(map, lang, 1, c - 1) >= 0) { Report(file, lineNo, $"language \"{cells[c]}\" appears twice; the second column is ignored"); lang = -1; }
            map[c] = lang;
        }
        return map;
    }

    void ReadRow(string[] cells, int[] columnToLanguage, string file, int lineNo)
    {
        string term = cells[0];
        if (term.Length == 0 || term.Trim() != term) { Report(file, lineNo, "the term is empty or has spaces around it"); return; }
        if (cells.Length > columnToLanguage.Length)
        {
            Report(file, lineNo, $"{cells.Length} cells but the header names {columnToLanguage.Length} columns");
            return;
        }
        if (_terms.ContainsKey(term)) { Report(file, lineNo, $"term \"{term}\" is already defined; this line is ignored"); return; }
        var texts = new string?[Names.Length];
        for (int c = 1; c < cells.Length; c++)
        {
            int lang = columnToLanguage[c];
            if (lang < 0 || cells[c].Length == 0) continue;
            if (!TryUnescape(cells[c], out var value))
            {
                Report(file, lineNo, $"a broken escape in the {SupportedCodes[lang]} text (only \\n, \\t and \\\\ are known)");
                return;
            }
            texts[lang] = value;
        }
        _terms[term] = texts;
        _codepoints = null;
    }

    static int IndexOfCode(string code)
    {
        for (int i = 0; i < SupportedCodes.Count; i++) if (SupportedCodes[i] == code) return i;
        return -1;
    }

    static bool TryUnescape(string s, out string result)
    {
        result = s;
        if (s.IndexOf('\\') < 0) return true;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\') { sb.Append(s[i]); continue; }
            if (++i >= s.Length) return false;
            switch (s[i])
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case '\\': sb.Append('\\'); break;
                default: return false;
            }
        }
        result = sb.ToString();
        return true;
    }

    void Report(string file, int line, string problem)
    {
        string text = line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}";
        _problems.Add(text);
        Log.Warning("[Localisation] " + text);
    }
}

/// <summary>The current runtime's localisation, for handlers.</summary>
public static class L10n
{
    static Localisation S => (Runtime.Current ?? throw new InvalidOperationException("no engine is current on this thread")).Localisation;

    public static IReadOnlyList<string> EnabledLanguages => S.EnabledLanguages;
    public static int CurrentIndex => S.CurrentIndex;
    public static string CurrentLanguage => S.CurrentLanguage;
    public static bool SetLanguage(int index) => S.SetLanguage(index);
    public static string? Lookup(string term, bool fixForRightToLeft = true) => S.Lookup(term, fixForRightToLeft);
}
