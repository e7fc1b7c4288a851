using Zindle.Core.Nrbf;

namespace Zindle.Server;

/// <summary>One <see cref="OAuthTokenData"/> as a class record of the binary record format.</summary>
internal static class TokenFileFormat
{
    public static byte[] Encode(OAuthTokenData data)
    {
        var utc = data.createdDate.Kind == DateTimeKind.Local ? data.createdDate.ToUniversalTime() : DateTime.SpecifyKind(data.createdDate, DateTimeKind.Utc);
        var record = new NrbfObject(OAuthTokenData.ClassName)
            .Add("access_token", data.access_token)
            .Add("refresh_token", data.refresh_token)
            .Add("token_type", data.token_type)
            .Add("scope", data.scope)
            .Add("expires_in", data.expires_in)
            .Add("createdDate", utc);
        return NrbfWriter.Write(record);
    }

    /// <summary>Reads a token file; throws <see cref="InvalidDataException"/> for anything that is not one.</summary>
    public static OAuthTokenData Decode(byte[] bytes)
    {
        NrbfObject record;
        try
        {
            record = NrbfReader.Read(bytes);
        }
        catch (NrbfFormatException e)
        {
            throw new InvalidDataException("Unreadable token file: " + e.Message, e);
        }
        if (!record.Is(OAuthTokenData.ClassName)) throw new InvalidDataException("Not a token record: " + record.ClassName);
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
        catch (Exception e) when (e is InvalidCastException or NrbfFormatException or InvalidOperationException)
        {
            throw new InvalidDataException("Unreadable token record: " + e.Message, e);
        }
    }
}
