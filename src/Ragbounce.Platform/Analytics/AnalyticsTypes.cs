// AnalyticsTypes: the parameter, status and name constants of the analytics service.
using System.Globalization;

namespace Ragbounce.Platform;

/// <summary>The answer of the analytics service's dependency check; only Available lets it run.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>The analytics service's own event and parameter names.</summary>
public static class AnalyticsNames
{
    /// <summary>The standard app-open event.</summary>
    public const string EventAppOpen = "app_open";

    /// <summary>The standard level-start event.</summary>
    public const string EventLevelStart = "level_start";

    /// <summary>The standard level-end event.</summary>
    public const string EventLevelEnd = "level_end";

    /// <summary>The standard level-name parameter.</summary>
    public const string ParameterLevelName = "level_name";
}

/// <summary>One event parameter: a name with a string or a double value.</summary>
public readonly struct AnalyticsParameter : IEquatable<AnalyticsParameter>
{
    // A parameter with a string value.
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Text = value ?? "";
        Number = 0;
        IsNumber = false;
    }

    // A parameter with a double value.
    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Text = null;
        Number = value;
        IsNumber = true;
    }

    /// <summary>The parameter's name.</summary>
    public string Name { get; }

    /// <summary>The string value, or null for a number.</summary>
    public string? Text { get; }

    /// <summary>The double value of a number parameter.</summary>
    public double Number { get; }

    /// <summary>Whether the value is a number.</summary>
    public bool IsNumber { get; }

    /// <summary>The value as text (numbers in the invariant culture, round-trip form).</summary>
    public string ValueText => IsNumber ? Number.ToString("R", CultureInfo.InvariantCulture) : Text!;

    /// <inheritdoc/>
    public bool Equals(AnalyticsParameter other) =>
        Name == other.Name && IsNumber == other.IsNumber && Text == other.Text && Number.Equals(other.Number);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is AnalyticsParameter p && Equals(p);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Name, Text, Number, IsNumber);

    /// <inheritdoc/>
    public override string ToString() => Name + "=" + ValueText;

    // Whether two parameters are equal.
    public static bool operator ==(AnalyticsParameter left, AnalyticsParameter right) => left.Equals(right);

    // Whether two parameters differ.
    public static bool operator !=(AnalyticsParameter left, AnalyticsParameter right) => !left.Equals(right);
}

/// <summary>One logged event: when (UTC), its name and its parameters in the order given.</summary>
/// <param name="Time">When it was logged, UTC.</param>
/// <param name="Name">The event's name.</param>
/// <param name="Parameters">Its parameters, in order.</param>
public sealed record AnalyticsEvent(DateTime Time, string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    /// <summary>Seconds of game time of the running engine when it was logged (0 with none).</summary>
    public double GameTime { get; init; }
}

/// <summary>The handle of the analytics service's default app.</summary>
/// <param name="Name">The app's name.</param>
public sealed record AnalyticsApp(string Name);
