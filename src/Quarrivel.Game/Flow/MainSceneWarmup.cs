using Quarrivel.Engine;
using Quarrivel.Game.Content.Sound;
using Quarrivel.Game.Narration;

namespace Quarrivel.Game.Flow;

/// <summary>
/// Gets the climb ready from the title: the sound library and the narrator's voice lines are loaded
/// (made and cached on a first start) in the background, so the main scene finds both caches warm.
/// Its readiness is their real progress: the sound library's own, and the share of voice lines done.
/// A run without a data folder has nothing to prepare and is ready at once.
/// </summary>
public sealed class MainSceneWarmup : Component, IReadinessSource
{
    public SoundBank? sounds;
    public NarratorVoiceLoader? voice;

    public float Readiness
    {
        get
        {
            if (sounds == null && voice == null) return 1f;
            // A library that could not be made counts as done: the climb then plays without it.
            float s = sounds == null || sounds.Library != null ? 1f : sounds.Progress;
            float v = 1f;
            if (voice != null && !voice.Ready)
            {
                var (done, total) = voice.Progress;
                v = total > 0 ? MathF.Min((float)done / total, 0.99f) : 0f;
            }
            return (s + v) * 0.5f;
        }
    }
}
