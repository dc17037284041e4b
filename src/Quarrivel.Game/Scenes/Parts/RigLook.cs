using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Mobile;

namespace Quarrivel.Game.Scenes.Parts;

/// <summary>
/// The rig's surfaces, drawn like the mountain's but with their texture fixed to themselves: the pot
/// of dented, rusting metal (with its golden versions for the win count), the hammer's steel head and
/// wooden shaft. The figure keeps the lit skin and cloth of its vertex colours.
/// </summary>
public static class RigLook
{
    /// <summary>How many pot materials there are, from the plain pot to the most golden.</summary>
    public const int GoldSteps = 11;

    public static Material Prop(GroundCol.SoundMaterial material, float gold = 0f)
    {
        var m = new Material(TerrainLook.Shader);
        m.SetFloat("_Code", TerrainLook.CodeOf(material));
        m.SetFloat("_ObjectSpace", 1f);
        m.SetFloat("_Gold", gold);
        return m;
    }

    /// <summary>The pot's materials in order of gold.</summary>
    public static List<Material> GoldPot()
    {
        var list = new List<Material>(GoldSteps);
        for (int i = 0; i < GoldSteps; i++) list.Add(Prop(GroundCol.SoundMaterial.metal, i / (float)(GoldSteps - 1)));
        return list;
    }

    public static void Dress(SceneObject pot, SceneObject shaft, SceneObject head)
    {
        var golds = GoldPot();
        pot.AddComponent(new MobileGoldPotMaterialSetter { GoldPotMaterials = golds });
        if (pot.GetComponent<MeshRenderer>() is { } p) p.SharedMaterial = golds[0];
        if (shaft.GetComponent<MeshRenderer>() is { } s) s.SharedMaterial = Prop(GroundCol.SoundMaterial.wood);
        if (head.GetComponent<MeshRenderer>() is { } h) h.SharedMaterial = Prop(GroundCol.SoundMaterial.solidmetal);
    }
}
