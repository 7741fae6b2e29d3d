// Services: haptics.
namespace Ragbounce.Platform;

public static partial class Services
{
    /// <summary>Haptic feedback (a camera shake on a desktop).</summary>
    public static Haptics Haptics { get; set; } = new();
}
