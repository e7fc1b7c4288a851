/*
 * Reads a whole form body into memory and turns it into a list of FormPart values. ReadAsync
 * serves endpoints that need a form, while Parse works on bytes already in hand and picks the
 * reader by content type. Multipart walks the bytes from delimiter to delimiter, with
 * IndexOfLineStart finding each one and SkipLineEnd stepping past its line. Inside the multipart
 * helpers null or -1 means malformed; Parse turns that into a 400 and keeps null for a body that
 * is no form.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Zindle.Workspace.Json;

namespace Zindle.Workspace.Web;

/// <summary>
/// Form bodies as the app sends them, which the framework's strict reader refuses: multipart
/// lines ending in a bare line feed, and a URL-encoded form labelled "multipart/form-data" without
/// a boundary (the token destruction).
/// </summary>
internal static class FormBody
{
    public static async Task<List<FormPart>> ReadAsync(HttpContext ctx)
    {
        using var memory = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(memory, ctx.RequestAborted);
        return Parse(memory.ToArray(), ctx.Request.ContentType) ?? throw ApiError.BadRequest("The body must be a form.");
    }

    /// <summary>The parts of a form body, or null when the body is not a form at all.</summary>
    public static List<FormPart>? Parse(byte[] body, string? contentType)
    {
        // A missing or unparsable content type yields null, not an error, so each caller decides
        // what a non-form means.
        if (contentType == null || !MediaTypeHeaderValue.TryParse(contentType, out var type)) return null;
        // This test must precede the general multipart one, which would reject the missing
        // boundary as unreadable.
        if (type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
            || (type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase) && type.Boundary.Length == 0))
            return UrlEncoded(body);
        if (type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return Multipart(body, HeaderUtilities.RemoveQuotes(type.Boundary).ToString())
                ?? throw ApiError.BadRequest("The multipart body could not be read.");
        return null;
    }

    /// <summary>
    /// A repeated key gives one part for each value: "a=1&amp;a=2&amp;b=" becomes three parts, the
    /// last with empty data. File name and type are null, so these read as plain fields.
    /// </summary>
    private static List<FormPart> UrlEncoded(byte[] body) =>
        QueryHelpers.ParseQuery(Encoding.UTF8.GetString(body))
            .SelectMany(p => p.Value.Select(v => new FormPart(p.Key, null, null, Encoding.UTF8.GetBytes(v ?? ""))))
            .ToList();

    private static List<FormPart>? Multipart(byte[] body, string boundary)
    {
        // An empty boundary would make a bare "--" the delimiter, and one above 200 characters is
        // refused.
        if (boundary.Length is 0 or > 200) return null;
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var span = body.AsSpan();
        // IndexOfLineStart accepts only a delimiter after a line feed, so one at the very first
        // byte needs its own check. Text before the first delimiter is skipped.
        var at = span.StartsWith(delimiter) ? 0 : IndexOfLineStart(span, delimiter, 0);
        var parts = new List<FormPart>();
        while (at >= 0)
        {
            var pos = at + delimiter.Length;
            // The closing delimiter, "--" after the boundary, is the only successful way out; a
            // body that breaks off earlier gives null even if some parts were complete.
            if (span[pos..].StartsWith("--"u8)) return parts;
            pos = SkipLineEnd(span, pos);
            if (pos < 0) return null;
            string? name = null, fileName = null, partType = null;
            while (true)
            {
                var end = span[pos..].IndexOf((byte)'\n');
                if (end < 0) return null;
                // Only the line feed is required; a carriage return before it is trimmed, so both
                // line endings work.
                var line = Encoding.UTF8.GetString(span.Slice(pos, end)).TrimEnd('\r');
                pos += end + 1;
                if (line.Length == 0) break;
                var colon = line.IndexOf(':');
                if (colon <= 0) return null;
                var header = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                if (header.Equals("Content-Disposition", StringComparison.OrdinalIgnoreCase)
                    && ContentDispositionHeaderValue.TryParse(value, out var disposition))
                {
                    name = HeaderUtilities.RemoveQuotes(disposition.Name).ToString();
                    // A null file name marks a field, while an empty one still marks a file.
                    fileName = disposition.FileName.HasValue ? HeaderUtilities.RemoveQuotes(disposition.FileName).ToString() : null;
                }
                else if (header.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    partType = value;
                }
            }
            var next = IndexOfLineStart(span, delimiter, pos);
            if (next < 0) return null;
            var contentEnd = next - 1; // the line feed before the delimiter
            // Drops the carriage return that belongs to the delimiter's line break. For
            // "hi\r\n--b" with pos 0, next is 4, contentEnd goes from 3 to 2 and the data is "hi";
            // for "hi\n--b" it is 2 at once.
            if (contentEnd > pos && span[contentEnd - 1] == '\r') contentEnd--;
            if (name == null) return null;
            // When the delimiter directly follows the blank line, contentEnd is pos - 1; Math.Max
            // keeps the range valid and the data empty.
            parts.Add(new FormPart(name, fileName, partType, span[pos..Math.Max(pos, contentEnd)].ToArray()));
            at = next;
        }
        // Reached only when the body has no opening delimiter.
        return null;
    }

    /// <summary>Where the delimiter next begins a line (right after a line feed), from a position on.</summary>
    private static int IndexOfLineStart(ReadOnlySpan<byte> span, byte[] delimiter, int from)
    {
        for (var i = from; i < span.Length;)
        {
            var found = span[i..].IndexOf(delimiter);
            if (found < 0) return -1;
            var at = i + found;
            if (at > 0 && span[at - 1] == '\n') return at;
            // A match in the middle of a line is content, so the search resumes one byte after its
            // start.
            i = at + 1;
        }
        return -1;
    }

    /// <summary>
    /// Allows blanks and an optional carriage return, then demands a line feed and returns the
    /// position after it; other text after the boundary gives -1.
    /// </summary>
    private static int SkipLineEnd(ReadOnlySpan<byte> span, int pos)
    {
        while (pos < span.Length && span[pos] is (byte)' ' or (byte)'\t') pos++;
        if (pos < span.Length && span[pos] == '\r') pos++;
        return pos < span.Length && span[pos] == '\n' ? pos + 1 : -1;
    }

    public static string Text(this FormPart part) => Encoding.UTF8.GetString(part.Data);
}
