// Layers: the 32 layer numbers and their names.
//
// Notes:
//   A layer is a number 0-31 carried by every scene object; physics masks and the collision matrix use it.
//   Names are global: the game names its layers once at start-up ("Floor" among them).
namespace Ragbounce.Engine;

/// <summary>Names for the 32 layers (0–31) and helpers to turn names into masks. The names are process-wide, not reset
/// with the engine: set them once at start-up, before any lookup.</summary>
public static class Layers
{
    /// <summary>The number of layers: layer numbers run from 0 to Count − 1, and a mask has one bit per layer.</summary>
    public const int Count = 32;

    /// <summary>The layer every object starts on, named "Default".</summary>
    public const int Default = 0;

    static readonly string[] Names = CreateNames();

    static string[] CreateNames()
    {
        var names = new string[Count];
        for (int i = 0; i < Count; i++) names[i] = "";
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>Names layer <paramref name="layer"/> (replacing its name; null or "" leaves it unnamed). Throws
    /// <see cref="ArgumentOutOfRangeException"/> outside 0–31. Two layers may be given one name; lookups then find the lower.</summary>
    public static void SetName(int layer, string name)
    {
        if (layer < 0 || layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers run from 0 to 31");
        Names[layer] = name ?? "";
    }

    /// <summary>The name of a layer number; "" when it has none or is outside 0–31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>The lowest layer with exactly this name (ordinal, case-sensitive), or −1 when none has it (or for null or "").</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (Names[i].Length > 0 && string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>A bit mask with the bit of each named layer set (bit n for layer n); unknown names add nothing, so a mask
    /// of only unknown names is 0 and matches nothing. The params array allocates when called with a list of names:
    /// compute masks once, not per frame.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>A mask that takes every layer (all 32 bits set, −1).</summary>
    public const int All = -1;
}
