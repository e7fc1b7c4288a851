/*
 * Answers questions about the running scenes for scripts and writes them out as JSON. The queries
 * build on ActiveNodes, which walks the active scene and then the persistent one, so wherever a
 * first match is taken, the active scene wins. Texts and rectangles come only from components that
 * are active and enabled and implement the matching interface. WriteTree joins these facts into
 * one record per node; the class itself keeps no state, so each call reads the scenes as they are.
 */
using System.Text.Json;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Automation;

/// <summary>What is on screen, as scripts and tests see it: visible texts, node rectangles, the node tree.</summary>
public static class SceneInspector
{
    /// <summary>Active nodes of the active scene, then of the persistent one, in hierarchy order.</summary>
    public static IEnumerable<Node> ActiveNodes(SceneHost host)
    {
        // Nodes are yielded lazily, so the walk runs while the caller enumerates and stops early
        // when the caller does.
        foreach (var scene in new[] { host.Active, host.Persistent })
            foreach (var n in scene.AllNodes())
                if (n.ActiveInHierarchy) yield return n;
    }

    /// <summary>Every text shown now by an active, enabled <see cref="ITextSource"/>.</summary>
    public static IEnumerable<string> VisibleTexts(SceneHost host)
    {
        foreach (var n in ActiveNodes(host))
            foreach (var c in n.Components)
                if (c is ITextSource t && c.IsActiveAndEnabled && t.VisibleText is { Length: > 0 } s)
                    yield return s;
    }

    /// <summary>
    /// The match is case-sensitive and must lie within the text of a single component; it does not
    /// span two labels.
    /// </summary>
    public static bool ShowsText(SceneHost host, string fragment) =>
        VisibleTexts(host).Any(t => t.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The node's rectangle on screen from its first component that knows it.</summary>
    public static RectF? ScreenRectOf(Node node)
    {
        foreach (var c in node.Components)
            if (c is IScreenBounds b && c.IsActiveAndEnabled && b.ScreenRect is { } r)
                return r;
        return null;
    }

    /// <summary>A node by path or "#name": for a name, the first active node so named, else the first at all.</summary>
    public static Node? Find(SceneHost host, string path)
    {
        if (path.StartsWith('#'))
        {
            string name = path[1..];
            // The fallback passes the path with its "#" still on, which lets the host look beyond
            // the active nodes.
            return ActiveNodes(host).FirstOrDefault(n => n.Name == name) ?? host.Find(path);
        }
        return host.Find(path);
    }

    /// <summary>Writes every active node: path, kind, rectangle, visible text, state.</summary>
    public static void WriteTree(SceneHost host, Stream stream)
    {
        // Disposing the writer at the end of the method flushes the buffered JSON; the stream
        // stays open for the caller.
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteString("scene", host.Active.Name);
        json.WriteNumber("width", host.Renderer.ScreenWidth);
        json.WriteNumber("height", host.Renderer.ScreenHeight);
        json.WriteStartArray("nodes");
        foreach (var n in ActiveNodes(host))
        {
            json.WriteStartObject();
            json.WriteString("path", n.Path);
            json.WriteString("scene", n.Scene == host.Persistent ? "persistent" : "active");
            json.WriteStartArray("kind");
            // Lists every component by its short type name, including disabled ones.
            foreach (var c in n.Components) json.WriteStringValue(c.GetType().Name);
            json.WriteEndArray();
            // The rectangle is always present as a property, null when no component gives one, so
            // readers need not test for a missing key.
            if (ScreenRectOf(n) is { } r)
            {
                json.WriteStartObject("rect");
                json.WriteNumber("x", MathF.Round(r.X, 1));
                json.WriteNumber("y", MathF.Round(r.Y, 1));
                json.WriteNumber("w", MathF.Round(r.Width, 1));
                json.WriteNumber("h", MathF.Round(r.Height, 1));
                json.WriteEndObject();
            }
            else json.WriteNull("rect");
            string? text = null;
            // Only the first non-empty text is written, even when several components show one,
            // whereas VisibleTexts returns them all.
            foreach (var c in n.Components)
                if (c is ITextSource t && c.IsActiveAndEnabled && t.VisibleText is { Length: > 0 } s) { text = s; break; }
            if (text != null) json.WriteString("text", text);
            else json.WriteNull("text");
            // Components share this one dictionary, so a later component that sets the same key
            // replaces the earlier value. Ordinal sorting keeps the key order the same from run to
            // run.
            var state = new SortedDictionary<string, object?>(StringComparer.Ordinal);
            // Disabled components still report their state; only destroyed ones are skipped.
            foreach (var c in n.Components)
                if (c is IAutomationState a && !c.IsDestroyed) a.DescribeState(state);
            if (!n.ActiveSelf) state["active"] = false;
            json.WriteStartObject("state");
            foreach (var (k, v) in state)
            {
                // Numbers and booleans keep their JSON type. Any type not listed, such as an enum,
                // is written as its ToString text.
                switch (v)
                {
                    case null: json.WriteNull(k); break;
                    case bool b: json.WriteBoolean(k, b); break;
                    case int i: json.WriteNumber(k, i); break;
                    case long l: json.WriteNumber(k, l); break;
                    case float f: json.WriteNumber(k, f); break;
                    case double d: json.WriteNumber(k, d); break;
                    default: json.WriteString(k, v.ToString()); break;
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
