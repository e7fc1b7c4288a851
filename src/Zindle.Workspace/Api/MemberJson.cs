/*
 * Builds the JSON form of a member and the address of a member's picture. WriteUser writes the
 * full record and calls AvatarUrl for its picture field; the location and avatar endpoints call
 * AvatarUrl directly, so the address has one format throughout.
 */
using System.Text.Json;
using Zindle.Workspace.Auth;

namespace Zindle.Workspace.Api;

/// <summary>The member records of the wire: the user, and colleagues in location and leaderboard answers.</summary>
internal static class MemberJson
{
    /// <summary>The member's picture, or "" for a member without one (a negative version).</summary>
    public static string AvatarUrl(string origin, long userId, int version) =>
        version < 0 ? "" : $"{origin}/media/avatars/{userId}.png?v={version}";

    /// <summary>
    /// Writes a complete object, so the caller must already have written a property name or be
    /// inside an array. The caller also keeps ownership of the writer.
    /// </summary>
    public static void WriteUser(Utf8JsonWriter w, Member m, string origin)
    {
        w.WriteStartObject();
        w.WriteString("message", m.Message);
        w.WriteString("first_name", m.FirstName);
        w.WriteString("last_name", m.LastName);
        w.WriteString("nick_name", m.NickName);
        w.WriteString("username", m.Username);
        w.WriteNumber("user_id", m.Id);
        w.WriteString("email", m.Email);
        w.WriteString("location", m.LocationName);
        w.WriteNumber("location_id", m.LocationId);
        w.WriteString("location_slug", m.LocationSlug);
        w.WriteStartObject("permissions");
        w.WriteBoolean("can_observe", m.CanObserve);
        w.WriteEndObject();
        w.WriteStartArray("powers");
        foreach (var p in m.Powers) w.WriteStringValue(p);
        w.WriteEndArray();
        // Member 7 at version 3 gets an address ending in /media/avatars/7.png?v=3. The field is
        // written for members without a picture too.
        w.WriteString("avatar", AvatarUrl(origin, m.Id, m.AvatarVersion));
        w.WriteBoolean("locationCanSoloBuzz", m.LocationCanSoloBuzz);
        w.WriteEndObject();
    }
}
