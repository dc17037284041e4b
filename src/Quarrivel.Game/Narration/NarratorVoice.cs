using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Storage;

namespace Quarrivel.Game.Narration;

/// <summary>
/// How the narrator's English lines are spoken: a slower, lower male voice of the speech program.
/// Every value is part of a clip's cache key, so changing one renders the lines again.
/// </summary>
public sealed record VoiceSettings(string Voice = "en-us+m3", int Rate = 135, int Pitch = 35, int Amplitude = 120, int WordGap = 1)
{
    /// <summary>Raised whenever the way a text becomes speech changes (text preparation, arguments).</summary>
    public const int RendererVersion = 1;

    public static VoiceSettings Narrator { get; } = new();

    /// <summary>
    /// The program's arguments for these settings, reading stdin and writing to <paramref name="wavPath"/>,
    /// or to standard output when it is null.
    /// </summary>
    public IReadOnlyList<string> Arguments(string? wavPath)
    {
        var args = new List<string>
        {
            "-v", Voice,
            "-s", Rate.ToString(CultureInfo.InvariantCulture),
            "-p", Pitch.ToString(CultureInfo.InvariantCulture),
            "-a", Amplitude.ToString(CultureInfo.InvariantCulture),
            "-g", WordGap.ToString(CultureInfo.InvariantCulture),
        };
        if (wavPath != null) { args.Add("-w"); args.Add(wavPath); }
        else args.Add("--stdout");
        args.Add("--stdin");
        return args;
    }

    /// <summary>The text as it is spoken: subtitle page breaks become plain spaces.</summary>
    public static string SpokenText(string text) => text.Replace("\r", "").Replace('\n', ' ').Trim();

    /// <summary>A file name for the clip of <paramref name="text"/>: a hash of the spoken text, these settings and the renderer version.</summary>
    public string CacheName(string text)
    {
        var key = string.Join('\u001f', RendererVersion.ToString(CultureInfo.InvariantCulture), Voice,
            Rate.ToString(CultureInfo.InvariantCulture), Pitch.ToString(CultureInfo.InvariantCulture),
            Amplitude.ToString(CultureInfo.InvariantCulture), WordGap.ToString(CultureInfo.InvariantCulture), SpokenText(text));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..32] + ".wav";
    }
}

/// <summary>Turns one text into a WAV file. The real one runs the speech program; tests bring their own.</summary>
public interface ISpeechRenderer
{
    /// <summary>False when the program is not installed; nothing can be rendered then.</summary>
    bool Available { get; }
    /// <summary>Writes the spoken <paramref name="text"/> to <paramref name="wavPath"/>; throws when it cannot.</summary>
    void Render(string text, VoiceSettings settings, string wavPath);
}

/// <summary>
/// The speech program (a GPL program, so it is only ever run as a separate process, never linked):
/// arguments as a list, the text on standard input, nothing passed through a shell.
/// </summary>
public sealed class EspeakRenderer : ISpeechRenderer
{
    public const string ProgramName = "espeak-ng";
    public const string MissingWarning = "voices need espeak-ng: install the espeak-ng package";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public EspeakRenderer(string? programPath) => ProgramPath = programPath;

    /// <summary>The program found on PATH, or one that is never available.</summary>
    public static EspeakRenderer FromPath() => new(FindOnPath(ProgramName, Environment.GetEnvironmentVariable("PATH")));

    public string? ProgramPath { get; }
    public bool Available => ProgramPath != null;

    /// <summary>The first executable file called <paramref name="name"/> in the directories of <paramref name="pathVariable"/>.</summary>
    public static string? FindOnPath(string name, string? pathVariable) => Quarrivel.Engine.ProgramPath.Find(name, pathVariable);

