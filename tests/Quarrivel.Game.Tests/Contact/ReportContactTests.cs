/*
 * Follows a body from trigger areas to a narrated line: each ReportContact sets its numbered flag
 * in the one StuckDetector, which times how long both are raised and then has the narrator speak.
 * Scene builds that chain, and MoveTo carries the body by hand and steps frames so the overlaps
 * are updated. Tests read the detector's flags, timer and done mark, and the narrator's
 * antennaBit.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Narration;
using Quarrivel.Game.Tests.Narration;

namespace Quarrivel.Game.Tests.Contact;

/// <summary>
/// Two overlapping trigger areas around x = 0 (area 0 spans −3…1, area 1 spans −1…3) feeding one
/// stuck detector, and a body that is moved through them.
/// </summary>
public class ReportContactTests
{
    sealed class Scene
    {
        public readonly NarratorFixture F = new();
        public readonly StuckDetector Detector;
        public readonly Rigidbody Player;

        public Scene(int bodyLayer = Layers.Player)
        {
            F.Runtime.Physics.Gravity = Vector2.Zero;
            Detector = new SceneObject("Stuck detector").AddComponent<StuckDetector>();
            Detector.narrator = F.Narrator;
            Area(0, -1);
            Area(1, 1);
            var body = new SceneObject("Pot") { Layer = bodyLayer };
            // Starts well outside both areas, so both flags begin lowered.
            body.Transform.Position = new Vector3(-10, 0, 0);
            Player = body.AddComponent<Rigidbody>();
            Player.BodyType = RigidbodyType.Dynamic;
            Player.GravityScale = 0;
            Player.SleepingAllowed = false; // a resting body would keep its old overlaps when moved by hand
            body.AddComponent<CircleCollider>().Radius = 0.25f;
            F.Step();
        }

        /// <summary>
        /// The number is the index of the flag this area raises in the detector's triggers, so the
        /// two areas must have different ones.
        /// </summary>
        void Area(int num, float x)
        {
            var o = new SceneObject("Stuck area " + num);
            o.Transform.Position = new Vector3(x, 0, 0);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector2(4, 4);
            box.IsTrigger = true;
            var r = o.AddComponent<ReportContact>();
            r.detector = Detector;
            r.detectorNum = num;
        }

        /// <summary>
        /// Velocity is cleared so the body stays put for the whole wait; with gravity off, nothing
        /// else moves it.
        /// </summary>
        public void MoveTo(float x, int frames = 3)
        {
            Player.Position = new Vector2(x, 0);
            Player.Velocity = Vector2.Zero;
            F.Step(frames);
        }
    }

    [Theory]
    [InlineData(-10f, false, false)]
    [InlineData(-2f, true, false)]
    [InlineData(0f, true, true)]
    [InlineData(2f, false, true)]
    [InlineData(10f, false, false)]
    public void Each_area_raises_its_own_flag_while_the_player_is_inside(float x, bool first, bool second)
    {
        var s = new Scene();
        // Going through x 0 first raises both flags, so every false expected afterwards shows that
        // leaving lowered it. At x 2 the circle spans 1.75 to 2.25, past area 0's edge at 1.
        s.MoveTo(0);
        s.MoveTo(x);
        Assert.Equal(new[] { first, second }, s.Detector.triggers);
    }

    [Fact]
    public void A_body_on_another_layer_raises_nothing()
    {
        var s = new Scene(Layers.Terrain);
        s.MoveTo(0);
        Assert.Equal(new[] { false, false }, s.Detector.triggers);
    }

    [Fact]
    public void Standing_in_both_areas_for_over_two_seconds_says_the_antenna_line_once()
    {
        var s = new Scene();
        // 2.1 seconds passes the two-second limit, and two extra frames leave room for the overlap
        // to be noticed.
        s.MoveTo(0, NarratorFixture.Frames(2.1) + 2);
        Assert.True(s.F.Narrator.antennaBit.inUse);
        Assert.True(s.Detector.done);
    }

    [Fact]
    public void Stepping_out_of_one_area_before_two_seconds_starts_the_count_again()
    {
        var s = new Scene();
        s.MoveTo(0, NarratorFixture.Frames(1.5));
        s.MoveTo(2.5f);
        Assert.Equal(new[] { false, true }, s.Detector.triggers);
        Assert.Equal(0f, s.Detector.timer);
        s.MoveTo(0, NarratorFixture.Frames(1.5));
        // A timer that had kept its first 1.5 seconds would read about 3 here and the line would
        // have been said.
        Assert.True(s.Detector.timer < 1.6f, "timer " + s.Detector.timer);
        Assert.False(s.F.Narrator.antennaBit.inUse);
        // The body never left x 0, so 1.5 and 0.7 add up to 2.2 seconds and pass the limit.
        s.MoveTo(0, NarratorFixture.Frames(0.7));
        Assert.True(s.F.Narrator.antennaBit.inUse);
    }
}
