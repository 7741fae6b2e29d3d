// Resources: authored assets registered and loaded by name.
namespace Ragbounce.Engine;

/// <summary>Named assets (data lists, prefabs, materials) that code loads by name. One process-wide table, not reset with the
/// engine or a scene load; not thread-safe (register at start-up or in a builder, load on the frame thread).</summary>
public static class Resources
{
    static readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);

    /// <summary>Registers <paramref name="asset"/> under <paramref name="name"/> (ordinal, case-sensitive), replacing an
    /// earlier one; the table holds the reference until <see cref="Clear"/>. A null name throws.</summary>
    public static void Register(string name, object asset) => Assets[name] = asset;

    /// <summary>The asset registered under <paramref name="name"/> if it is a T, else null (also when it is of another type).</summary>
    public static T? Load<T>(string name) where T : class =>
        Assets.TryGetValue(name, out var a) ? a as T : null;

    /// <summary>Forgets every asset.</summary>
    public static void Clear() => Assets.Clear();
}
