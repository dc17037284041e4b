/*
 * Builds the whole main scene and checks how PoseControl fits the figure to the simulated hammer.
 * Game time is advanced frame by frame, because the figure passes through phases: at first the
 * wake-up animation owns the body and input is paused, then the blends hand the arms over to the
 * hammer. Tests of the grip therefore wait until that opening is over. Hinge and slider feed the
 * animator's Angle and Extension parameters, and the hands are then placed on the hammer's grip
 * points.
 */
using Quarrivel.Engine;
using Quarrivel.Game.Rig;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Tests.Rig;

/// <summary>The figure dressed on the rig in the main scene: depth, grip, the opening, glances.</summary>
[Collection("Physics")]
public class PoseControlTests
{
    /// <summary>
    /// One frame is run so that the components have started and a first pose exists before a test
    /// reads it.
    /// </summary>
    static (Runtime rt, MainSceneParts parts) Scene()
    {
        var rt = new Runtime();
        var parts = MainScene.Build(rt);
        rt.RunFrame(1 / 60.0);
        return (rt, parts);
    }

    /// <summary>
    /// Counts by the runtime's own clock and not by real time, in whole frames, so it may end up to
    /// one frame late.
    /// </summary>
    static void RunGameSeconds(Runtime rt, double seconds)
    {
        double end = rt.Clock.Time + seconds;
        while (rt.Clock.Time < end) rt.RunFrame(1 / 60.0);
    }

    [Fact]
    public void The_figure_stands_at_the_spline_s_depth_and_the_pot_just_in_front()
    {
        var (_, parts) = Scene();
        var pose = parts.Rig.Pose;
        // The value fits a spline depth of 0 less the 0.5 that PoseMath.GetNearestSplineZ takes
        // off. The pot sits 0.02 nearer to the viewer.
        Assert.Equal(-0.5f, pose.dudeMeshHub!.Position.Z, 4);
        Assert.Equal(-0.52f, pose.potMeshHub!.Position.Z, 4);
        Assert.Equal(pose.rightHandGripCenter!.Position.Z, pose.hammerMeshHub!.Position.Z, 3);
    }

    [Fact]
    public void The_game_opens_with_the_wake_up_which_hands_over_to_the_hammer()
    {
        var (rt, parts) = Scene();
        var pose = parts.Rig.Pose;
        var anim = pose.anim!;
        Assert.True(pose.animating);
        // The two blends run in opposite directions: blendAmt goes from 1 to 0 as the animation
        // lets go of the body, and handBlend from 0 to 1 as the hands take the hammer.
        Assert.Equal(1f, pose.blendAmt);
        Assert.Equal(0f, pose.handBlend);
        Assert.Equal(1f, anim.GetLayerWeight(anim.GetLayerIndex(PoseControl.AnimationLayer)));
        Assert.Equal(0f, anim.GetLayerWeight(0));
        // Twelve units are six seconds, since the timer holds twice the seconds. The range leaves
        // room for what the first frame already counted down.
        Assert.InRange(parts.Rig.Control.pauseInputTimer, 11.9f, 12f);
        Assert.Equal("Rattle", pose.potAnim!.CurrentState?.Name);
        RunGameSeconds(rt, 3.6);
        Assert.True(pose.animating);
        // The strict middle range catches a hand-over that jumps from one end to the other, which
        // the checks at the start and the finish would miss.
        Assert.InRange(pose.blendAmt, 0.01f, 0.99f);
        Assert.InRange(pose.handBlend, 0.01f, 1f);
        RunGameSeconds(rt, FigureAnimation.WakeUpLength);
        Assert.False(pose.animating);
        Assert.Equal(0f, pose.blendAmt);
        Assert.Equal(1f, pose.handBlend);
        Assert.Null(anim.CurrentState); // playback stopped
        Assert.Equal(0f, parts.Rig.Control.pauseInputTimer);
    }

    [Fact]
    public void Holding_the_hammer_puts_the_hand_grips_on_the_grip_points()
    {
        var (rt, parts) = Scene();
        RunGameSeconds(rt, 10);
        var pose = parts.Rig.Pose;
        // Checked first because the distances below mean something only once the opening has
        // handed the hands over completely.
        Assert.Equal(1f, pose.handBlend);
        Assert.True(Vector3.Distance(pose.rightHandGripCenter!.Position, pose.gripCenterRight!.Position) < 0.05f,
            $"right grip {pose.rightHandGripCenter.Position} vs {pose.gripCenterRight.Position}");
        Assert.True(Vector3.Distance(pose.leftHandGripCenter!.Position, pose.gripCenterLeft!.Position) < 0.05f,
            $"left grip {pose.leftHandGripCenter.Position} vs {pose.gripCenterLeft.Position}");
    }

