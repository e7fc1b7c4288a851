/*
 * Converts a token to and from the record that OAuthController saves and loads through NrbfFile.
 * Writing and reading use the same class and field names, so the two methods must change together.
 */
using Zindle.Core.Nrbf;

namespace Zindle.Server;

/// <summary>One <see cref="OAuthTokenData"/> as a class record of the binary record format.</summary>
internal static class TokenFileFormat
{
    public static NrbfObject ToNrbf(OAuthTokenData data)
    {
        // A local time is converted, but an unspecified one is only relabelled: 12:00 stays 12:00,
        // because ToUniversalTime would take it for local time and shift it by the zone offset.
        var utc = data.createdDate.Kind == DateTimeKind.Local ? data.createdDate.ToUniversalTime() : DateTime.SpecifyKind(data.createdDate, DateTimeKind.Utc);
        return new NrbfObject(OAuthTokenData.ClassName)
            .Add("access_token", data.access_token)
            .Add("refresh_token", data.refresh_token)
            .Add("token_type", data.token_type)
            .Add("scope", data.scope)
            .Add("expires_in", data.expires_in)
            .Add("createdDate", utc);
    }

    /// <summary>Reads a token record; throws <see cref="NrbfFormatException"/> for anything that is not one.</summary>
    public static OAuthTokenData FromNrbf(NrbfObject record)
    {
        QuizRecordMap.Expect(record, OAuthTokenData.ClassName);
        try
        {
            var created = record.GetDateTime("createdDate");
            created = created.Kind switch
            {
                DateTimeKind.Utc => created,
                DateTimeKind.Local => created.ToUniversalTime(),
                _ => DateTime.SpecifyKind(created, DateTimeKind.Utc),
            };
            return new OAuthTokenData(record.GetString("access_token"), record.GetString("refresh_token"),
                record.GetString("token_type"), record.GetString("scope"), record.GetInt32("expires_in"), created);
        }
        catch (Exception e) when (e is InvalidCastException or InvalidOperationException)
        {
            // A field of the wrong type surfaces as the format exception too, with its cause kept
            // inside.
            throw new NrbfFormatException("Unreadable token record: " + e.GetType().Name, e);
        }
    }
}
