namespace IdleParty.Engine;

/// <summary>Named layers that physics queries filter by, and masks built from their names.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Unit = 6;
    public const int Player = 7;
    public const int Enemy = 8;
    public const int Slime = 9;
    public const int Obstacle = 10;
    public const int Building = 11;
    public const int Floor = 12;
    public const int UI = 5;

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default, ["UI"] = UI, ["Unit"] = Unit, ["Player"] = Player, ["Enemy"] = Enemy,
        ["Slime"] = Slime, ["Obstacle"] = Obstacle, ["Building"] = Building, ["Floor"] = Floor,
    };

    /// <summary>Layer index of a name, or -1 when the name is unknown.</summary>
    public static int NameToLayer(string name) => ByName.TryGetValue(name, out var l) ? l : -1;

    public static string LayerToName(int layer)
    {
        foreach (var kv in ByName) if (kv.Value == layer) return kv.Key;
        return "";
    }

    /// <summary>Mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names) { var l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }

    public const int Everything = ~0;
}
