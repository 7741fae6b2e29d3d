// Layers: the 32 layer numbers and their names.
//
// Notes:
//   A layer is a number 0-31 carried by every scene object; physics masks and the collision matrix use it.
//   Names are global: the game names its layers once at start-up ("Floor" among them).
namespace Ragbounce.Engine;

/// <summary>Names for the 32 layers (0–31) and helpers to turn names into masks.</summary>
public static class Layers
{
    /// <summary>The number of layers.</summary>
    public const int Count = 32;

    /// <summary>The layer every object starts on.</summary>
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

    // Give a layer number a name; an empty name frees it.
    public static void SetName(int layer, string name)
    {
        if (layer < 0 || layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers run from 0 to 31");
        Names[layer] = name ?? "";
    }

    // The name of a layer number, or "" when it has none.
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    // The number of a named layer, or -1 when no layer has that name.
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (Names[i].Length > 0 && string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    // A bit mask with the bits of the named layers set; unknown names add nothing.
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

    /// <summary>A mask that takes every layer.</summary>
    public const int All = -1;
}
