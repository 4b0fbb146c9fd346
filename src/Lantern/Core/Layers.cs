namespace Lantern;

/// <summary>The 32 named layers: the engine's own, and those the game defines at its set-up. Unknown names give -1.</summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];

    public const int Default = 0;

    static Layers() => ResetToDefaults();

    /// <summary>The engine's table: "Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5; the rest unnamed.</summary>
    public static void ResetToDefaults()
    {
        Array.Clear(Names);
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
    }

    /// <summary>Names layer <paramref name="index"/>; defining the same name again changes nothing.</summary>
    public static void Define(int index, string name)
    {
        if (index < 0 || index > 31) throw new ArgumentOutOfRangeException(nameof(index));
        ArgumentException.ThrowIfNullOrEmpty(name);
        Names[index] = name;
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = ~0;
}
