using System.Globalization;
using System.Text;

namespace Quarrivel.Engine.Storage;

/// <summary>
/// The persistent key-value store of 32-bit integers, floats and strings. Changes live in memory
/// until <see cref="Save"/> flushes them. A flush never leaves a broken file behind: it writes a
/// temporary file, makes it durable, keeps the previous file as a backup and renames the new one into
/// place. A file found damaged at start is reported, set aside under a new name and the backup used.
/// Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.txt";
    const string Header = "quarrivel-preferences 1";

    enum Kind : byte { Int, Float, String }

    struct Entry
    {
        public Kind Kind;
        public int Int;
        public float Float;
        public string? String;
    }

    // Room for a game's keys, so a key first written mid-run (the second save slot) does not grow it.
    readonly Dictionary<string, Entry> _entries = new(64, StringComparer.Ordinal);
    readonly IFileLayer _files;
    readonly string? _folder;
    readonly string _fileName = FileName;
    bool _dirty;

    /// <summary>A store that is never written anywhere (tests, tools, a run without a data folder).</summary>
    public PreferenceStore() => _files = DiskFileLayer.Instance;

    /// <summary>
    /// Opens the store kept in <paramref name="folder"/> (which must exist) and loads what survives;
    /// another <paramref name="fileName"/> keeps a store of other records beside the preferences.
    /// </summary>
    public PreferenceStore(string folder, IFileLayer? files = null, string fileName = FileName)
    {
        _folder = folder;
        _fileName = fileName;
        _files = files ?? DiskFileLayer.Instance;
        Load();
    }

    /// <summary>The store's file, or null for a store kept only in memory.</summary>
    public string? FilePath => _folder == null ? null : Path.Combine(_folder, _fileName);
    string BackupPath => FilePath + ".bak";
    string TempPath => FilePath + ".tmp";

    /// <summary>Flushes that reached the disk since the store was opened.</summary>
    public int Flushes { get; private set; }
    /// <summary>Flushes the disk refused since the store was opened.</summary>
    public int FailedFlushes { get; private set; }
    /// <summary>Whether every change has reached the disk (a store kept only in memory has nothing to write).</summary>
    public bool IsWritten => _folder == null || !_dirty;
    /// <summary>Whether start-up found the main file damaged or missing and took the backup (or a flush's whole temporary file).</summary>
    public bool LoadedFromBackup { get; private set; }
    /// <summary>Files set aside because they were damaged, in the order found.</summary>
    public IReadOnlyList<string> SetAside => _setAside;
    readonly List<string> _setAside = new();
    public int Count => _entries.Count;

    // ---- reading and writing values ----------------------------------------------------------

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public void DeleteKey(string key) { if (_entries.Remove(key)) _dirty = true; }

    public void DeleteAll()
    {
        if (_entries.Count > 0) _dirty = true;
        _entries.Clear();
    }

    /// <summary>The integer under the key, or the default when it is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry { Kind = Kind.Int, Int = value });
    public void SetFloat(string key, float value) => Set(key, new Entry { Kind = Kind.Float, Float = value });
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry { Kind = Kind.String, String = value });
    }

    void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = e;
        _dirty = true;
    }

    /// <summary>Every key held, in no particular order.</summary>
    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>The whole store in its file form (a climb's recording keeps the store it started from).</summary>
    public byte[] ToBytes() => Serialize();

    /// <summary>A store kept only in memory holding what <paramref name="data"/> (the file form) holds; null, with the problem, when it is damaged.</summary>
    public static PreferenceStore? FromBytes(byte[] data, out string? problem)
    {
        var entries = Parse(data, out problem);
        if (entries == null) return null;
        var store = new PreferenceStore();
        foreach (var (k, v) in entries) store._entries[k] = v;
        return store;
    }

    // ---- flushing ------------------------------------------------------------------------------

    /// <summary>
    /// Flushes the store to disk if anything changed since the last flush. Returns false (and logs an
    /// error) when the disk refused; the values stay in memory and the next flush tries again.
    /// </summary>
    public bool Save()
    {
        if (_folder == null || !_dirty) return true;
        byte[] data = Serialize();
        bool tempWhole = false;
        try
        {
            // Step by step, a crash leaves either the old file, or the old file as backup with the
            // main name missing and the new one whole under the temporary name (start-up takes it),
            // or the new file.
            _files.Write(TempPath, data);
            _files.FlushToDisk(TempPath);
            tempWhole = true;
            if (_files.Exists(FilePath!)) _files.Move(FilePath!, BackupPath, overwrite: true);
            _files.Move(TempPath, FilePath!, overwrite: true);
            _files.SyncDirectory(_folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Preferences] could not save {FilePath}: {e.Message}");
            FailedFlushes++;
            // A temporary file cut short (a full disk) is no use to anyone; a whole one may be the
            // newest copy there is once the main file has been moved aside, so it stays.
            if (!tempWhole)
            {
                try { if (_files.Exists(TempPath)) _files.Delete(TempPath); }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            }
            return false;
        }
        _dirty = false;
        Flushes++;
        return true;
    }

    // ---- the file ------------------------------------------------------------------------------
    // A header, one line per value ("i", "f" or "s", tab, key, tab, value) in key order, and a last
    // line "end" with the number of values, so a file cut short at a line boundary is still caught.
    // Floats are written in their shortest exact form; a NaN carries its bits so it comes back
    // identical. Tabs, line breaks and backslashes in keys and strings are escaped.

    byte[] Serialize()
    {
        var sb = new StringBuilder(256);
        sb.Append(Header).Append('\n');
        foreach (var key in _entries.Keys.Order(StringComparer.Ordinal))
        {
            var e = _entries[key];
            sb.Append(e.Kind switch { Kind.Int => 'i', Kind.Float => 'f', _ => 's' }).Append('\t');
            Escape(sb, key);
            sb.Append('\t');
            switch (e.Kind)
            {
                case Kind.Int: sb.Append(e.Int.ToString(CultureInfo.InvariantCulture)); break;
                case Kind.Float: sb.Append(FormatFloat(e.Float)); break;
                default: Escape(sb, e.String!); break;
            }
            sb.Append('\n');
        }
        sb.Append("end\t").Append(_entries.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    internal static string FormatFloat(float f)
    {
        if (float.IsNaN(f))
            return "NaN:" + BitConverter.SingleToUInt32Bits(f).ToString("X8", CultureInfo.InvariantCulture);
        return f.ToString("R", CultureInfo.InvariantCulture);
    }

    internal static bool TryParseFloat(string s, out float f)
    {
        if (s.StartsWith("NaN:", StringComparison.Ordinal))
        {
            f = 0;
            if (!uint.TryParse(s.AsSpan(4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits)) return false;
            f = BitConverter.UInt32BitsToSingle(bits);
            return float.IsNaN(f);
        }
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f);
    }

    static void Escape(StringBuilder sb, string s)
    {
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\t': sb.Append(@"\t"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                default: sb.Append(c); break;
            }
        }
    }

    static bool TryUnescape(string s, out string result)
    {
        if (s.IndexOf('\\') < 0) { result = s; return true; }
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= s.Length) { result = ""; return false; }
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                default: result = ""; return false;
            }
        }
        result = sb.ToString();
        return true;
    }

    /// <summary>Parses a whole file; on damage says what is wrong and where.</summary>
    static Dictionary<string, Entry>? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { problem = "it is not valid UTF-8"; return null; }

        var lines = text.Split('\n');
        if (lines[0] != Header) { problem = "line 1 is not the expected header"; return null; }
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n];
            int lineNo = n + 1;
            if (line.StartsWith("end\t", StringComparison.Ordinal))
            {
                bool rest = n == lines.Length - 1 || (n == lines.Length - 2 && lines[^1].Length == 0);
                if (!rest) { problem = $"line {lineNo}: text after the end line"; return null; }
                if (!int.TryParse(line.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count != entries.Count)
                { problem = $"line {lineNo}: the end line counts {line[4..]} values, the file holds {entries.Count}"; return null; }
                return entries;
            }
            var parts = line.Split('\t');
            if (parts.Length != 3 || parts[0].Length != 1 || !TryUnescape(parts[1], out var key))
            { problem = $"line {lineNo} is not a value line"; return null; }
            Entry e;
            switch (parts[0][0])
            {
                case 'i':
                    if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int iv))
                    { problem = $"line {lineNo}: \"{parts[2]}\" is not an integer"; return null; }
                    e = new Entry { Kind = Kind.Int, Int = iv };
                    break;
                case 'f':
                    if (!TryParseFloat(parts[2], out float fv))
                    { problem = $"line {lineNo}: \"{parts[2]}\" is not a number"; return null; }
                    e = new Entry { Kind = Kind.Float, Float = fv };
                    break;
                case 's':
                    if (!TryUnescape(parts[2], out var sv)) { problem = $"line {lineNo}: a broken escape"; return null; }
                    e = new Entry { Kind = Kind.String, String = sv };
                    break;
                default:
                    problem = $"line {lineNo}: unknown value type '{parts[0]}'"; return null;
            }
            entries[key] = e;
        }
        problem = "the end line is missing (the file was cut short)";
        return null;
    }

    void Load()
    {
        bool mainMissing = !Exists(FilePath!);
        var main = TryLoad(FilePath!);
        if (main != null) { Adopt(main); return; }
        // A flush that was stopped between its two renames leaves the main name empty and the new
        // values, already on the disk, under the temporary name: they are newer than the backup.
        if (mainMissing && TryLoadTemporary() is { } written)
        {
            Adopt(written);
            LoadedFromBackup = true;
            _dirty = true;
            Log.Warning($"[Preferences] started from {TempPath}, written just before the last run ended");
            return;
        }
        var backup = TryLoad(BackupPath);
        if (backup != null)
        {
            Adopt(backup);
            LoadedFromBackup = true;
            _dirty = true; // the next flush puts a main file back
            Log.Warning($"[Preferences] started from the backup {BackupPath}");
        }
    }

    bool Exists(string path)
    {
        try { return _files.Exists(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The temporary file when it is whole; one cut short is unfinished work, not damage, and the next flush replaces it.</summary>
    Dictionary<string, Entry>? TryLoadTemporary()
    {
        try
        {
            if (!_files.Exists(TempPath)) return null;
            return Parse(_files.ReadAllBytes(TempPath), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    void Adopt(Dictionary<string, Entry> entries)
    {
        foreach (var kv in entries) _entries[kv.Key] = kv.Value;
    }

    /// <summary>Reads one file; a damaged one is reported and renamed so nothing overwrites it.</summary>
    Dictionary<string, Entry>? TryLoad(string path)
    {
        byte[] bytes;
        try
        {
            if (!_files.Exists(path)) return null;
            bytes = _files.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Preferences] cannot read {path}: {e.Message}");
            SetAsideFile(path);
            return null;
        }
        var entries = Parse(bytes, out var problem);
        if (entries != null) return entries;
        Log.Error($"[Preferences] {path} is damaged ({problem})");
        SetAsideFile(path);
        return null;
    }

    void SetAsideFile(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".damaged-" + stamp;
        for (int n = 2; _files.Exists(target); n++) target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            _files.Move(path, target, overwrite: false);
            _setAside.Add(target);
            Log.Error($"[Preferences] the damaged file was kept as {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Preferences] could not set {path} aside: {e.Message}");
        }
    }
}

/// <summary>The current runtime's preference store, for handlers.</summary>
public static class Prefs
{
    static PreferenceStore S => (Runtime.Current ?? throw new InvalidOperationException("no engine is current on this thread")).Prefs;

    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    /// <summary>Flushes the store to disk.</summary>
    public static bool Save() => S.Save();
}
