using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Saving;
using Quarrivel.Game.Summit;

namespace Quarrivel.Game.Narration;

/// <summary>
/// The voice of the game. Lines are queued (<see cref="SayDialog"/>), played one after another on the
/// voice or the music source with a piano swell under them, and shown as timed subtitle pages. Which
/// line is queued when lives in the selection half of this class (Narrator.Selection.cs).
///
/// Runs in the late per-frame step, after the progress meter has handed over this frame's distance.
/// </summary>
public sealed partial class Narrator : Component, IReportContributor
{
    /// <summary>One narration line: its text's term, its clip and its state.</summary>
    public sealed class DialogBit
    {
        /// <summary>Localisation term of the text.</summary>
        public string textLine = "";
        public AudioClip? audioLine;
        /// <summary>Counts as heard; kept across runs through the done lists.</summary>
        public bool heard;
        /// <summary>Key lines: the distance along the level spline where the line triggers.</summary>
        public float splinePos;
        /// <summary>Plays on the music source instead of the voice source.</summary>
        public bool isMusic;
        /// <summary>Queued in this scene; never cleared, so a line is queued at most once per scene load.</summary>
        public bool inUse;
        public bool isObservation;

        public override string ToString() => textLine;
    }

    public TextLabel? Subtitles;
    public List<string> currentSubtitleBuffer = new();
    public List<float> currentSubtitleTimeBuffer = new();
    public List<DialogBit> Condolences2 = new();
    public List<DialogBit> Observations2 = new();
    public List<DialogBit>? KeyDialog;
    public LevelSpline? levelSpline;
    public SceneObject? keyDialogContainer;
    public float currentDistance;
    public bool showSubtitles;
    /// <summary>
    /// The summit's win (the scene's gravity control, found at the first frame): once the credits
    /// roll up the screen the subtitles are hidden, as if off, so no line is drawn over them; the
    /// narrator still speaks and its pages still time out.
    /// </summary>
    public ICreditsGate? credits;
    public float subtitleTimer;
    public float wordsPerSecond = 2.6f;
    public int[] charactersPerWord = { 5, 5, 3, 3, 3 };
    public int lang;
    public List<DialogBit> dialogueQueue = new();
    public DialogBit? lastBit;
    public bool paused;
    public AudioSource? DJ;
    public AudioSource? VO;
    public AudioSource? Piano;
    public float targetPianoVolume;
    public float pianoVolumeTimer;
    public byte[]? newKeyDialogDone, newObservationDialogDone, newCondolenceDialogDone;
    public float averageMouse;
    public float timePlayedThisGame;
    public int maxKey, currentKey;
    public DialogBit mouseBit = new(), antennaBit = new();
    public AudioClip? mouseClip, antennaClip;
    public bool speedrun;
    public byte[] CondoluenceReturnval = Array.Empty<byte>(), DialogDoneReturnval = Array.Empty<byte>(), ObservationReturnval = Array.Empty<byte>();

    bool _firstFrameDone, _started, _restoredBeforeStart, _subtitlesSetBeforeStart;

    // What the player heard and read, for the run's events: lines as they start, pages as they show.
    EventCounter? _keyLinesPlayed, _observationsPlayed, _condolencesPlayed, _pagesShown;

    protected override void OnCreate()
    {
        var e = SceneObject.Runtime.Events;
        _keyLinesPlayed = e.Counter("narration.keyLines");
        _observationsPlayed = e.Counter("narration.observations");
        _condolencesPlayed = e.Counter("narration.condolences");
        _pagesShown = e.Counter("narration.subtitlePages");
    }

    void CountStarted(DialogBit line)
    {
        if (KeyDialog != null && KeyDialog.Contains(line)) _keyLinesPlayed?.Add();
        else if (Condolences2.Contains(line)) _condolencesPlayed?.Add();
        else if (Observations2.Contains(line) || line.isObservation) _observationsPlayed?.Add();
    }

    // ---- queue and playback ------------------------------------------------------------------

    /// <summary>Queues a line, once per scene load. In speed-run mode only the antenna line is ever queued; every other is just marked heard.</summary>
    public void SayDialog(DialogBit bit)
    {
        if (speedrun && bit != antennaBit)
        {
            bit.heard = true;
            return;
        }
        if (bit.inUse) return;
        dialogueQueue.Add(bit);
        bit.inUse = true;
    }

    /// <summary>
    /// Stops the line that plays and drops its remaining pages. The page on screen stays and fades
    /// out through the visibility rule.
    /// </summary>
    public void InterruptCurrentLine()
    {
        currentSubtitleBuffer.Clear();
        currentSubtitleTimeBuffer.Clear();
        DJ?.Stop();
        VO?.Stop();
        subtitleTimer = 0;
    }

    /// <summary>The message "Pause", when the menu opens.</summary>
    public void Pause()
    {
        paused = true;
        if (DJ != null && DJ.IsPlaying) DJ.Pause();
        if (VO != null && VO.IsPlaying) VO.Pause();
    }

