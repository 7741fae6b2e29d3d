// PlatformKind: which kind of device the game behaves as (the setting "platform").
namespace Ragbounce.Platform;

/// <summary>The kind of platform the services behave as.</summary>
public enum PlatformKind
{
    /// <summary>A desktop: no advertising id, the test endpoints.</summary>
    Desktop,

    /// <summary>An Android phone.</summary>
    Android,

    /// <summary>An iPhone.</summary>
    Ios,
}
