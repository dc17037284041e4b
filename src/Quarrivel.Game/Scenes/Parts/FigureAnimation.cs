using Quarrivel.Engine;
using Quarrivel.Game.Rig;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>
/// The figure's animation content: arm poses blended by the hammer's "Angle" and "Extension", the
/// wake-up on the layer "Animation" (slumped and asleep, then upright, then reaching for the hammer),
/// and the pot's "Rattle".
/// </summary>
public static class FigureAnimation
{
    /// <summary>How long the wake-up lasts; the hands are on the hammer by its end.</summary>
    public const float WakeUpLength = 4.5f;

    public static FigureAnimator BodyController(RigBuilder.FigureBones f)
    {
        // On its own object, so that stopping the animator leaves the figure standing.
        var anim = new SceneObject("BodyAnimator", f.Torso.Parent).AddComponent<FigureAnimator>();
        anim.LayerNames = new List<string> { "Base Layer", PoseControl.AnimationLayer };

        // The blend tree: the upper arms swing towards where the hammer points, further when it is out.
        static float HammerWorldAngle(FigureAnimator a) => 90f - (a.GetFloat("Angle") + 1f) * 180f;
        static float Swing(FigureAnimator a) => Mathx.DeltaAngle(0f, HammerWorldAngle(a) + 90f) * 0.6f + a.GetFloat("Extension") * 80f;
        anim.BlendTree["LeftShoulder"] = a => Swing(a) - 8f;
        anim.BlendTree["RightShoulder"] = a => Swing(a) + 8f;
        anim.BlendTree["LeftElbow"] = _ => 200f;
        anim.BlendTree["RightElbow"] = _ => 200f;
        anim.BlendTree["Torso"] = a => Mathx.Clamp(Mathx.DeltaAngle(0f, HammerWorldAngle(a)) * 0.08f, -8f, 8f);

        anim.Bindings["LeftShoulder"] = v => f.LeftShoulder.LocalRotation = Quaternion.Euler(0, 0, v);
        anim.Bindings["RightShoulder"] = v => f.RightShoulder.LocalRotation = Quaternion.Euler(0, 0, v);
        anim.Bindings["LeftElbow"] = v => f.LeftElbow.LocalRotation = Quaternion.Euler(0, 0, v);
        anim.Bindings["RightElbow"] = v => f.RightElbow.LocalRotation = Quaternion.Euler(0, 0, v);
        anim.Bindings["Torso"] = v => f.Torso.LocalRotation = Quaternion.Euler(0, 0, v);

        var wake = new FigureAnimator.State { Name = "WakeUp", Layer = PoseControl.AnimationLayer, Length = WakeUpLength };
        wake.Curves["Torso"] = Keys((0f, 35f), (1.8f, 35f), (2.6f, -6f), (3.2f, 0f));
        wake.Curves["LeftShoulder"] = Keys((0f, 4f), (2.2f, 4f), (3.4f, 50f), (4.5f, 60f));
        wake.Curves["RightShoulder"] = Keys((0f, -4f), (2.4f, -4f), (3.6f, 55f), (4.5f, 65f));
        wake.Curves["LeftElbow"] = Keys((0f, 180f), (2.2f, 180f), (3.4f, 210f));
        wake.Curves["RightElbow"] = Keys((0f, 180f), (2.4f, 180f), (3.6f, 210f));
        wake.Curves["blendAmt"] = Keys((0f, 1f), (3.0f, 1f), (4.5f, 0f));
        wake.Curves["handBlend"] = Keys((0f, 0f), (2.8f, 0f), (4.0f, 1f));
        anim.States[wake.Name] = wake;
        anim.Triggers["WakeUp"] = wake.Name;
        return anim;
    }

    public static FigureAnimator PotController(SceneObject potHub, Transform potMesh)
    {
        var anim = potHub.AddComponent<FigureAnimator>();
        var rattle = new FigureAnimator.State { Name = "Rattle", Layer = "Base Layer", Length = 1.6f };
        rattle.Curves["Shake"] = Keys((0f, 0f), (0.1f, 4f), (0.2f, -4f), (0.3f, 3.5f), (0.4f, -3f), (0.6f, 2f), (0.8f, -1.5f), (1.1f, 0.8f), (1.6f, 0f));
        anim.States[rattle.Name] = rattle;
        anim.Bindings["Shake"] = v => potMesh.LocalRotation = Quaternion.Euler(0, 0, v);
        return anim;
    }

    static Curve Keys(params (float t, float v)[] keys)
    {
        var c = new Curve();
        foreach (var (t, v) in keys) c.AddKey(t, v);
        return c;
    }
}
