using System.Globalization;
using System.Text;
using Quarrivel.Engine;

namespace Quarrivel.Game.Narration;

/// <summary>What a narration term is used for.</summary>
public enum NarrationKind { Key, Observation, Condolence, Special }

/// <summary>One row of the narration script: a term, what it is, and where on the mountain it belongs.</summary>
public sealed record NarrationEntry(NarrationKind Kind, string Term, bool IsMusic, bool IsObservation, string Section, string Hint, Vector2? Place = null);

/// <summary>
/// The narration script: which localisation terms are key lines, observations, condolences and special
/// lines, in the order the narrator uses them. The texts themselves live in the localisation table.
/// </summary>
public sealed class NarrationScript
{
    public const string FileName = "narration.tsv";
    public const string AntennaTerm = "DIALOG_STUCK_ANTENNA";
    public const string MouseTerm = "DIALOG_MOUSE_CLICKED";

    /// <summary>The sections of the mountain from bottom to top, as the script names them.</summary>
    public static readonly string[] Sections =
    {
        "shore", "boulder-stair", "timber-yard", "furniture-heap", "scrapyard",
        "serpent", "bat-cave", "snowfield", "mast", "summit",
    };

    public NarrationScript(IReadOnlyList<NarrationEntry> entries)
    {
        Entries = entries;
        KeyLines = entries.Where(static e => e.Kind == NarrationKind.Key).ToArray();
        Observations = entries.Where(static e => e.Kind == NarrationKind.Observation).ToArray();
        Condolences = entries.Where(static e => e.Kind == NarrationKind.Condolence).ToArray();
        Specials = entries.Where(static e => e.Kind == NarrationKind.Special).ToArray();
    }

    public IReadOnlyList<NarrationEntry> Entries { get; }
    public IReadOnlyList<NarrationEntry> KeyLines { get; }
    public IReadOnlyList<NarrationEntry> Observations { get; }
    public IReadOnlyList<NarrationEntry> Condolences { get; }
    public IReadOnlyList<NarrationEntry> Specials { get; }

    /// <summary>Term → text in the language at <paramref name="language"/> for every line of the script that has one there.</summary>
    public IReadOnlyDictionary<string, string> TextsIn(Localisation table, int language)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in Entries)
            if (table.Lookup(e.Term, language, fixForRightToLeft: false) is { Length: > 0 } t) texts[e.Term] = t;
        return texts;
    }

    /// <summary>The content folder next to the game's assembly.</summary>
    public static string DefaultDataFolder => Path.Combine(AppContext.BaseDirectory, "content", "data");

    public static NarrationScript Load(string? path = null) =>
        Parse(File.ReadAllText(path ?? Path.Combine(DefaultDataFolder, FileName), Encoding.UTF8));

    /// <summary>Reads the script's text; a malformed row is an authoring error and throws with its line number.</summary>
    public static NarrationScript Parse(string text)
    {
        var entries = new List<NarrationEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool header = true;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (header)
            {
                header = false;
                if (cells.Length != 6 || cells[0] != "kind" || cells[1] != "term")
                    throw new FormatException($"narration script line {lineNo}: expected the header kind, term, flags, section, hint, place");
                continue;
            }
            if (cells.Length != 6) throw new FormatException($"narration script line {lineNo}: expected 6 cells, found {cells.Length}");
            var kind = cells[0] switch
            {
                "key" => NarrationKind.Key,
                "observation" => NarrationKind.Observation,
                "condolence" => NarrationKind.Condolence,
                "special" => NarrationKind.Special,
                _ => throw new FormatException($"narration script line {lineNo}: unknown kind \"{cells[0]}\""),
            };
            string term = cells[1];
            if (term.Length == 0 || !seen.Add(term)) throw new FormatException($"narration script line {lineNo}: empty or repeated term \"{term}\"");
            bool music = false, observation = false;
            if (cells[2] != "-")
            {
                foreach (var flag in cells[2].Split(','))
                {
                    if (flag == "music") music = true;
                    else if (flag == "observation") observation = true;
                    else throw new FormatException($"narration script line {lineNo}: unknown flag \"{flag}\"");
                }
            }
            string section = cells[3] == "-" ? "" : cells[3];
            if (section.Length > 0 && Array.IndexOf(Sections, section) < 0)
                throw new FormatException($"narration script line {lineNo}: unknown section \"{section}\"");
            Vector2? place = null;
            if (cells[5] != "-")
            {
                var xy = cells[5].Split(',');
                if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                    || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                    throw new FormatException($"narration script line {lineNo}: a place is x,y, not \"{cells[5]}\"");
                if (kind != NarrationKind.Key) throw new FormatException($"narration script line {lineNo}: only key lines have a place");
                place = new Vector2(x, y);
            }
            entries.Add(new NarrationEntry(kind, term, music, observation, section, cells[4] == "-" ? "" : cells[4], place));
        }
        if (header) throw new FormatException("narration script: no header");
        return new NarrationScript(entries);
    }
}
