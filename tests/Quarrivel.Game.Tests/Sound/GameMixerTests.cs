/*
 * Checks the mixer as created, with its exposed volumes at 1 and its groups directly under the
 * master, and then after MixLevels.Apply has added the piano group and set the trims. The order
 * matters, because the checks on the bare groups have to come before Apply.
 */
using Quarrivel.Engine.Audio;
using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Sound;

public class GameMixerTests
{
    [Fact]
    public void The_games_mixer_exposes_its_four_volumes_at_full_and_the_levels_hang_the_piano_under_the_music()
    {
        var m = GameMixer.Create();
        Assert.Equal(new[] { "AmbienceVol", "MusicVol", "SFXVol", "VoiceVol" }, m.ParameterNames.Order());
        foreach (var p in m.ParameterNames)
        {
            Assert.True(m.GetFloat(p, out var v));
            Assert.Equal(1f, v);
        }
        Assert.Equal(new[] { "Master", "SFX", "Ambience", "Music", "Voice" }, m.Groups.Select(g => g.Name));
        Assert.All(m.Groups.Skip(1), g => Assert.Same(m.Master, g.Parent));

        MixLevels.Apply(m);
        MixLevels.Apply(m);                                   // once, whatever the scenes ask
        Assert.Same(m.FindGroup(GameMixer.MusicGroup), m.FindGroup(MixLevels.PianoGroup)!.Parent);
        Assert.Equal(MixLevels.Sfx, m.FindGroup(GameMixer.SfxGroup)!.Trim);
        // Five groups from Create plus the piano make six; a second piano from the repeated Apply
        // would make seven.
        Assert.Equal(6, m.Groups.Count);
    }
}
