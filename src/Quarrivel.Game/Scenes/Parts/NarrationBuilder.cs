using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Sound;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>What <see cref="NarrationBuilder.Build"/> made.</summary>
public sealed class NarrationParts
{
    public required Narrator Narrator;
    public required ProgressMeter Meter;
    public required SceneObject KeyLines;
    public required TextLabel Subtitles;
    public required StuckDetector Stuck;
    public NarratorVoiceLoader? Voice;
    /// <summary>Where the piano bed and the music lines come from, once it has loaded.</summary>
    public SoundBank? Sounds;
}

/// <summary>
/// Wires the narration the way a scene editor would: the narrator (tag "Narrator") with its voice,
/// music and piano sources and the subtitle label, the progress meter on the level spline's object,
/// the observations and condolences in the script's order, the key lines placed so far, the stuck
/// detector and the voice. The mountain's author adds the remaining key lines with
/// <see cref="PlaceKeyLine"/> and the antenna's two areas with <see cref="AddStuckArea"/>.
/// </summary>
public static class NarrationBuilder
{
    public const string NarratorTag = "Narrator";

    /// <summary>
    /// Builds the narration. <paramref name="sounds"/> is the scene's sound bank: once it has loaded,
    /// the piano bed starts under the narrator and the music lines get their pieces.
    /// </summary>
    public static NarrationParts Build(Runtime rt, LevelSpline spline, CameraControl? camera, NarrationScript? script = null,
        string? dataDir = null, SoundBank? sounds = null)
    {
        script ??= NarrationScript.Load();
        dataDir ??= DataFolderOf(rt);

        // The meter starts before the narrator, so each frame's distance reaches it before it runs.
        var meter = spline.SceneObject.AddComponent<ProgressMeter>();
        meter.camControl = camera;

        var keyLines = new SceneObject("KeyDialog");
        var o = new SceneObject("Narrator") { Tag = NarratorTag };
        var narrator = o.AddComponent<Narrator>();
        meter.narrator = narrator;
        narrator.levelSpline = spline;
        narrator.keyDialogContainer = keyLines;
        var mixer = rt.GetSystem<AudioSystem>()?.Mixer;
        MixLevels.Apply(mixer);
        narrator.VO = Source(o, "VO", mixer?.FindGroup(GameMixer.VoiceGroup));
        narrator.DJ = Source(o, "DJ", mixer?.FindGroup(GameMixer.MusicGroup));
        narrator.Piano = Source(o, "Piano", mixer?.FindGroup(MixLevels.PianoGroup) ?? mixer?.FindGroup(GameMixer.MusicGroup));
        narrator.Piano.Loop = true;
        narrator.Piano.Volume = 0;

        foreach (var e in script.Observations)
            narrator.Observations2.Add(new Narrator.DialogBit { textLine = e.Term, isMusic = e.IsMusic, isObservation = e.IsObservation });
        foreach (var e in script.Condolences)
            narrator.Condolences2.Add(new Narrator.DialogBit { textLine = e.Term });

        var canvas = UiFactory.Canvas("Subtitles canvas", sortOrder: 10);
        var label = UiFactory.Label(canvas.Transform, "", 30, TextAlign.MiddleCenter, "Subtitles");
        var rect = label.GetComponent<UiRect>()!;
        rect.AnchorMin = new Vector2(0.1f, 0.04f);
        rect.AnchorMax = new Vector2(0.9f, 0.04f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0, 120);
        label.OutlineWidth = 2f;
        label.ShadowOffset = new Vector2(2, -2);
        label.Color = new Color(1, 1, 1, 0);
        narrator.Subtitles = label;

        var parts = new NarrationParts
        {
            Narrator = narrator, Meter = meter, KeyLines = keyLines, Subtitles = label,
            Stuck = new SceneObject("StuckDetector").AddComponent<StuckDetector>(),
        };
        parts.Stuck.narrator = narrator;

        foreach (var k in script.KeyLines)
            if (k.Place is { } p) PlaceKeyLine(parts, k.Term, new Vector3(p, 0));

        if (dataDir != null && Analytics.GetSink(rt) == null) Analytics.SetSink(rt, AnalyticsLogFile.InFolder(dataDir));
        if ((dataDir ?? rt.Application.CacheFolder) is { } cacheDir)
        {
            var voice = new SceneObject("NarratorVoice").AddComponent<NarratorVoiceLoader>();
            voice.narrator = narrator;
            voice.englishTexts = script.TextsIn(rt.Localisation, 0);
            voice.cache = new VoiceCache(VoiceCache.FolderIn(cacheDir), VoiceSettings.Narrator, EspeakRenderer.FromPath());
            parts.Voice = voice;
        }
        if (sounds != null)
        {
            parts.Sounds = sounds;
            sounds.WhenReady(lib => AttachMusic(parts, lib));
        }
        return parts;
    }

    /// <summary>
    /// Asks for every character of the shipped texts in the font atlas, which the window builds before
    /// the first scene loads (and so before the game's own table is read): subtitles come in five scripts.
    /// </summary>
    public static void RequireGlyphs(Glyphs glyphs) =>
        glyphs.Require(Localisation.Load(Path.Combine(NarrationScript.DefaultDataFolder, "localisation.tsv")).Codepoints());

    static AudioSource Source(SceneObject parent, string name, AudioMixerGroup? group)
    {
        var s = new SceneObject(name, parent.Transform).AddComponent<AudioSource>();
        s.Group = group;
        return s;
    }

    /// <summary>The folder the preference store lives in, which is the game's data folder; none for a store in memory.</summary>
    public static string? DataFolderOf(Runtime rt) =>
        rt.Prefs.FilePath is { } f ? Path.GetDirectoryName(f) : null;

    /// <summary>Where the sounds and voices are cached: the store's folder, else the host's cache folder (a replay's).</summary>
    public static string? CacheFolderOf(Runtime rt) => DataFolderOf(rt) ?? rt.Application.CacheFolder;

    /// <summary>A key line at a spot of the level: it plays once the climber passes the nearest point of the spline.</summary>
    public static DialogLine PlaceKeyLine(NarrationParts parts, string term, Vector3 position)
    {
        var o = new SceneObject(term, parts.KeyLines.Transform);
        o.Transform.Position = position;
        var d = o.AddComponent<DialogLine>();
        d.subtitles = term;
        return d;
    }

    /// <summary>One of the stuck detector's two trigger areas, a box of <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public static ReportContact AddStuckArea(NarrationParts parts, int detectorNum, Vector2 center, Vector2 size)
    {
        var o = new SceneObject("StuckArea" + detectorNum);
        o.Transform.Position = new Vector3(center, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var r = o.AddComponent<ReportContact>();
        r.detector = parts.Stuck;
        r.detectorNum = detectorNum;
        return r;
    }

    /// <summary>The piano bed under the narrator and a piece of music for each music line, in order, from the sound library.</summary>
    public static void AttachMusic(NarrationParts parts, SoundLibrary sounds)
    {
        var n = parts.Narrator;
        if (sounds.Single(SoundFamilies.PianoBed) is { } bed && n.Piano != null)
        {
            n.Piano.Clip = bed;
            if (!n.Piano.IsPlaying) n.Piano.Play();
        }
        var pieces = sounds.Family(SoundFamilies.MusicLines);
        if (pieces.Count == 0) return;
        int i = 0;
        foreach (var b in n.Observations2)
            if (b.isMusic) b.audioLine = pieces[i++ % pieces.Count];
    }
}
