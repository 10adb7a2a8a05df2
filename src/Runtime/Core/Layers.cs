/*
 * Maps layer names to indices 0..31 and packs sets of layers into a 32-bit integer, bit n standing
 * for layer n. LayerMask.Of resolves names through Layers.NameToLayer, and EverythingExcept
 * inverts that result.
 */
namespace Runtime;

/// <summary>The named layers objects sit on (0..31).</summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Car = 8;

    static Layers()
    {
        Names[Default] = "Default";
        Names[1] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[4] = "Water";
        Names[UI] = "UI";
        Names[Car] = "Car";
    }

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (Names[i] == name) return i;
        }
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? string.Empty : string.Empty;
}

/// <summary>A set of layers, one bit each.</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask Everything => new(~0);
    public static LayerMask Nothing => new(0);

    /// <summary>
    /// The range test comes first because C# uses only the low five bits of an int shift count:
    /// without it, layer 32 would test bit 0.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask Of(params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int l = Layers.NameToLayer(n);
            // Unknown names come back as -1 and are skipped. Of("UI", "Car") gives 1 << 5 | 1 << 8
            // = 288.
            if (l >= 0) v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public static LayerMask EverythingExcept(params string[] names) => new(~Of(names).Value);

    public static LayerMask operator ~(LayerMask m) => new(~m.Value);

    public static implicit operator int(LayerMask m) => m.Value;
}
