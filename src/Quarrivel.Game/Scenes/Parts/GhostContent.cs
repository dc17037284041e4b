using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Replay;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>The ghost rig's look and the splits line under the speed-run timer.</summary>
public static class GhostContent
{
    /// <summary>
    /// A pale, see-through copy of the rig, just behind the player's: the pot, the figure's torso and
    /// head on its body, two arms reaching from its shoulders to the grip, the shaft with the two fists
    /// on it and the hammer head, in washed-out colours of the rig's own under one translucent material.
    /// </summary>
    public static GhostRig Build()
    {
        var root = new SceneObject("Ghost");
        var mat = new Material("Unlit") { RenderQueueTransparent = true };
        mat.SetColor(ShaderProperty.Color, new Color(0.86f, 0.94f, 1f, 0.42f));
        // Each a pale wash of the rig's colour: the ghost reads as the rig, but plainly not the player's.
        static Color Wash(float r, float g, float b) => new(0.45f * r + 0.55f, 0.45f * g + 0.58f, 0.45f * b + 0.62f);
        var bronze = Wash(0.5f, 0.36f, 0.2f); var shirt = Wash(0.24f, 0.36f, 0.33f); var skin = Wash(0.86f, 0.7f, 0.56f);
        var wood = Wash(0.55f, 0.4f, 0.25f); var iron = Wash(0.33f, 0.33f, 0.36f);
        const float Depth = 0.8f;
        Transform Part(string name)
        {
            var o = new SceneObject("Ghost" + name, root.Transform);
            o.Transform.Position = new Vector3(0, 0, Depth);
            return o.Transform;
        }
        void Mesh(Transform part, string name, Mesh mesh, Vector3 offset)
        {
            var m = new SceneObject(name + "Mesh", part);
            m.Transform.LocalPosition = offset;
            var r = m.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = mat;
            r.SortingOrder = -10;
        }
        float headAlong = RigBuilder.HeadAlongShaft;
        float shaftLength = headAlong + 0.2f;
        var parts = new Transform?[6];
        parts[0] = Part("Pot");
        Mesh(parts[0]!, "Pot", MeshBuilder.Extrude(RigBuilder.PotOutline, 1.0f, bronze, -0.5f), Vector3.Zero);
        // The figure as the rig dresses it: the torso below the hub, the head on the neck above it.
        parts[1] = Part("Body");
        Mesh(parts[1]!, "Torso", MeshBuilder.Box(new Vector3(0.42f, 0.62f, 0.3f), shirt), new Vector3(0, -0.1f, -0.1f));
        Mesh(parts[1]!, "Head", MeshBuilder.Sphere(0.17f, skin), new Vector3(0, 0.4f, -0.1f));
        parts[3] = Part("Shaft");
        Mesh(parts[3]!, "Shaft", MeshBuilder.Box(new Vector3(shaftLength, 0.06f, 0.06f), wood), new Vector3(-shaftLength * 0.5f + 0.2f, 0, 0));
        // The hands hold the shaft where the rig's grip points are (the grip itself is welded to the shaft).
        var hands = new[] { new Vector3(-0.3f, 0, 0), new Vector3(-0.75f, 0, 0) };
        foreach (var h in hands) Mesh(parts[3]!, "Fist", MeshBuilder.Sphere(0.075f, skin), h);
        parts[5] = Part("Head");
        Mesh(parts[5]!, "HammerHead", MeshBuilder.Extrude(RigBuilder.HeadOutline, 0.3f, iron, -0.15f), Vector3.Zero);
        // Arms: a unit-long bar along x, stretched each frame from the shoulder to the hand.
        var arms = new GhostArm[2];
        for (int i = 0; i < 2; i++)
        {
            var seg = Part(i == 0 ? "LeftArm" : "RightArm");
            Mesh(seg, "Arm", MeshBuilder.Box(new Vector3(1f, 0.09f, 0.09f), skin), Vector3.Zero);
            arms[i] = new GhostArm { segment = seg, shoulder = new Vector3(0, 0.15f, 0), hand = hands[i] };
        }
        return root.AddComponent(new GhostRig { parts = parts, arms = arms, material = mat });
    }

    /// <summary>The splits under the speed-run timer, right-aligned like it.</summary>
    public static SplitsDisplay Splits(TextLabel timer)
    {
        var parent = timer.Transform.Parent!;
        var label = UiFactory.Label(parent, "", 20, TextAlign.UpperRight, "Splits");
        label.GetComponent<UiRect>()!.At(new Vector2(1f, 1f), new Vector2(-24, -70), new Vector2(560, 240), new Vector2(1f, 1f));
        label.OutlineWidth = 2f;
        label.RaycastTarget = false;
        // Beside the label, not on it: the display hides the label while the timer is hidden, and must
        // keep running to show it again when the timer comes back.
        var holder = new SceneObject("SplitsDisplay", parent);
        return holder.AddComponent(new SplitsDisplay { label = label, timer = timer.SceneObject });
    }
}