    [Fact]
    public void Without_the_hand_blend_the_hands_stay_where_the_animation_puts_them()
    {
        var (rt, parts) = Scene();
        RunGameSeconds(rt, 10);
        var pose = parts.Rig.Pose;
        pose.handBlend = 0f;
        // Called directly, without a frame, so that nothing else in the scene can move the blend
        // or the hammer between setting handBlend and reading the result. With no blend, hands and
        // elbow must show the animation's values and no correction towards the grip.
        pose.PoseUpdate(1 / 60f);
        Assert.True(Vector3.Distance(pose.leftHandReset, pose.leftHand!.LocalPosition) < 1e-4f);
        Assert.True(Vector3.Distance(pose.rightHandReset, pose.rightHand!.LocalPosition) < 1e-4f);
        var elbowAngle = pose.anim!.BlendTree["LeftElbow"](pose.anim);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 0, elbowAngle), pose.leftElbow!.LocalRotation) < 0.01f);
    }

    [Fact]
    public void The_animation_reads_the_hammer_s_angle_and_extension()
    {
        var (rt, parts) = Scene();
        RunGameSeconds(rt, 2);
        var pose = parts.Rig.Pose;
        var anim = pose.anim!;
        Assert.Equal(PoseMath.AngleParameter(parts.Rig.Hinge.JointAngle, parts.Rig.Hinge.ReferenceAngle, 0f), anim.GetFloat("Angle"), 3);
        // At the start the hammer points about 35 degrees below the horizon, the slider a third retracted.
        Assert.Equal((90f + 34.9f) / 180f - 1f, anim.GetFloat("Angle"), 2);
        // A negative slider position is divided by the slider's minimum, so a third retracted
        // gives about a third of −0.25, or −0.08.
        Assert.Equal(RigPose.SliderPos / RigTuning.SliderMin * -0.25f, anim.GetFloat("Extension"), 2);
    }

    [Fact]
    public void Of_two_items_in_reach_the_head_glances_at_the_one_earlier_in_the_hierarchy()
    {
        var (rt, parts) = Scene();
        var pose = parts.Rig.Pose;
        // The markers only: the parent, a container at the world's origin, is nothing to look at.
        Assert.Equal(parts.Level.Items.Select(i => i.Name), pose.interestingItems.Select(t => t.SceneObject.Name));
        Assert.DoesNotContain(pose.interestingItems, t => t == pose.interestingItemParent);
        // The wait ends at the first glance, and the 40 seconds keep a figure that never glances
        // from looping for ever; the null check below then reports it.
        double end = rt.Clock.Time + 40;
        while (pose.lookOverride == null && rt.Clock.Time < end) rt.RunFrame(1 / 60.0);
        Assert.NotNull(pose.lookOverride);
        // Both the dead tree and the ledge's lip lie within 10 units of the glance point; the tree comes first.
        Assert.Equal("DeadTree", pose.lookOverride!.SceneObject.Name);
        Assert.True(rt.Clock.Time > 5);
    }

    [Fact]
    public void Stopping_the_animator_freezes_the_arms_but_leaves_the_figure_and_its_grip()
    {
        var (rt, parts) = Scene();
        RunGameSeconds(rt, 6);
        var pose = parts.Rig.Pose;
        parts.Rig.Control.StopAnimator();
        // Just the animator's own object is switched off. The object carrying PoseControl stays
        // active, so the figure is still placed while the hammer moves.
        Assert.False(pose.anim!.SceneObject.ActiveSelf);
        Assert.True(pose.SceneObject.ActiveInHierarchy);
        float before = pose.anim.GetFloat("Angle");
        // The pointer straight above the pot: the hammer swings up to it.
        var pointer = parts.Rig.Pointer.GetComponent<Quarrivel.Engine.Physics.Rigidbody>()!;
        // The pointer's body is moved directly, without going through input, so the swing does not
        // depend on sampling or on the input pause.
        pointer.Position = parts.Rig.Pot.Position + new Vector2(0, 3f);
        RunGameSeconds(rt, 0.6);
        Assert.True(parts.Rig.Head.Position.Y > parts.Rig.Pot.Position.Y + 1.5f, "the hammer swung up");
        // Exact equality is right here: the parameter must not be written at all while stopped,
        // although the swing changed the hinge angle a lot. After StartAnimator the same parameter
        // has to catch up.
        Assert.Equal(before, pose.anim.GetFloat("Angle"));
        parts.Rig.Control.StartAnimator();
        RunGameSeconds(rt, 0.1);
        Assert.NotEqual(before, pose.anim.GetFloat("Angle"));
    }
}
