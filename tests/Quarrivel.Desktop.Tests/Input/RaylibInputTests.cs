/*
 * Checks the two translations between the window library and the engine: the key table and the
 * flip of the vertical axis.
 */
using Quarrivel.Desktop.Devices;
using Quarrivel.Engine;
using Quarrivel.Engine.Input;

namespace Quarrivel.Desktop.Tests.Input;

public class RaylibInputTests
{
    [Fact]
    public void Every_key_of_the_game_comes_from_some_window_key_and_no_window_key_means_two()
    {
        var produced = RaylibInput.Keys.Select(k => k.To).ToHashSet();
        // None and Count are left out because they need no window key.
        var missing = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Count) && !produced.Contains(k));
        Assert.Empty(missing);
        // Grouping is by window key, so two window keys may share one game key, but not the
        // reverse.
        var twice = RaylibInput.Keys.GroupBy(k => k.From).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(twice);
    }

    [Theory]
    [InlineData(0, 0, 720, 0, 720)]        // the window's top-left corner is the screen's top
    [InlineData(0, 720, 720, 0, 0)]        // its bottom edge is y 0
    [InlineData(100.5f, 20.25f, 720, 100.5f, 699.75f)]
    [InlineData(-40, 900, 720, -40, -180)] // a locked pointer's virtual place may lie outside
    public void Window_positions_become_screen_positions_with_y_up(float wx, float wy, int height, float sx, float sy)
    {
        // X passes through unchanged and y becomes height minus y: 720 - 20.25 = 699.75, and 720 -
        // 900 = -180 without clamping.
        Assert.Equal(new Vector2(sx, sy), RaylibInput.ToScreen(new System.Numerics.Vector2(wx, wy), height));
    }
}
