using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Storage;
using Quarrivel.Game.Content.Sound;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Tests.Narration;

namespace Quarrivel.Game.Tests.Climb;

/// <summary>
/// What goes wrong in real play, from recorded input on the headless game with its sounds: the
/// climber bot's own climbs, cut where something happens to the figure, or followed by a player's
/// bad move. The rig's tuning and the thresholds are the game's as they stand.
/// </summary>
[Collection("Physics")]
public sealed class RecordedMishapsTests : IDisposable
{
    readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    static string ScriptPath(string name) => Path.Combine(AppContext.BaseDirectory, "Rig", "Scripts", name);

    /// <summary>The climb in developer mode (the script's spawn walk) over a store in the test's folder, so its sounds are made.</summary>
    (Runtime Rt, MainSceneParts Parts) Play(string script)
    {
        var rt = new Runtime { Prefs = new PreferenceStore(_data.Path) };
        rt.Application.IsEditor = true;
        rt.Background.Deterministic = true;
        rt.AddSystem(GameMixer.Silent(rt));
        rt.AddSystem(new InputSystem(ScriptInputSource.FromFile(ScriptPath(script))));
        return (rt, MainScene.Build(rt));
    }

    [Fact]
    public void Climbing_the_boulder_stair_the_figure_knocks_its_head_on_an_overhang_and_cries_out_in_pain()
    {
        var (rt, _) = Play("stair-knock.script");
        while (rt.Clock.FrameCount < 3200) rt.RunFrame(1.0 / 60);
        Assert.Equal(0, rt.Events.CountOf("figure.cries.pain"));
        // Under the third step's overhang the head comes up against it at 9 units a second.
        while (rt.Clock.FrameCount < 3300) rt.RunFrame(1.0 / 60);
        Assert.True(rt.Events.CountOf("figure.cries.pain") > 0,
            $"no pain cry; cries: {string.Join(", ", new[] { "impact", "strain", "release", "whuh" }.Select(c => $"{c} {rt.Events.CountOf("figure.cries." + c)}"))}");
    }

    [Fact]
    public void A_bad_vault_off_the_mast_top_falls_back_down_the_mountain_fast_enough_to_be_a_fast_retreat()
    {
        var (rt, parts) = Play("mast-fall.script");
        var meter = parts.Narration.Meter;
        var narrator = parts.Narration.Narrator;
        while (rt.Clock.FrameCount < 3971) rt.RunFrame(1.0 / 60);
        float top = parts.Rig.Pot.Position.Y, before = meter.progress;
        Assert.True(top > 149f, $"the pot is at {parts.Rig.Pot.Position}, not on the mast's top");
        Assert.Equal(DateTimeOffset.MinValue, meter.LastSeriousLossTimestamp);
        Assert.DoesNotContain(narrator.Condolences2, c => c.heard);

        while (rt.Clock.FrameCount < 4251) rt.RunFrame(1.0 / 60);
        Assert.True(parts.Rig.Pot.Position.Y < top - 25f, $"the pot only fell to {parts.Rig.Pot.Position}");
        Assert.True(meter.progress < before - 28.8f, $"the climb went from {before} to {meter.progress}");
        Assert.NotEqual(DateTimeOffset.MinValue, meter.LastSeriousLossTimestamp);
        // The narrator was told: the first condolence is chosen.
        Assert.True(narrator.Condolences2[0].heard, "no condolence followed the fall");
    }
}
