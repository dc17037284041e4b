using Quarrivel.Engine;
using Quarrivel.Game.Narration;

namespace Quarrivel.Game.Scenes;

/// <summary>
/// The main scene with the narrator reading one long line in each of the five languages in turn,
/// every <see cref="FramesPerLanguage"/> frames, subtitles on: for looking at (and taking pictures
/// of) the subtitles over the mountain in every script.
/// </summary>
public static class SubtitleSampleScene
{
    public const string Name = "SubtitleSample";
    public const int FramesPerLanguage = 240;

    /// <summary>The main scene's parts; the language cycle is one more object beside them.</summary>
    public static MainSceneParts Build(Runtime rt)
    {
        var main = MainScene.Build(rt);
        var cycle = new SceneObject("SubtitleCycle").AddComponent<LanguageCycle>();
        cycle.narrator = main.Narration.Narrator;
        return main;
    }

    /// <summary>Switches the narrator's language and says the antenna line again at each turn.</summary>
    sealed class LanguageCycle : Component
    {
        public Narrator? narrator;
        int _frame;

        protected override void Update()
        {
            if (narrator == null) return;
            if (_frame++ % FramesPerLanguage != 0) return;
            int lang = _frame / FramesPerLanguage % 5;
            narrator.ToggleSubtitles(true);
            narrator.InterruptCurrentLine();
            narrator.dialogueQueue.Clear();
            narrator.SetLanguage(lang);
            narrator.SayDialog(new Narrator.DialogBit { textLine = Narrator.AntennaTerm });
        }
    }
}
