/*
 * Collects a runtime's state into one text and delivers it. Build sends everything through a
 * single ReportWriter, so the order of its calls is the order of the report: fixed figures,
 * systems, components, then events. Write is independent of the runtime: it takes finished text
 * and tells by its result whether delivery worked.
 */
using Quarrivel.Engine;

namespace Quarrivel.Desktop.Hosting;

/// <summary>
/// The JSON report written at exit: the run's basic figures, then a group from every frame system and
/// component that contributes one.
/// </summary>
public static class RunReport
{
    public static string Build(Runtime runtime)
    {
        using var w = new ReportWriter();
        w.String("scene", runtime.ActiveScene.Name);
        w.Number("frames", runtime.Clock.FrameCount);
        w.Number("fixedSteps", runtime.Clock.FixedStepCount);
        w.Number("timeScale", (double)runtime.Clock.TimeScale);
        // Both counts are read before the contributors run, so an exception logged by Contribute
        // further down cannot show in them.
        w.Number("errors", (long)runtime.Log.Errors);
        w.Number("warnings", (long)runtime.Log.Warnings);
        var store = runtime.Prefs;
        w.BeginGroup("store");
        w.Number("flushes", store.Flushes);
        w.Number("failedFlushes", store.FailedFlushes);
        w.Bool("written", store.IsWritten);
        w.EndGroup();
        // Without a journal the group is left out, not written with zeros.
        if (runtime.Journal is { } journal)
        {
            w.BeginGroup("journal");
            w.Number("written", journal.Written);
            w.Number("failures", (long)journal.Failures);
            w.EndGroup();
        }
        foreach (var s in runtime.Systems)
            if (s is IReportContributor c) Contribute(c, w);
        var components = new List<IReportContributor>();
        runtime.FindAll(components);
        foreach (var c in components) Contribute(c, w);
        runtime.Events.Write(w);
        return w.Finish();
    }

    static void Contribute(IReportContributor c, ReportWriter w)
    {
        // Catching here, per contributor, lets the loops in Build go on to the next one after a
        // failure.
        try { c.Contribute(w); }
        catch (Exception e) { Log.Exception(e, c.GetType().Name + ".Contribute"); }
    }

    /// <summary>Writes the report to a file, or to standard output for "-".</summary>
    public static bool Write(string target, string text)
    {
        if (target == "-")
        {
            // After a hang-up the terminal may be gone.
            try
            {
                Console.Out.WriteLine(text);
                // Flushing inside the try makes a failed write of buffered text return false here.
                Console.Out.Flush();
                return true;
            }
            catch (IOException) { return false; }
        }
        // Only the four exception types listed below become false; others reach the caller.
        try
        {
            File.WriteAllText(target, text + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: cannot write the report to {target}: {e.Message}");
            return false;
        }
    }
}
