using System.Globalization;
using AngleSharp;
using AngleSharp.Css;
using AngleSharp.Dom;
using AngleSharp.Js;
using Zindle.Platform.Web.Dom;
using Zindle.Platform.Web.Layout;

namespace Zindle.Platform.Web;

/// <summary>One web view's document on the engine thread. Every member must run there.</summary>
internal sealed class WebPage(WebEngine engine)
{
    /// <summary>Status for a local page that does not exist.</summary>
    public const int FileNotFound = -14;

    /// <summary>Status for an address the view cannot load, or a page that failed.</summary>
    public const int Failed = -1;

    private IDocument? document;
    private StyledNode? snapshot;

    public string? LastError { get; private set; }

    /// <summary>Loads a local page with its stylesheets and scripts; returns 200 or a code below 200.</summary>
    public int Load(string url)
    {
        document?.Dispose();
        document = null;
        snapshot = null;
        LastError = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile)
        {
            LastError = "only local pages can be loaded";
            return Failed;
        }
        if (!File.Exists(uri.LocalPath))
        {
            LastError = "file not found: " + uri.LocalPath;
            return FileNotFound;
        }
        engine.AllowFolder(Path.GetDirectoryName(uri.LocalPath)!);
        try
        {
            var doc = engine.Context.OpenAsync(uri.AbsoluteUri).GetAwaiter().GetResult();
            doc.WaitForReadyAsync().GetAwaiter().GetResult();
            if (doc.StatusCode != System.Net.HttpStatusCode.OK)
            {
                LastError = "status " + (int)doc.StatusCode;
                doc.Dispose();
                return Failed;
            }
            Adopt(doc);
            return 200;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LastError = e.Message;
            return Failed;
        }
    }

    /// <summary>Lets the document go (when its view is destroyed).</summary>
    public void Unload()
    {
        document?.Dispose();
        document = null;
        snapshot = null;
    }

    internal void Adopt(IDocument doc)
    {
        document = doc;
        snapshot = null;
    }

    /// <summary>Runs a script in the page; the result as text (numbers invariant), or null with <see cref="LastError"/> set.</summary>
    public string? Evaluate(string script)
    {
        LastError = null;
        if (document == null)
        {
            LastError = "no page is loaded";
            return null;
        }
        snapshot = null;
        try
        {
            return document.ExecuteScript(script) switch
            {
                null => null,
                string s => s,
                double d => d.ToString(CultureInfo.InvariantCulture),
                bool b => b ? "true" : "false",
                var o => Convert.ToString(o, CultureInfo.InvariantCulture),
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LastError = e.Message;
            return null;
        }
    }

    /// <summary>The page laid out for a width (the styled tree is rebuilt only after the DOM may have changed).</summary>
    public PageLayout Layout(float width)
    {
        snapshot ??= BuildSnapshot();
        var result = new LayoutEngine(engine.Measurer, engine.Images).Layout(snapshot, width);
        engine.Images.Request(result.Items.Where(i => i.Kind == PaintKind.ImagePlaceholder && i.Target != null).Select(i => i.Target!));
        return result;
    }

    private StyledNode BuildSnapshot()
    {
        if (document?.DefaultView == null) return new StyledNode("#document", new BoxStyle { Display = DisplayKind.Block });
        try
        {
            return DocumentSnapshot.Build(document.DefaultView.Render(engine.Context.GetService<IRenderDevice>()));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NullReferenceException or FormatException)
        {
            LastError = "styles: " + e.Message;
            return new StyledNode("#document", new BoxStyle { Display = DisplayKind.Block });
        }
    }
}
