/*
 * Steps the assembled main scene through a runtime and checks where the rig, the camera, the fader
 * and the pointer stand after a set number of frames. Tests get a fresh runtime and the scene's
 * parts from Scene, advance them with Run or RunFrame by a sixtieth of a second, and read the live
 * objects, so 60 frames make one second of frame time. The start-up fade first holds the time
 * scale at 0.01, so tests that need normal speed run about 70 frames before they act or measure.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Tests.Rig;

/// <summary>The main scene stepped frame by frame: the rig at rest, the camera, the start-up slow-down, a drag.</summary>
[Collection("Physics")]
public class RigSceneTests
{
    const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The scripted input system is added before the scene is built; with a null script none is
    /// added here, and the rig is left to itself.
    /// </summary>
    static (Runtime rt, MainSceneParts parts) Scene(string? script = null)
    {
        var rt = new Runtime();
        if (script != null) rt.AddSystem(new InputSystem(ScriptInputSource.FromText(script)));
        var parts = MainScene.Build(rt);
        parts.Contact!.Saviour.opensWithWakeUp = false;   // these scenes drive the rig from its first frame
        return (rt, parts);
    }

    static void Run(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.RunFrame(Frame);
    }

    [Fact]
    public void The_rig_is_built_in_hierarchy_order_with_the_pointer_outside_it()
    {
        var (_, parts) = Scene();
        var rig = parts.Rig;
        Assert.Equal("Player", rig.Root.Name);
        Assert.Equal("Player", rig.Root.Tag);
        Assert.NotNull(rig.Root.Find("PotCollider")?.GetComponent<PolygonCollider>());
        Assert.Equal("Tip", rig.Control.tip!.SceneObject.Name);
        Assert.NotNull(rig.Control.tip.SceneObject.GetComponent<PolygonCollider>());
        // The order matters as well as the content: the resting test pairs these bodies with
        // RigPose.Positions and RigPose.Angles by index, so a reordered hierarchy would compare a
        // body with another one's pose.
        Assert.Equal(rig.Root.GetComponentsInChildren<Rigidbody>(), rig.Control.AttachedRigidBodies);
        Assert.Equal(6, rig.Control.AttachedRigidBodies.Length);
        Assert.False(rig.Pointer.Transform.IsChildOf(rig.Root.Transform));
        // Without a collider the pointer cannot push or be blocked by anything, and as a kinematic
        // body it is not moved by forces.
        Assert.Null(rig.Pointer.GetComponentInChildren<Collider>());
        Assert.Equal(RigidbodyType.Kinematic, rig.Pointer.GetComponent<Rigidbody>()!.BodyType);
        // The hinge's object is the pivot; the slider's axis points from it outwards.
        Assert.Equal(rig.Arm.Transform.Position, rig.Hinge.Transform.Position);
    }

    [Fact]
    public void The_level_s_named_areas_are_boxes_with_their_kind_and_only_the_world_s_end_is_solid()
    {
        var (_, parts) = Scene();
        var areas = SceneObject.FindAll<LevelArea>();
        var chamber = areas.Single(a => a.Name == "BatChamber");
        Assert.Equal("bats", chamber.kind);
        var area = parts.Level.Trigger("BatChamber")!.Area;
        Assert.Equal(new Vector2(area.Width, area.Height), chamber.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(area.Center, (Vector2)chamber.Transform.Position);
        Assert.All(areas, a => Assert.Equal(a.kind != "reset", a.GetComponent<BoxCollider>()!.IsTrigger));
        // Equal counts close the gap left by the per-area check, which would also pass if some of
        // the level's triggers had produced no area.
        Assert.Equal(parts.Level.Triggers.Count, areas.Count);
    }

    [Fact]
    public void Without_input_the_rig_rests_in_the_reset_pose_and_keeps_still_for_ten_seconds()
    {
        var (rt, parts) = Scene();
        Run(rt, 240); // the fade-in, then a settling second
        var bodies = parts.Rig.Control.AttachedRigidBodies;
        var settled = bodies.Select(b => b.Position).ToArray();
        for (int i = 0; i < bodies.Length; i++)
        {
            Assert.True(Vector2.Distance(settled[i], RigPose.Positions[i]) < 0.01f, $"{bodies[i].Name} rests at {settled[i]}, the reset pose has {RigPose.Positions[i]}");
            Assert.True(MathF.Abs(Mathx.DeltaAngle(bodies[i].Rotation, RigPose.Angles[i])) < 0.5f, $"{bodies[i].Name} turned to {bodies[i].Rotation}");
        }
        // Zero decimals compares rounded whole degrees, so the hinge may be off by about half a
        // degree; DeltaAngle keeps a full turn from counting as a difference.
        Assert.Equal(0f, Mathx.DeltaAngle(parts.Rig.Hinge.JointAngle, RigPose.HingePos), 0);
        Assert.Equal(RigPose.SliderPos, parts.Rig.Slider.JointTranslation, 2);

        double t0 = rt.Clock.Time;
        float worst = 0;
        while (rt.Clock.Time - t0 < 10.0)
        {
            rt.RunFrame(Frame);
            // Keeps the largest distance over all bodies and frames, so a body that wanders off
            // and comes back still fails.
            for (int i = 0; i < bodies.Length; i++) worst = MathF.Max(worst, Vector2.Distance(bodies[i].Position, settled[i]));
        }
        Assert.True(worst < 0.01f, $"drifted {worst}");
    }

    [Fact]
    public void The_camera_teleport_slows_the_world_until_the_fade_in_has_ended()
    {
        var (rt, parts) = Scene();
        rt.RunFrame(Frame);
        Assert.Equal(0.01f, rt.Clock.TimeScale);
        parts.CameraControl.Teleport(parts.Camera.Transform.Position);
        Assert.Equal(Vector3.Zero, parts.CameraControl.vel);
        Run(rt, 50);
        // By now 51 frames have run, 0.85 seconds of frame time, and the fade still holds the
        // world slow; after 71 frames, about 1.18 seconds, it must have let go.
        Assert.Equal(0.01f, rt.Clock.TimeScale);
        Assert.True(parts.Fader.fadingIn);
        Run(rt, 20);
        Assert.Equal(1f, rt.Clock.TimeScale);
        Assert.True(parts.Mobile.Ready);
        Assert.False(parts.Fader.rend!.Enabled);
    }

    [Fact]
    public void The_camera_starts_near_the_reset_record_and_settles_in_depth_at_minus_20()
    {
        var (rt, parts) = Scene();
        Run(rt, 2);
        var cam = parts.Camera.Transform;
        // Only the depth is changed, to -3, so the camera has 17 units to travel back to -20 while
        // x and y start from where they were.
        parts.CameraControl.Teleport(new Vector3(cam.Position.X, cam.Position.Y, -3f));
        Run(rt, 70); // released by the fade-in
        Run(rt, 180);
        Assert.Equal(-20f, cam.Position.Z, 2);
        Assert.True(Vector2.Distance((Vector2)cam.Position, (Vector2)RigPose.CamPos) < 0.8f, $"camera at {cam.Position}");
    }

    [Fact]
    public void The_camera_never_shows_more_than_two_units_of_water()
    {
        var (rt, parts) = Scene();
        Run(rt, 70);
        // The view's lower edge lies OrthographicSize below the camera's centre. Allowing that
        // edge two units under the water gives waterLevel - 2 + OrthographicSize as the lowest
        // centre, which is OrthographicSize - 9 for water at -7.
        float floor = parts.CameraControl.waterLevel + parts.Camera.OrthographicSize - 2f;
        Assert.Equal(-7f, parts.CameraControl.waterLevel, 3);
        // The rig sinks into the water and wanders about down there.
        var bodies = parts.Rig.Control.AttachedRigidBodies;
        // With simulation off the bodies stay where the test puts them, so neither gravity nor
        // contacts disturb the path set by hand.
        foreach (var b in bodies) { b.Simulated = false; b.Position += new Vector2(-8f, -12f); }
        Run(rt, 180);
        Assert.Equal(floor, parts.Camera.Transform.Position.Y, 2);
        float lowest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            // The steps add up to a bob of roughly 0 to 4 units above the sunken position, while
            // 0.03 a frame carries the rig 7.2 units to the right over the 240 frames.
            float dy = MathF.Sin(i * 0.1f) * 0.2f;
            foreach (var b in bodies) b.Position += new Vector2(0.03f, dy);
            rt.RunFrame(Frame);
            lowest = MathF.Min(lowest, parts.Camera.Transform.Position.Y);
        }
        // Shows that the rig really is far below the camera's lowest height, so the next check
        // tests the limit and not a camera that had no reason to go down.
        Assert.True(parts.Rig.Pot.Position.Y < floor - 8f, $"pot at {parts.Rig.Pot.Position}");
        Assert.True(lowest >= floor - 0.01f, $"camera went down to {lowest}, the floor is {floor}");
    }

    [Fact]
    public void Dragging_up_and_right_carries_the_hammer_head_after_the_pointer()
    {
        // A fresh game opens with the wake-up, which holds input off for six seconds; press after
        // it and drag for a second.
        var script = "430 press\n" + string.Concat(Enumerable.Range(431, 60).Select(f => $"{f} move 6 5\n"));
        var (rt, parts) = Scene(script);
        Run(rt, 430);
        Assert.Equal(0f, parts.Rig.Control.pauseInputTimer);
        var tip0 = (Vector2)parts.Rig.Control.tip!.Position;
        // The sixty moves fill frames 431 to 490 and add up to 360 by 300 pixels; the remaining
        // frames give the head time to catch up with the pointer.
        Run(rt, 90);
        var tip = (Vector2)parts.Rig.Control.tip.Position;
        var pointer = (Vector2)parts.Rig.Pointer.Transform.Position;
        Assert.True(tip.Y > tip0.Y + 1.5f, $"head from {tip0} to {tip}");
        Assert.True(Vector2.Distance(tip, pointer) < 1.0f, $"head {tip}, pointer {pointer}");
        // The pointer has to stay within four units of the rig's root, however far the script's
        // moves would carry it.
        Assert.True(Vector2.Distance(pointer, (Vector2)parts.Rig.Root.Transform.Position) <= 3.5f + 0.5f);
    }
}