    public void Render(string text, VoiceSettings settings, string wavPath)
    {
        if (ProgramPath == null) throw new InvalidOperationException(MissingWarning);
        var psi = new ProcessStartInfo(ProgramPath)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        // The clip comes through a pipe and the game writes the file itself: the program carries on
        // quietly when the disk fills up under it and leaves a clip cut short behind a header that
        // says it is whole; the game's own write fails loudly instead.
        foreach (var a in settings.Arguments(wavPath: null)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new IOException("the speech program did not start");
        var clip = new MemoryStream();
        var stdout = p.StandardOutput.BaseStream.CopyToAsync(clip);
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(VoiceSettings.SpokenText(text));
        p.StandardInput.Close();
        if (!p.WaitForExit(Timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException("the speech program took too long");
        }
        if (p.ExitCode != 0) throw new IOException($"the speech program failed ({p.ExitCode}): {stderr.Result.Trim()}");
        stdout.Wait();
        var bytes = clip.GetBuffer().AsSpan(0, (int)clip.Length);
        if (!WavReader.SealStreamed(bytes)) throw new IOException("the speech program wrote no clip");
        using var file = new FileStream(wavPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }
}

/// <summary>
/// The narrator's clips on disk: one WAV per distinct English text in the cache folder, named by the
/// hash of text, voice settings and renderer version, so a clip is reused until one of them changes.
/// Missing clips are rendered by several speech processes at once; each is written under a temporary
/// name and renamed, so a half-written clip is never taken for a finished one.
/// </summary>
public sealed class VoiceCache
{
    /// <summary>Where the clips live inside the data folder.</summary>
    public static string FolderIn(string dataDir) => Path.Combine(dataDir, "cache", "voice");

    int _warned; // the run's one cache gives the missing-program warning once

    public VoiceCache(string folder, VoiceSettings settings, ISpeechRenderer renderer)
    {
        Folder = folder;
        Settings = settings;
        Renderer = renderer;
    }

    public string Folder { get; }
    public VoiceSettings Settings { get; }
    public ISpeechRenderer Renderer { get; }

    int _done, _total;
    /// <summary>Lines finished (rendered, found or failed) by the running <see cref="Prepare"/>; safe to read from any thread.</summary>
    public int Done => Volatile.Read(ref _done);
    public int Total => Volatile.Read(ref _total);

    public string PathFor(string text) => Path.Combine(Folder, Settings.CacheName(text));

    /// <summary>
    /// Gives the missing-program warning (once per run) when some of <paramref name="texts"/> have no
    /// clip yet and none can be made. Cheap enough for the main thread, where a warning is sure to be
    /// seen before the log goes quiet.
    /// </summary>
    public bool WarnIfVoicesCannotBeMade(IReadOnlyList<string> texts)
    {
        if (Renderer.Available) return false;
        foreach (var t in texts)
        {
            if (VoiceSettings.SpokenText(t).Length == 0 || File.Exists(PathFor(t))) continue;
            WarnMissingProgram();
            return true;
        }
        return false;
    }

    void WarnMissingProgram()
    {
        if (Interlocked.Exchange(ref _warned, 1) == 0) Log.Warning(EspeakRenderer.MissingWarning);
    }

    /// <summary>
    /// Renders every text whose clip is missing, then loads every clip that exists. Texts that cannot be
    /// rendered or read have no clip (their lines play with subtitles only). Runs on any thread.
    /// </summary>
    public VoicePreparation Prepare(IReadOnlyList<string> texts, int parallelism = 0)
    {
        var distinct = texts.Where(static t => VoiceSettings.SpokenText(t).Length > 0).Distinct(StringComparer.Ordinal).ToArray();
        Volatile.Write(ref _total, distinct.Length);
        Volatile.Write(ref _done, 0);
        PrivateFolder.Create(Folder);
        RemoveTemporaries();
        var missing = distinct.Where(t => !File.Exists(PathFor(t))).ToArray();
        int rendered = 0, failed = 0;
        var sw = Stopwatch.StartNew();
        if (missing.Length > 0 && !Renderer.Available) WarnMissingProgram();
        else if (missing.Length > 0)
        {
            Log.Info($"[Voice] speaking {missing.Length} of {distinct.Length} narration lines in the background");
            if (parallelism <= 0) parallelism = Math.Clamp(Environment.ProcessorCount, 1, 8);
            var owner = Log.Owner;
            Parallel.ForEach(missing, new ParallelOptions { MaxDegreeOfParallelism = parallelism }, text =>
            {
                using var scope = Log.OnBehalfOf(owner);
                string target = PathFor(text);
                string temp = $"{target}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
                try
                {
                    Renderer.Render(text, Settings, temp);
                    // A clip cut short (a full disk) is not kept as if it were whole.
                    WavReader.Read(temp, strict: true);
                    File.Move(temp, target, overwrite: true);
                    Interlocked.Increment(ref rendered);
                }
                catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or TimeoutException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
                {
                    Interlocked.Increment(ref failed);
                    Log.Warning($"a narration line could not be spoken: {e.Message}");
                    try { File.Delete(temp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
                }
                Interlocked.Increment(ref _done);
            });
        }
        double renderMs = sw.Elapsed.TotalMilliseconds;
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var text in distinct)
        {
            string path = PathFor(text);
            if (!File.Exists(path)) continue;
            try { clips[text] = WavReader.Read(path, Path.GetFileNameWithoutExtension(path), strict: true); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // A damaged clip is set aside so that the next start renders it again.
                Log.Warning($"a cached narration clip is unreadable and will be made again: {e.Message}");
                try { File.Move(path, path + ".bad", overwrite: true); } catch (IOException) { }
            }
        }
        Volatile.Write(ref _done, distinct.Length);
        return new VoicePreparation(clips, distinct.Length, rendered, failed, renderMs);
    }

    /// <summary>
    /// Removes the half-made clips of runs that were killed while the speech program wrote them (one
    /// game runs per data folder, so none of them is still being written).
    /// </summary>
    public void RemoveTemporaries()
    {
        if (!Directory.Exists(Folder)) return;
        foreach (var file in Directory.EnumerateFiles(Folder, "*.tmp"))
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Deletes the clips of texts or settings no longer in use, so that the cache does not grow with
    /// every change of the script. Only the game calls it, with the whole script; a half-written
    /// clip of another running game is left alone.
    /// </summary>
    public int RemoveOthers(IReadOnlyList<string> texts)
    {
        if (!Directory.Exists(Folder)) return 0;
        var keep = new HashSet<string>(texts.Select(t => Path.GetFileName(PathFor(t))), StringComparer.Ordinal);
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(Folder))
        {
            string name = Path.GetFileName(file);
            bool stale = name.EndsWith(".wav", StringComparison.Ordinal) && !keep.Contains(name)
                || name.EndsWith(".wav.bad", StringComparison.Ordinal);
            if (!stale) continue;
            try { File.Delete(file); removed++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }
}

/// <summary>What <see cref="VoiceCache.Prepare"/> achieved: the clips by text and a few figures.</summary>
public sealed record VoicePreparation(IReadOnlyDictionary<string, AudioClip> Clips, int Lines, int Rendered, int Failed, double RenderMs)
{
    public AudioClip? ClipFor(string text) => Clips.TryGetValue(text, out var c) ? c : null;
}
