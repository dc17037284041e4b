/*
 * Checks that the spawn named "Start" decides where a built scene puts the rig and its camera, and
 * that a reset record made from the same start agrees. WithStartAt moves that spawn in a loaded
 * level, MainScene.Build turns the level into parts, and the results are compared with the RigPose
 * tables shifted by the same offset. The other tests cover the ends of this path: an unmoved spawn
 * yields the shared authored start, and a missing one makes the build throw.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Game.Content.Level;
using Quarrivel.Game.Saving;
using Quarrivel.Game.Scenes;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Tests.Scenes;

/// <summary>The rig starts at the level's spawn "Start", and a reset returns it to the same pose.</summary>
public class MainSceneStartTests
{
    static LevelData WithStartAt(Vector2 at)
    {
        var level = LevelLoader.LoadShipped();
        int i = level.Spawns.FindIndex(s => s.Name == LevelValidator.StartSpawn);
        // The with expression yields a changed copy, so it has to be written back into the list.
        // Without a matching spawn FindIndex gives -1 and the indexer throws.
        level.Spawns[i] = level.Spawns[i] with { Position = at };
        return level;
    }

    static Vector2[] BodyPositions(RigParts rig) =>
        rig.Root.GetComponentsInChildren<Rigidbody>().Select(b => (Vector2)b.Transform.Position).ToArray();

    [Theory]
    [InlineData(0f, 0f)]     // the shore's own spawn: the pose as authored
    [InlineData(1.5f, 0f)]   // further along the flat stretch
    [InlineData(-2f, 0.5f)]  // a little higher, to settle onto the ground
    public void The_rig_the_camera_and_the_reset_record_all_come_from_the_spawn(float dx, float dy)
    {
        var spawn = RigPose.Positions[0] + new Vector2(dx, dy);
        var rt = new Runtime();
        var parts = MainScene.Build(rt, WithStartAt(spawn));
        var offset = new Vector2(dx, dy);

        Assert.Equal(spawn, parts.Rig.Start.Spawn);
        var built = BodyPositions(parts.Rig);
        // Bodies are matched by index, so the order in which GetComponentsInChildren walks the rig
        // has to equal the order of RigPose.Positions. Reordering either one breaks this even when
        // nothing has moved.
        for (int i = 0; i < built.Length; i++)
            Assert.True(Vector2.Distance(built[i], RigPose.Positions[i] + offset) < 1e-4f, $"body {i} built at {built[i]}");
        Assert.True(Vector2.Distance((Vector2)parts.Camera.Transform.Position, (Vector2)RigPose.CamPos + offset) < 1e-4f);

        var reset = Saviour.ResetRecord("test", parts.Rig.Start);
        Assert.Equal(built.Length, reset.rbPositions.Length);
        for (int i = 0; i < built.Length; i++)
            Assert.True(Vector2.Distance(reset.rbPositions[i], built[i]) < 1e-4f, $"the record has body {i} at {(Vector2)reset.rbPositions[i]}");
        Assert.Equal(spawn, (Vector2)(Vector3)reset.playerPos);
        Assert.Equal(parts.Camera.Transform.Position, (Vector3)reset.camPos);
        Assert.Equal(RigPose.Angles, reset.rbAngles);
    }

    [Fact]
    public void At_the_shores_spawn_the_start_is_the_authored_pose_to_the_bit()
    {
        var level = LevelLoader.LoadShipped();
        // Same asks for the one Authored instance, not an equal pose, so no offset arithmetic can
        // bring rounding into it.
        Assert.Same(RigStart.Authored, RigStart.At(level.Spawn(LevelValidator.StartSpawn)!.Position));
        Assert.Equal(RigPose.Positions, RigStart.Authored.Positions);
    }

    [Fact]
    public void A_level_without_a_start_cannot_place_the_rig_and_says_so()
    {
        var level = LevelLoader.LoadShipped();
        level.Spawns.RemoveAll(s => s.Name == LevelValidator.StartSpawn);
        var e = Assert.Throws<InvalidDataException>(() => MainScene.Build(new Runtime(), level));
        Assert.Contains("no spawn \"Start\"", e.Message);
    }
}