    /// <summary>The message "UnPause": both sources go on whatever they were doing.</summary>
    public void UnPause()
    {
        DJ?.UnPause();
        VO?.UnPause();
        paused = false;
    }

    public void ToggleSubtitles(bool show)
    {
        showSubtitles = show;
        if (!_started) _subtitlesSetBeforeStart = true;
    }

    public void SetLanguage(int newlang) => lang = newlang;

    /// <summary>The word length of the current language; a language past the table reads as the first.</summary>
    int CharactersPerWord => (uint)lang < (uint)charactersPerWord.Length ? charactersPerWord[lang] : charactersPerWord[0];

    /// <summary>Seconds needed to read <paramref name="characters"/> characters in the current language.</summary>
    public float ReadingTime(int characters) => (characters + 2) * (1f / wordsPerSecond) / CharactersPerWord;

    /// <summary>
    /// Cuts a text into subtitle pages at its line feeds, joins pages too short to read on their own
    /// to a neighbour that is not long itself, and times each page: by reading time without a clip,
    /// 8 s for music, otherwise its share of the clip (at least 2 s) with 2 s more on the last page.
    /// </summary>
    public void BuildPages(string text, DialogBit line, List<string> pages, List<float> times)
    {
        pages.Clear();
        times.Clear();
        pages.AddRange(text.Split('\n'));
        int i = 0;
        while (i < pages.Count - 1)
        {
            float before = i >= 1 ? ReadingTime(pages[i - 1].Length) : 100f;
            if (ReadingTime(pages[i].Length) < 2.5f)
            {
                if (ReadingTime(pages[i + 1].Length) < 10f)
                {
                    pages[i + 1] = pages[i] + "\n" + pages[i + 1];
                    pages.RemoveAt(i);
                }
                else if (before < 10f)
                {
                    pages[i - 1] = pages[i - 1] + "\n" + pages[i];
                    pages.RemoveAt(i);
                }
                else i++;
            }
            else i++;
        }
        for (int p = 0; p < pages.Count; p++)
        {
            float t;
            if (line.audioLine == null) t = ReadingTime(pages[p].Length);
            else if (line.isMusic) t = 8f;
            else
            {
                t = Math.Max(2f, text.Length == 0 ? 0f : (float)pages[p].Length / text.Length * line.audioLine.Length);
                if (p == pages.Count - 1) t += 2f;
            }
            times.Add(t);
        }
    }

    void StartPianoFade(float target)
    {
        targetPianoVolume = target;
        pianoVolumeTimer = 1f;
    }

