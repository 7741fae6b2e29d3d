// Singleton: the rule of the publisher's run-long components: the first one made is the instance, and a
// later one (a second copy of the object, a scene that brings its own) removes its own component.
using Ragbounce.Engine;

namespace Quillfern;

/// <summary>Claims a component's single instance from its Awake.</summary>
internal static class Singleton
{
    /// <summary>Makes <paramref name="self"/> the instance when there is none yet; otherwise destroys
    /// <paramref name="self"/>. Whether <paramref name="self"/> is the instance now.</summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Component
    {
        if (instance != null)
        {
            SceneObject.Destroy(self);
            return false;
        }
        instance = self;
        return true;
    }
}
