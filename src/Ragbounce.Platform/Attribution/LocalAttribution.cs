// LocalAttribution: the local attribution service; it remembers the custom user id it was given.
namespace Ragbounce.Platform;

/// <summary>A local attribution service.</summary>
public sealed class LocalAttribution : IAttribution
{
    /// <summary>The custom user id given, or null.</summary>
    public string? CustomUserId { get; private set; }

    /// <inheritdoc/>
    public void SetCustomUserId(string userId) => CustomUserId = userId;
}
