// OstrelUserIdStandIn: a fixed custom user id so the publisher layer builds on its own.
//
// Notes:
//   Temporary: the access library's own Ostrel replaces this file, with the id fixed at first use.
namespace Quillfern;

public static partial class Ostrel
{
    /// <summary>The custom user id: 32 lower-case hexadecimal digits (a fixed test value for now).</summary>
    public static string CustomUserID => "0f1e2d3c4b5a69788796a5b4c3d2e1f0";
}