    static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return 3 * x * x - 2 * x * x * x;
    }

    /// <summary>The localisation library of the running game.</summary>
    Localisation Texts => SceneObject.Runtime.Localisation;

    bool VoicePlaying => VO != null && VO.IsPlaying;
    bool MusicPlaying => DJ != null && DJ.IsPlaying;

    // ---- the frame --------------------------------------------------------------------------

    protected override void Start()
    {
        charactersPerWord = new[] { 5, 5, 3, 3, 3 };
        lang = 0;
        // The engine starts components in no set order: a save loaded by a component that started
        // first has already handed over its play time, mode and done lists, and they must stay.
        if (!_restoredBeforeStart)
        {
            timePlayedThisGame = 0;
            speedrun = false;
        }
        _started = true;
        // The engine starts components in no set order: the settings may have restored "SubtitlesOn"
        // (on unless the player turned it off) before this start, and that choice stands.
        if (!_subtitlesSetBeforeStart) showSubtitles = false;
        subtitleTimer = 0;
        if (Subtitles != null) Subtitles.Text = "";
        dialogueQueue = new List<DialogBit>();
        currentSubtitleBuffer = new List<string>();
        currentSubtitleTimeBuffer = new List<float>();
        targetPianoVolume = 0;
        pianoVolumeTimer = 1;
        StartSelection();
    }

    /// <summary>
    /// The order matters: the piano moves first; the key-line list exists and restored flags are
    /// applied before anything asks which segment the climber is in; the page timer and the fade
    /// run before the scan so a key line queued now starts on this same frame once the sources are
    /// free; a line is marked heard before the next one may start, and play time is counted last.
    /// </summary>
    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;

        // The curve is absolute, not relative to the volume the fade began at.
        if (pianoVolumeTimer > 0)
        {
            pianoVolumeTimer = Math.Max(0f, pianoVolumeTimer - 0.1f * dt);
            if (Piano != null)
            {
                if (Piano.Volume < targetPianoVolume) Piano.Volume = 1f - SmoothStep(pianoVolumeTimer);
                else if (Piano.Volume > targetPianoVolume) Piano.Volume = SmoothStep(pianoVolumeTimer);
            }
        }

        TrackPointer();
        if (!_firstFrameDone)
        {
            _firstFrameDone = true;
            credits ??= SceneObject.FindWithTag(GravityControl.Tag)?.GetComponent<ICreditsGate>();
            BuildKeyDialog();
        }
        ApplyPendingDoneLists();
        UpdateCurrentKey();

        if (subtitleTimer > 0 && !paused)
        {
            subtitleTimer -= dt;
            if (subtitleTimer < 0) subtitleTimer = 0;
        }

        // Only the alpha changes: the text element's colour is the scene's choice.
        if (Subtitles != null)
        {
            var c = Subtitles.Color;
            if (showSubtitles && credits?.creditsUp != true)
            {
                float target = subtitleTimer < 1f ? 0f : 1f;
                c.A += (target - c.A) * 0.1f;
            }
            else c.A = 0f;
            Subtitles.Color = c;
        }

        DevelopmentKeys();
        ScanKeyLines();

        // While the menu is open the queue stands still: a paused source reports that it is not
        // playing, which must not pass for the end of its line (nor start the next one, nor end the swell).
        bool queueRuns = !paused;

        // A line counts as heard once its voice has stopped, so a silent or music line is heard a frame after it starts.
        if (queueRuns && lastBit != null && !lastBit.heard && !VoicePlaying)
        {
            lastBit.heard = true;
            int key = KeyDialog?.IndexOf(lastBit) ?? -1;
            if (key >= 0) maxKey = Math.Max(maxKey, key);
        }

        if (queueRuns && dialogueQueue.Count > 0 && subtitleTimer <= 0 && !VoicePlaying && !MusicPlaying)
        {
            var line = dialogueQueue[0];
            string? text = Texts.Lookup(line.textLine, lang, fixForRightToLeft: true);
            if (!string.IsNullOrEmpty(text))
                BuildPages(text, line, currentSubtitleBuffer, currentSubtitleTimeBuffer);
            if (line.audioLine != null)
            {
                if (line.isMusic)
                {
                    if (DJ != null) { DJ.Clip = line.audioLine; DJ.Play(); }
                    if (Piano != null && Piano.Volume > 0) StartPianoFade(0);
                }
                else
                {
                    if (VO != null) { VO.Clip = line.audioLine; VO.Play(); }
                    bool lastKeyLine = KeyDialog is { Count: > 0 } && KeyDialog[^1] == line;
                    if (Piano != null && Piano.Volume < 1 && !line.isObservation && !lastKeyLine) StartPianoFade(1);
                    else if (Piano != null && Piano.Volume > 0 && line.isObservation) StartPianoFade(0);
                }
            }
            lastBit = line;
            dialogueQueue.RemoveAt(0);
            CountStarted(line);
        }

        if (currentSubtitleBuffer.Count > 0 && subtitleTimer <= 0)
        {
            if (Subtitles != null) Subtitles.Text = currentSubtitleBuffer[0];
            if (showSubtitles && Subtitles != null) _pagesShown?.Add();
            subtitleTimer = currentSubtitleTimeBuffer[0];
            currentSubtitleBuffer.RemoveAt(0);
            currentSubtitleTimeBuffer.RemoveAt(0);
        }

        // The swell ends once everything has been said.
        if (queueRuns && !MusicPlaying && !VoicePlaying && dialogueQueue.Count == 0 && Piano != null && Piano.Volume == 1f)
            StartPianoFade(0);

        // Play time runs on game time, which the menu stops.
        timePlayedThisGame += dt;
    }

    // ---- report ------------------------------------------------------------------------------

    /// <summary>Lines heard so far (those kept across runs in the done lists included), as the report counts them.</summary>
    public int HeardLines
    {
        get
        {
            int heard = 0;
            foreach (var b in AllLines()) if (b.heard && b != mouseBit && b != antennaBit) heard++;
            return heard;
        }
    }

    public void Contribute(ReportWriter w)
    {
        int heard = HeardLines, missing = 0;
        var all = AllLines();
        foreach (var b in all)
            for (int l = 0; l < Localisation.SupportedCodes.Count; l++)
                if (string.IsNullOrEmpty(Texts.Lookup(b.textLine, l))) { missing++; break; }
        w.BeginGroup("narrator");
        w.Number("keyLines", (long)(KeyDialog?.Count ?? CountDialogLines()));
        w.Number("observations", (long)Observations2.Count);
        w.Number("condolences", (long)Condolences2.Count);
        w.Number("heard", (long)heard);
        w.Number("missingTexts", (long)missing);
        w.EndGroup();
    }

    List<DialogBit> AllLines()
    {
        var all = new List<DialogBit>();
        if (KeyDialog != null) all.AddRange(KeyDialog);
        else if (keyDialogContainer != null)
            foreach (var d in keyDialogContainer.GetComponentsInChildren<DialogLine>()) all.Add(new DialogBit { textLine = d.subtitles });
        all.AddRange(Observations2);
        all.AddRange(Condolences2);
        all.Add(antennaBit);
        all.Add(mouseBit);
        return all;
    }

    int CountDialogLines() => keyDialogContainer?.GetComponentsInChildren<DialogLine>().Count ?? 0;
}
