using System.Text.Json;
using Quarrivel.Desktop.Tests.Cli;
using Quarrivel.Game.Content.Script;

namespace Quarrivel.Desktop.Tests.EndToEnd;

/// <summary>What a headless run of the main scene heard, as its report's events tell it.</summary>
public class SoundRunTests
{
    static JsonElement Events(ProcessRun.Result r)
    {
        Assert.True(r.ExitCode == 0, r.Stderr);
        return JsonDocument.Parse(r.Stdout).RootElement.GetProperty("events");
    }

    [Fact]
    public void A_first_start_is_never_silent_the_ambience_is_there_from_the_first_second()
    {
        using var dir = new TempDir(); // nothing cached: the library is still being made when the scene starts
        var audio = Events(ProcessRun.Game("--headless", "--frames", "300", "--data-dir", dir.Path, "--report", "-")).GetProperty("audio");
        Assert.Equal(JsonValueKind.Number, audio.GetProperty("firstSecondDbfs").ValueKind);
        Assert.InRange(audio.GetProperty("firstSecondDbfs").GetDouble(), -50, -20);
        Assert.Equal(0, audio.GetProperty("silentSeconds").GetInt64());
        Assert.True(audio.GetProperty("groupPeakDbfs").GetProperty("ambience").GetDouble() > -40);
    }

    [Fact]
    public void The_fastest_swings_are_heard_whooshing_and_striking_and_the_output_never_passes_0_dBFS()
    {
        using var dir = new TempDir();
        string script = Path.Combine(dir.Path, "swings.input");
        File.WriteAllText(script, SweepScript.FastSwings(2400));
        var e = Events(ProcessRun.Game("--headless", "--frames", "2400", "--data-dir", Path.Combine(dir.Path, "data"),
            "--input", script, "--report", "-"));
        var hammer = e.GetProperty("hammer");
        Assert.True(hammer.GetProperty("whooshes").GetInt64() > 0, e.ToString());
        Assert.True(hammer.GetProperty("hardHits").GetInt64() > 0, e.ToString());
        var audio = e.GetProperty("audio");
        // The blows alone sum far past full scale; the limiter takes them back under the ceiling.
        Assert.True(audio.GetProperty("mixPeakDbfs").GetDouble() > 0, audio.ToString());
        Assert.True(audio.GetProperty("peakDbfs").GetDouble() <= 0, audio.ToString());
        Assert.Equal(0, audio.GetProperty("clippedSamples").GetInt64());
    }
}
