using Quarrivel.Tests.Shared;

namespace Quarrivel.Engine.Tests.Core;

/// <summary>The scene tests' step vocabulary: it runs what it says and fails in the test's own words.</summary>
public class SceneStepsTests
{
    [Theory]
    // condition true from frame, limit, frames run (-1: the step fails)
    [InlineData(0, 10, 0)]    // already true: no frame runs
    [InlineData(3, 10, 3)]
    [InlineData(10, 10, 10)]  // true exactly at the limit
    [InlineData(11, 10, -1)]
    public void Run_until_stops_as_soon_as_the_condition_holds_and_fails_with_its_description(int trueFrom, int limit, int expected)
    {
        var rt = new Runtime();
        bool Reached() => rt.Clock.FrameCount >= trueFrom;
        if (expected < 0)
        {
            var e = Assert.ThrowsAny<Exception>(() => rt.RunUntil("the pot on the ledge", Reached, limit, () => "the pot is at (1, 2)"));
            Assert.Equal($"the pot on the ledge: not within {limit} frames (0.2 s); the pot is at (1, 2)", e.Message);
            Assert.Equal(limit, rt.Clock.FrameCount);
        }
        else
        {
            Assert.Equal(expected, rt.RunUntil("the pot on the ledge", Reached, limit));
            Assert.Equal(expected, rt.Clock.FrameCount);
        }
    }

    [Fact]
    public void Frames_and_frame_numbers_and_while_run_what_they_say()
    {
        var rt = new Runtime();
        rt.RunFrames(3);
        rt.RunToFrame(10);
        rt.RunToFrame(5); // already past: nothing
        Assert.Equal(10, rt.Clock.FrameCount);
        Assert.Equal(5, rt.RunWhile(() => rt.Clock.FrameCount < 15, 100));
        Assert.Equal(4, rt.RunWhile(() => true, 4));
        Assert.Equal(1f / 60f, Time.DeltaTime, 5);
    }
}
