using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Flow;
using Quarrivel.Game.Mobile;

namespace Quarrivel.Game.Summit;

/// <summary>
/// The pot turns golden with wins: eleven materials from the plain pot to pure gold sit on the pot's
/// mesh, and the menu's win count picks one (1 to 15 wins leave it plain, 50 and more make it gold).
/// </summary>
public static class GoldPot
{
    public const int Materials = 11;
    /// <summary>The tint that turns the pot's bronze into gold; the steps between blend towards it.</summary>
    public static readonly Color Gold = new(2.0f, 2.3f, 1.35f, 1f);

    /// <summary>The plain pot's material first, then ten steps each a little more golden and glossier.</summary>
    public static List<Material> BuildMaterials()
    {
        var list = new List<Material>(Materials);
        for (int i = 0; i < Materials; i++)
        {
            float t = i / (float)(Materials - 1);
            var m = new Material("Lit");
            m.SetColor(ShaderProperty.Color, Color.Lerp(Color.White, Gold, t));
            list.Add(m);
        }
        return list;
    }

    /// <summary>
    /// Puts the materials on the pot's mesh and lets the menu choose among them: the menu's gold-pot
    /// change sets the chosen one on the pot.
    /// </summary>
    public static MobileGoldPotMaterialSetter Attach(SettingsManager menu, MeshRenderer pot)
    {
        var setter = pot.SceneObject.GetComponent<MobileGoldPotMaterialSetter>()
            ?? pot.SceneObject.AddComponent(new MobileGoldPotMaterialSetter { GoldPotMaterials = BuildMaterials() });
        pot.SharedMaterial = setter.GoldPotMaterials[0];
        menu.goldPotMaterialCount = setter.GoldPotMaterials.Count;
        menu.GoldPotChanged += index => pot.SharedMaterial = setter.GoldPotMaterials[Math.Clamp(index, 0, setter.GoldPotMaterials.Count - 1)];
        return setter;
    }
}
