// Resources: authored assets registered and loaded by name.
namespace Ragbounce.Engine;

/// <summary>Named assets (data lists, prefabs, materials) that code loads by name.</summary>
public static class Resources
{
    static readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);

    // Register an asset under a name (replacing an earlier one).
    public static void Register(string name, object asset) => Assets[name] = asset;

    // The asset of that name and type, or null.
    public static T? Load<T>(string name) where T : class =>
        Assets.TryGetValue(name, out var a) ? a as T : null;

    // Forget every asset.
    public static void Clear() => Assets.Clear();
}
