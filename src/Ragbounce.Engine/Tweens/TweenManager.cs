// TweenManager: runs the engine's tweens each frame (filled in by the tween library).
namespace Ragbounce.Engine;

/// <summary>The tweens of one engine.</summary>
public sealed class TweenManager
{
    internal TweenManager() { }

    // Advance every tween by a frame of game time.
    internal void Update(float dt) { }

    // Kill every tween that animates something of the destroyed object.
    internal void KillFor(SceneObject obj) { }

    // Kill every tween.
    internal void Clear() { }
}
