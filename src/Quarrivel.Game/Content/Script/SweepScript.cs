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

    public static string Text(int frames)
    {
        var sb = new StringBuilder("1 pointer 640 360\n");
        for (int f = FirstFrame; f < frames; f++)
        {
            int t = f - FirstFrame;
            if (t % GripFrames == 0) sb.Append(CultureInfo.InvariantCulture, $"{f} press\n");
            else if (t % GripFrames == GripFrames - 10) sb.Append(CultureInfo.InvariantCulture, $"{f} release\n");
            else
            {
                var (dx, dy) = Move(t);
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
