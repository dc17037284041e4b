using System.Globalization;
using System.Text;

namespace Quarrivel.Game.Content.Script;

/// <summary>
/// A scripted drag for runs without a player (the frame benchmark, the headless frame figures): once
/// the opening wake-up has let go of the input, grip and sweep the pointer round in wide loops,
/// letting go and gripping again every four seconds, so the head swings, strikes and scrapes the rocks.
/// In the input script format of the desktop host.
/// </summary>
public static class SweepScript
{
    /// <summary>The first frame after the wake-up (six seconds) and its fade, with a little to spare.</summary>
    public const int FirstFrame = 425;

    /// <summary>Frames from one grip to the next (held for all but the last ten).</summary>
    public const int GripFrames = 240;

    public static string Text(int frames) => Grips(frames, GripFrames, Move);

    /// <summary>
    /// The fastest swings a hand makes: the button held for five seconds at a time while the pointer
    /// goes round a loop a second at 40 × 30 pixels a frame, so the head whips round at the law's
    /// limits and slams into the ground: the loudest the game gets, for measuring the mix.
    /// </summary>
    public static string FastSwings(int frames) => Grips(frames, 300, t =>
    {
        double a = t * 2 * Math.PI / 60;
        return ((int)Math.Round(40 * Math.Cos(a)), (int)Math.Round(30 * Math.Sin(a)));
    });

    /// <summary>Grips every <paramref name="grip"/> frames (letting go for the last ten), moving by <paramref name="move"/> in between.</summary>
    static string Grips(int frames, int grip, Func<long, (int Dx, int Dy)> move)
    {
        var sb = new StringBuilder("1 pointer 640 360\n");
        for (int f = FirstFrame; f < frames; f++)
        {
            int t = f - FirstFrame;
            if (t % grip == 0) sb.Append(CultureInfo.InvariantCulture, $"{f} press\n");
            else if (t % grip == grip - 10) sb.Append(CultureInfo.InvariantCulture, $"{f} release\n");
            else
            {
                var (dx, dy) = move(t);
                sb.Append(CultureInfo.InvariantCulture, $"{f} move {dx} {dy}\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>The pointer's movement in pixels <paramref name="t"/> frames after the first grip: a loop every 2.5 s.</summary>
    public static (int Dx, int Dy) Move(long t)
    {
        double a = t * 2 * Math.PI / 150;
        return ((int)Math.Round(14 * Math.Cos(a)), (int)Math.Round(10 * Math.Sin(a)));
    }
}
