using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Narration;
using static Quarrivel.Game.Narration.Narrator;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Narration;

/// <summary>
/// Texts by term, the same in every language unless a language is given its own, written into the
/// runtime's localisation as a table in the shipped format whenever one changes.
/// </summary>
public sealed class TestTexts
{
    readonly Runtime _runtime;
    readonly Dictionary<string, string> _all = new(StringComparer.Ordinal);
    readonly Dictionary<(string, int), string> _perLanguage = new();

    public TestTexts(Runtime runtime) => _runtime = runtime;

    public void Set(string term, string text) { _all[term] = text; Publish(); }
    public void Set(string term, int language, string text) { _perLanguage[(term, language)] = text; Publish(); }

    static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n");

    void Publish()
    {
        var sb = new System.Text.StringBuilder("term\t" + string.Join('\t', Localisation.SupportedCodes) + "\n");
        foreach (var (term, text) in _all)
        {
            sb.Append(term);
            for (int l = 0; l < Localisation.SupportedCodes.Count; l++)
                sb.Append('\t').Append(Escape(_perLanguage.TryGetValue((term, l), out var t) ? t : text));
            sb.Append('\n');
        }
        _runtime.Localisation = Localisation.Parse(sb.ToString(), "test table");
    }
}

/// <summary>
/// A narrator in a small scene built in code: a straight level spline along x from 0 to 100 (so a
/// key line's distance is its x), key lines under a container, the three sources into the silent
/// sink paced by the runtime's clock, and a subtitle label. Frames are 1/60 s.
/// </summary>
public sealed class NarratorFixture
{
    public const double Frame = 1.0 / 60.0;
    public readonly Runtime Runtime = new();
    public readonly Narrator Narrator;
    public readonly TestTexts Texts;
    public readonly SceneObject Container;
    public readonly LevelSpline Spline;
    public readonly TextLabel Subtitles;
    public AudioSource VO => Narrator.VO!;
    public AudioSource DJ => Narrator.DJ!;
    public AudioSource Piano => Narrator.Piano!;

    public NarratorFixture(float[]? keyPositions = null, int observations = 9, int condolences = 3, float pianoVolume = 0f)
    {
        Texts = new TestTexts(Runtime);
        Runtime.AddSystem(GameMixer.Silent(Runtime));
        var splineObject = new SceneObject("Level spline");
        Spline = splineObject.AddComponent<LevelSpline>();
        Spline.ControlPoints.Add(new Vector3(0, 0, 0));
        Spline.ControlPoints.Add(new Vector3(50, 0, 0));
        Spline.ControlPoints.Add(new Vector3(100, 0, 0));
        Container = new SceneObject("Key lines");
        keyPositions ??= new float[] { 10, 20, 30, 40 };
        for (int i = 0; i < keyPositions.Length; i++) AddKeyLine($"KEY_{i}", keyPositions[i]);

        var o = new SceneObject("Narrator");
        Narrator = o.AddComponent<Narrator>();
        Narrator.levelSpline = Spline;
        Narrator.keyDialogContainer = Container;
        Narrator.VO = new SceneObject("VO").AddComponent<AudioSource>();
        Narrator.DJ = new SceneObject("DJ").AddComponent<AudioSource>();
        Narrator.Piano = new SceneObject("Piano").AddComponent<AudioSource>();
        Narrator.Piano.Volume = pianoVolume;
        Subtitles = new SceneObject("Subtitles").AddComponent<TextLabel>();
        Narrator.Subtitles = Subtitles;
        for (int i = 0; i < observations; i++) Narrator.Observations2.Add(new DialogBit { textLine = $"OBS_{i}", isObservation = true });
        for (int i = 0; i < condolences; i++) Narrator.Condolences2.Add(new DialogBit { textLine = $"CONDOLENCE_{i}" });
    }

    public DialogLine AddKeyLine(string term, float x, AudioClip? clip = null, Transform? parent = null)
    {
        var child = new SceneObject(term, parent ?? Container.Transform);
        child.Transform.Position = new Vector3(x, 3, 0);
        var d = child.AddComponent<DialogLine>();
        d.subtitles = term;
        d.clip = clip;
        return d;
    }

    /// <summary>A silent clip of exactly <paramref name="seconds"/> at the mixer's rate.</summary>
    public static AudioClip Clip(double seconds, string name = "clip") =>
        new(name, new float[(int)Math.Round(seconds * AudioMixer.DefaultSampleRate)], 1, AudioMixer.DefaultSampleRate);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(Frame);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the frames it took.</summary>
    public int StepUntil(Func<bool> done, int budget = 60 * 60)
    {
        for (int i = 0; i < budget; i++)
        {
            if (done()) return i;
            Step();
        }
        throw new Xunit.Sdk.XunitException($"not reached within {budget} frames");
    }

    public static int Frames(double seconds) => (int)Math.Round(seconds / Frame);
}
