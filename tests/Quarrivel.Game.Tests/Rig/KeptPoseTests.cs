using Quarrivel.Engine;
using Quarrivel.Engine.Input;
using Quarrivel.Game.Content.Script;
using Quarrivel.Game.Scenes;

namespace Quarrivel.Game.Tests.Rig;

/// <summary>
/// Transforms keep their world poses between reads. Over a long drag of the real rig — joints
/// driven, bones posed, the camera following — every kept pose of every object in the scene must be
/// bit for bit what walking its parent chain gives, at every frame: then the run is exactly the one
/// the walking transforms gave, to the last bit of the rig's final pose.
/// </summary>
[Collection("Physics")]
public class KeptPoseTests
{
    static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Walk(Transform t)
    {
        if (t.Parent == null) return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        var (p, r, s) = Walk(t.Parent);
        return (p + r * Vector3.Scale(s, t.LocalPosition), r * t.LocalRotation, Vector3.Scale(s, t.LocalScale));
    }

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    static bool Exact(Transform t)
    {
        var (p, r, s) = Walk(t);
        Vector3 kp = t.Position, ks = t.LossyScale;
        Quaternion kr = t.Rotation;
        return Bits(kp.X) == Bits(p.X) && Bits(kp.Y) == Bits(p.Y) && Bits(kp.Z) == Bits(p.Z)
            && Bits(kr.X) == Bits(r.X) && Bits(kr.Y) == Bits(r.Y) && Bits(kr.Z) == Bits(r.Z) && Bits(kr.W) == Bits(r.W)
            && Bits(ks.X) == Bits(s.X) && Bits(ks.Y) == Bits(s.Y) && Bits(ks.Z) == Bits(s.Z);
    }

    static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        foreach (var c in t.Children) Collect(c, into);
    }

    [Fact]
    public void Over_a_minute_of_dragging_every_kept_pose_is_the_walked_one()
    {
        const int frames = 3600;
        var rt = new Runtime();
        rt.AddSystem(new InputSystem(ScriptInputSource.FromText(SweepScript.Text(frames))));
        var parts = MainScene.Build(rt);
        var all = new List<Transform>();
        long checkedPoses = 0;
        for (int f = 0; f < frames; f++)
        {
            rt.RunFrame(1.0 / 60.0);
            all.Clear();
            foreach (var root in rt.ActiveScene.RootObjects) Collect(root.Transform, all);
            foreach (var t in all)
            {
                Assert.True(Exact(t), $"frame {f}: {t.SceneObject.Name} keeps {t.Position} {t.Rotation}, its chain gives {Walk(t)}");
                checkedPoses++;
            }
        }
        // The drag did move the rig's pieces, far and turning.
        var head = parts.Rig.Head.Transform;
        Assert.True(Vector3.Distance(head.Position, parts.Rig.Root.Transform.Position) > 0.5f);
        Assert.True(checkedPoses > frames * 20L, $"only {checkedPoses} poses were checked");
    }
}
