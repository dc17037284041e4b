using System.Globalization;

namespace Quarrivel.Game.Summit;

/// <summary>
/// A play time as the reward scene shows it: rounded to whole milliseconds, then hours (0 to 23, whole
/// days are not shown), minutes, seconds and milliseconds.
/// </summary>
public static class ClearTime
{
    /// <summary>The parts of <paramref name="seconds"/> rounded to the millisecond; a time that is not a number or negative counts as 0.</summary>
    public static (int Hours, int Minutes, int Seconds, int Milliseconds) Parts(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0) return (0, 0, 0, 0);
        // Beyond this a time no longer fits a span; such a time shows as its remainder of a day anyway.
        long ms = (long)Math.Round(Math.Min(seconds, 9e14) * 1000.0, MidpointRounding.AwayFromZero);
        long inDay = ms % 86_400_000;
        return ((int)(inDay / 3_600_000), (int)(inDay / 60_000 % 60), (int)(inDay / 1000 % 60), (int)(ms % 1000));
    }

    /// <summary>01h:02m:03.500s: two digits at least for hours, minutes and seconds, three for milliseconds.</summary>
    public static string Screen(double seconds)
    {
        var (h, m, s, ms) = Parts(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}h:{1:D2}m:{2:D2}.{3:D3}s", h, m, s, ms);
    }

    /// <summary>The mail subject's form: milliseconds with two digits at least (3723.005 s gives 01h:02m:03.05s).</summary>
    public static string Mail(double seconds)
    {
        var (h, m, s, ms) = Parts(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}h:{1:D2}m:{2:D2}.{3:D2}s", h, m, s, ms);
    }
}
