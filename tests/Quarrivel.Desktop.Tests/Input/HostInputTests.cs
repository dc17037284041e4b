/*
 * Checks that opening host input places its system at the front of the runtime's list, although it
 * is added last.
 */
using Quarrivel.Desktop.Cli;
using Quarrivel.Desktop.Hosting;
using Quarrivel.Engine;

namespace Quarrivel.Desktop.Tests.Input;

public class HostInputTests
{
    sealed class Earlier : IFrameSystem { }

    [Fact]
    public void The_input_system_begins_its_frame_before_systems_added_earlier()
    {
        var runtime = new Runtime();
        var earlier = runtime.AddSystem(new Earlier());
        var options = Options.Parse(["--headless"], out _)!;
        using var input = HostInput.Open(options, runtime, device: null, out var error);
        Assert.Null(error);
        // Physics appears without being added here because a new Runtime already holds it.
        Assert.Equal(new IFrameSystem[] { input!.System, runtime.Physics, earlier }, runtime.Systems);
    }
}
