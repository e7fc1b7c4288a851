/*
 * Turns one JSON object into a client record; From throws on a missing property or a lifetime that
 * is not a 32-bit integer.
 */
using System.Text.Json;

namespace Zindle.Workspace;

/// <summary>One OAuth client of the demo organisation.</summary>
public sealed record ClientSetting(string Id, string Secret, int AccessLifetimeSeconds, int RefreshLifetimeSeconds)
{
    internal static ClientSetting From(JsonElement e) => new(
        e.GetProperty("id").GetString()!,
        e.GetProperty("secret").GetString()!,
        e.GetProperty("accessLifetimeSeconds").GetInt32(),
        e.GetProperty("refreshLifetimeSeconds").GetInt32());
}
