namespace Quarrivel.Engine;

/// <summary>
/// The 32 numbered layers and the named ones the game uses. Contact handlers test layers by name
/// ("Terrain"), triggers by "Player", the pause button casts against "Pause".
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Terrain = 8;
    public const int Player = 9;
    public const int Pause = 10;
    public const int Count = 32;

    static readonly string[] Names = BuildNames();

    static string[] BuildNames()
    {
        var n = new string[Count];
        for (int i = 0; i < Count; i++) n[i] = "";
        n[Default] = "Default"; n[UI] = "UI"; n[Terrain] = "Terrain"; n[Player] = "Player"; n[Pause] = "Pause";
        return n;
    }

    /// <summary>The layer of a name, or −1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++) if (Names[i].Length > 0 && Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>A bit mask of the named layers (unknown names add nothing).</summary>
    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }

    public static int MaskOf(int layer) => 1 << layer;
    public const int All = ~0;
}
