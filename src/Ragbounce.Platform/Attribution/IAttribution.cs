// IAttribution: the attribution service; the game only gives it the custom user id.
namespace Ragbounce.Platform;

/// <summary>An install-attribution service.</summary>
public interface IAttribution
{
    // Set the custom user id installs and sessions are attributed to.
    void SetCustomUserId(string userId);
}
