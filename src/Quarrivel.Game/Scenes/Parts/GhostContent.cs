using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Quarrivel.Game.Replay;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>The ghost rig's look and the splits line under the speed-run timer.</summary>
public static class GhostContent
{
    /// <summary>A pale, see-through rig: the pot, the figure's body, the shaft and the head, just behind the player's.</summary>
    public static GhostRig Build()
    {
        var root = new SceneObject("Ghost");
        var mat = new Material("Unlit") { RenderQueueTransparent = true };
        mat.SetColor(ShaderProperty.Color, new Color(0.78f, 0.9f, 1f, 0.38f));
        Transform Part(string name, Mesh mesh, Vector3 offset)
        {
            var o = new SceneObject("Ghost" + name, root.Transform);
            var m = new SceneObject(name + "Mesh", o.Transform);
            m.Transform.LocalPosition = offset;
            var r = m.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = mat;
            r.SortingOrder = -10;
            o.Transform.Position = new Vector3(0, 0, 0.8f);
            return o.Transform;
        }
        float headAlong = RigBuilder.HeadAlongShaft;
        float shaftLength = headAlong + 0.2f;
        var parts = new Transform?[6];
        parts[0] = Part("Pot", MeshBuilder.Extrude(RigBuilder.PotOutline, 1.0f, Color.White, -0.5f), Vector3.Zero);
        parts[1] = Part("Body", MeshBuilder.Box(new Vector3(0.5f, 0.75f, 0.4f), Color.White), new Vector3(0, 0.05f, 0));
        parts[3] = Part("Shaft", MeshBuilder.Box(new Vector3(shaftLength, 0.06f, 0.06f), Color.White), new Vector3(-shaftLength * 0.5f + 0.2f, 0, 0));
        parts[5] = Part("Head", MeshBuilder.Extrude(RigBuilder.HeadOutline, 0.3f, Color.White, -0.15f), Vector3.Zero);
        return root.AddComponent(new GhostRig { parts = parts });
    }

    /// <summary>The splits under the speed-run timer, right-aligned like it.</summary>
    public static SplitsDisplay Splits(TextLabel timer)
    {
        var parent = timer.Transform.Parent!;
        var label = UiFactory.Label(parent, "", 20, TextAlign.UpperRight, "Splits");
        label.GetComponent<UiRect>()!.At(new Vector2(1f, 1f), new Vector2(-24, -70), new Vector2(560, 240), new Vector2(1f, 1f));
        label.OutlineWidth = 2f;
        label.RaycastTarget = false;
        return label.SceneObject.AddComponent(new SplitsDisplay { label = label, timer = timer.SceneObject });
    }
}
