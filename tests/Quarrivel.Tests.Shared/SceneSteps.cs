using Quarrivel.Engine;
using Xunit.Sdk;

namespace Quarrivel.Tests.Shared;

/// <summary>
/// The steps a scene test takes, in the game's own terms: run some frames or seconds, or run until
/// something happens (the pot on the ledge, the key line queued) and fail with that description when
/// it does not happen in time. Frames are the game's 1/60 s.
/// </summary>
public static class SceneSteps
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public static void RunFrames(this Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.RunFrame(Frame);
    }

    /// <summary>Runs frames until the game clock has counted <paramref name="frame"/> frames.</summary>
    public static void RunToFrame(this Runtime rt, long frame)
    {
        while (rt.Clock.FrameCount < frame) rt.RunFrame(Frame);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame, so a condition
    /// that already holds runs none) and returns how many ran; fails naming <paramref name="what"/> when
    /// it still does not hold after <paramref name="maxFrames"/>.
    /// </summary>
    public static int RunUntil(this Runtime rt, string what, Func<bool> condition, int maxFrames, Func<string>? state = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            rt.RunFrame(Frame);
        }
        if (condition()) return maxFrames;
        throw new XunitException($"{what}: not within {maxFrames} frames ({maxFrames / 60.0:0.#} s)" + (state != null ? "; " + state() : ""));
    }

    /// <summary>
    /// Runs frames while <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>, and
    /// returns how many ran: for a state that must last (it does not end early) or end (it does).
    /// </summary>
    public static int RunWhile(this Runtime rt, Func<bool> condition, int maxFrames)
    {
        int i = 0;
        while (i < maxFrames && condition()) { rt.RunFrame(Frame); i++; }
        return i;
    }
}
