using System.Formats.Nrbf;
using System.Text;

namespace Zindle.Server;

/// <summary>
/// One <see cref="OAuthTokenData"/> in the binary record format: header, library, the class with its
/// member names and types, the six values, end. Read back with the platform's safe decoder.
/// </summary>
internal static class TokenFileFormat
{
    private const string LibraryName = "Zindle, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private static readonly string[] Members = ["access_token", "refresh_token", "token_type", "scope", "expires_in", "createdDate"];

    public static byte[] Encode(OAuthTokenData data)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((byte)0); // serialization header
            w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            w.Write((byte)12); // library
            w.Write(2); w.Write(LibraryName);
            w.Write((byte)5); // class with members and types
            w.Write(1); w.Write(OAuthTokenData.ClassName); w.Write(Members.Length);
            foreach (var m in Members) w.Write(m);
            w.Write([1, 1, 1, 1, 0, 0]); // four strings, two primitives
            w.Write((byte)8); // Int32
            w.Write((byte)13); // DateTime
            w.Write(2);
            int id = 3;
            foreach (var text in new[] { data.access_token, data.refresh_token, data.token_type, data.scope })
            {
                if (text is null)
                {
                    w.Write((byte)10); // null
                    continue;
                }
                w.Write((byte)6); // object string
                w.Write(id++); w.Write(text);
            }
            w.Write(data.expires_in);
            var utc = data.createdDate.Kind == DateTimeKind.Local ? data.createdDate.ToUniversalTime() : data.createdDate;
            w.Write(utc.Ticks | (1L << 62)); // kind UTC in the two top bits
            w.Write((byte)11); // message end
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a token file; throws <see cref="InvalidDataException"/> for anything that is not one.</summary>
    public static OAuthTokenData Decode(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var record = NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true);
            if (record.TypeName.Name != OAuthTokenData.ClassName && !record.TypeName.FullName.EndsWith("." + OAuthTokenData.ClassName, StringComparison.Ordinal))
                throw new InvalidDataException("Not a token record: " + record.TypeName.FullName);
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
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("Unreadable token file: " + e.Message, e);
        }
    }
}
