using System.Text;
using System.Text.Json;

namespace Zindle.Platform.Web;

/// <summary>Builds the one script call that hands HTML to the local page: corvane.render(kind, json ).</summary>
public static class RenderBridge
{
    /// <summary>A JSON object with one string member, written with the JSON writer's standard escaping.</summary>
    public static string Json(string member, string? html)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString(member, html ?? "");
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The script text for a kind and its JSON. Every "%" becomes the character reference "&amp;#37;",
    /// which the page's markup parsing shows as a percent sign again.
    /// </summary>
    public static string Script(string kind, string json) =>
        "corvane.render('" + kind + "', " + json.Replace("%", "&#37;") + " )";
}
