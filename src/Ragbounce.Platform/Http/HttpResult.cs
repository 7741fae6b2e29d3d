// HttpResult: how one HTTP request ended.
namespace Ragbounce.Platform;

/// <summary>The end of a request: the response code (0 when no response came) and, for a network error, its text.</summary>
public readonly record struct HttpResult(int StatusCode, bool IsNetworkError, string Error)
{
    /// <summary>A response whose code is not a success (2xx): a redirect, which is never followed, counts too.</summary>
    public bool IsHttpError => !IsNetworkError && (StatusCode < 200 || StatusCode >= 300);

    /// <summary>A network error or an HTTP error.</summary>
    public bool Failed => IsNetworkError || IsHttpError;

    // A request that got no response.
    public static HttpResult NoResponse(string error) => new(0, true, error);
}
