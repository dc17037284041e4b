using Quarrivel.Engine;
using Quarrivel.Engine.Audio;

namespace Quarrivel.Game.Narration;

/// <summary>
/// Gives the narrator its voice: when the scene starts it prepares the clips of every English line on
/// a background task (rendering those not yet in the cache, several speech processes at once), then
/// hands each clip to the lines of its term. Lines offered before that play with subtitles only.
/// Music lines keep their own clips.
/// </summary>
public sealed class NarratorVoiceLoader : Component, IReportContributor
{
    public Narrator? narrator;
    /// <summary>Term → English text of every line to speak.</summary>
    public IReadOnlyDictionary<string, string> englishTexts = new Dictionary<string, string>();
    public VoiceCache? cache;

    VoicePreparation? _result;
    bool _started;

    /// <summary>Lines done so far and in all, while the task runs (0 of 0 before it starts).</summary>
    public (int Done, int Total) Progress => cache == null ? (0, 0) : (cache.Done, cache.Total);
    public bool Ready => _result != null;
    public VoicePreparation? Result => _result;

    protected override void Start()
    {
        if (cache == null || _started) return;
        _started = true;
        var texts = englishTexts.Values.ToArray();
        var c = cache;
        c.WarnIfVoicesCannotBeMade(texts);
        SceneObject.Runtime.Background.Run(() =>
        {
            var result = c.Prepare(texts);
            c.RemoveOthers(texts);
            return result;
        }, OnPrepared);
    }

    void OnPrepared(VoicePreparation result)
    {
        _result = result;
        if (result.Rendered > 0 || result.Failed > 0)
            Log.Info($"[Voice] {result.Clips.Count} of {result.Lines} narration lines have a voice ({result.Rendered} spoken now in {result.RenderMs:0} ms, {result.Failed} failed)");
        if (narrator != null && !narrator.IsDestroyed) Attach(narrator, result);
    }

    AudioClip? ClipOf(VoicePreparation result, string term) =>
        englishTexts.TryGetValue(term, out var text) ? result.ClipFor(text) : null;

    /// <summary>Gives every line without a clip the clip of its term, wherever the narrator keeps it.</summary>
    void Attach(Narrator n, VoicePreparation result)
    {
        void Give(Narrator.DialogBit b)
        {
            if (b.audioLine == null && !b.isMusic) b.audioLine = ClipOf(result, b.textLine);
        }
        if (n.KeyDialog != null) foreach (var b in n.KeyDialog) Give(b);
        foreach (var b in n.Observations2) Give(b);
        foreach (var b in n.Condolences2) Give(b);
        Give(n.antennaBit);
        Give(n.mouseBit);
        n.antennaClip ??= ClipOf(result, Narrator.AntennaTerm);
        n.mouseClip ??= ClipOf(result, Narrator.MouseTerm);
        if (n.keyDialogContainer != null)
            foreach (var d in n.keyDialogContainer.GetComponentsInChildren<DialogLine>(includeInactive: true))
                d.clip ??= ClipOf(result, d.subtitles);
    }

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("voice");
        w.Bool("ready", _result != null);
        w.Number("lines", (long)(_result?.Lines ?? Progress.Total));
        w.Number("clips", (long)(_result?.Clips.Count ?? 0));
        w.Number("rendered", (long)(_result?.Rendered ?? 0));
        w.EndGroup();
    }
}
