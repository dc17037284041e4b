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

    public static string Text(int frames) => Loops(frames, grip: 240, loop: 150, dx: 14, dy: 10);

    /// <summary>
    /// The fastest swings a hand makes: the button held for five seconds at a time while the pointer
    /// goes round a loop a second at 40 × 30 pixels a frame, so the head whips round at the law's
    /// limits and slams into the ground: the loudest the game gets, for measuring the mix.
    /// </summary>
    public static string FastSwings(int frames) => Loops(frames, grip: 300, loop: 60, dx: 40, dy: 30);

    /// <summary>Grip for <paramref name="grip"/> frames (letting go for the last ten), going round a loop of <paramref name="loop"/> frames.</summary>
    static string Loops(int frames, int grip, int loop, int dx, int dy)
    {
        var sb = new StringBuilder("1 pointer 640 360\n");
        for (int f = FirstFrame; f < frames; f++)
        {
            int t = f - FirstFrame;
            if (t % grip == 0) sb.Append(CultureInfo.InvariantCulture, $"{f} press\n");
            else if (t % grip == grip - 10) sb.Append(CultureInfo.InvariantCulture, $"{f} release\n");
            else
            {
                double a = t * 2 * Math.PI / loop;
                sb.Append(CultureInfo.InvariantCulture, $"{f} move {Math.Round(dx * Math.Cos(a))} {Math.Round(dy * Math.Sin(a))}\n");
            }
        }
        return sb.ToString();
    }
}
