using System.Globalization;
using System.Text;
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Content.Script;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Saving;
using Quarrivel.Game.Tests.Narration;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Scenes;

/// <summary>
/// The climb as a player plays it, from recorded input, counted by what the player heard and saw:
/// every family of the run's events sounds or shows, and the mix never clips.
/// </summary>
[Collection("Physics")]
public sealed class ScriptedClimbEventsTests : IDisposable
{
    readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    const int SwingsFrom = 780, SwingsTo = 1800, PauseAt = 1850, FallAt = SwingsTo + 61 * 62;

    /// <summary>
    /// The first ledge climbed (the recorded script), then fast swings on its top, the menu's pause
    /// of the application, and a minute with the hands off the mouse.
    /// </summary>
    static string Script()
    {
        var sb = new StringBuilder(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Rig", "Scripts", "first-ledge.script")));
        sb.Append('\n');
        foreach (var line in SweepScript.FastSwings(SwingsTo - SwingsFrom + SweepScript.FirstFrame).Split('\n'))
        {
            var parts = line.Split(' ', 2);
            if (parts.Length < 2 || !long.TryParse(parts[0], out long f) || f < SweepScript.FirstFrame || parts[1].StartsWith("pointer", StringComparison.Ordinal)) continue;
            sb.Append(CultureInfo.InvariantCulture, $"{f - SweepScript.FirstFrame + SwingsFrom} {parts[1]}\n");
        }
        // Back from the background the menu is open; the back key closes it.
        sb.Append(CultureInfo.InvariantCulture, $"{SwingsTo} release\n{PauseAt} app pause\n{PauseAt + 2} app resume\n{PauseAt + 30} key Escape\n");
        // A minute of fidgeting with the mouse, the button up: the pointer moves, the climb does not.
        for (int f = PauseAt + 60; f < FallAt; f++) sb.Append(CultureInfo.InvariantCulture, $"{f} move {((f & 1) == 0 ? 2 : -2)} 0\n");
        return sb.ToString();
    }

    /// <summary>The rig's start record moved by <paramref name="by"/>, every body moving at <paramref name="velocity"/>.</summary>
    static SaveState Moved(Vector2 by, Vector2 velocity)
    {
        var s = Saviour.ResetRecord("test");
        s.playerPos = new SaveVector3(s.playerPos.x + by.X, s.playerPos.y + by.Y, 0);
        for (int i = 0; i < s.rbPositions.Length; i++)
        {
            s.rbPositions[i] = new SaveVector2(s.rbPositions[i].x + by.X, s.rbPositions[i].y + by.Y);
            s.rbLinearVelocities[i] = new SaveVector2(velocity.X, velocity.Y);
        }
        s.camPos = new SaveVector3(s.camPos.x + by.X, s.camPos.y + by.Y, -20);
        return s;
    }

    [VoiceFact]
    public void A_scripted_climb_is_heard_and_seen_in_every_family_and_its_mix_never_clips()
    {
        var rt = new Runtime { Prefs = new PreferenceStore(_data.Path) };
        rt.AddSystem(GameMixer.Silent(rt));
        rt.Localisation = Localisation.Load(Path.Combine(NarrationScript.DefaultDataFolder, "localisation.tsv"));
        rt.AddSystem(new InputSystem(ScriptInputSource.FromText(Script())));
        rt.Background.Deterministic = true;
        var scene = Game.Scenes.MainScene.Build(rt);
        while (rt.Clock.FrameCount < FallAt) rt.RunFrame(1.0 / 60);

        // Then the climb goes on from saves further up: first resting high on the Boulder Stair, where
        // the narrator has his say about the way there, then in the middle of a bad vault from there,
        // flying back towards the sea with nothing below for twenty units: a fall all the way down.
        var saviour = scene.Contact!.Saviour;
        saviour.Load(Moved(new Vector2(58f, 17f), Vector2.Zero));
        for (int f = 0; f < 60 * 40 && (scene.Narration.Narrator.dialogueQueue.Count > 0 || scene.Narration.Narrator.VO!.IsPlaying || rt.Clock.FrameCount < FallAt + 120); f++)
            rt.RunFrame(1.0 / 60);
        saviour.Load(Moved(new Vector2(54f, 36f), new Vector2(-26f, 4f)));
        for (int f = 0; f < 60 * 12; f++) rt.RunFrame(1.0 / 60);
        Assert.True(rt.Background.Drain(TimeSpan.FromSeconds(30)));

        var e = rt.Events;
        var report = string.Join(", ", new[]
        {
            "hammer.hits", "hammer.hardHits", "hammer.whooshes", "hammer.scrapes", "pot.clunks", "pot.hardClunks", "pot.rolls", "pot.scrapes",
            "pot.splashes", "figure.sadCries", "figure.falls", "effects.sparks", "effects.debris", "narration.keyLines", "narration.observations",
            "narration.condolences", "narration.subtitlePages", "saves.stored", "saves.flushed",
        }.Select(p => $"{p} {e.CountOf(p)}"));
        foreach (var family in new[]
                 {
                     "hammer.hits", "hammer.hardHits", "hammer.whooshes", "hammer.scrapes", "pot.clunks", "pot.hardClunks", "pot.rolls", "pot.scrapes",
                     "pot.splashes", "figure.sadCries", "figure.falls", "effects.sparks", "effects.debris", "narration.keyLines",
                     "narration.observations", "narration.condolences", "narration.subtitlePages", "saves.stored", "saves.flushed",
                 })
            Assert.True(e.CountOf(family) > 0, family + " never happened: " + report);
        long cries = new[] { "impact", "pain", "strain", "hardStrain", "release", "jump", "whuh" }.Sum(c => e.CountOf("figure.cries." + c));
        Assert.True(cries > 0, report);
        var output = rt.GetSystem<AudioSystem>()!.Mixer.OutputMeter;
        Assert.Equal(0, output.ClippedSamples);
        Assert.True(output.PeakDbfs <= 0, $"peak {output.PeakDbfs:0.00} dBFS");
        Assert.Equal(0, output.SilentSeconds);
    }
}
