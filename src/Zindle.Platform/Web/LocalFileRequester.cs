using System.Net;
using AngleSharp.Io;

namespace Zindle.Platform.Web;

/// <summary>Serves file:// requests of a loaded page, only from the folders of pages that were loaded.</summary>
internal sealed class LocalFileRequester : BaseRequester
{
    private readonly Lock gate = new();
    private readonly HashSet<string> roots = [];

    public void AllowFolder(string folder)
    {
        // The closing separator keeps sibling folders out: /pages is stored as /pages/, which
        // /pages-old/a.html does not start with.
        lock (gate) roots.Add(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar);
    }

    public bool IsAllowed(string path)
    {
        // Resolves ".." segments before the comparison, so /pages/../x is tested as /x.
        var full = Path.GetFullPath(path);
        lock (gate) return roots.Any(r => full.StartsWith(r, StringComparison.Ordinal));
    }

    public override bool SupportsProtocol(string protocol) => protocol == "file";

    protected override async Task<IResponse?> PerformRequestAsync(Request request, CancellationToken cancel)
    {
        var response = new DefaultResponse { Address = request.Address, StatusCode = HttpStatusCode.NotFound, Content = new MemoryStream() };
        if (!Uri.TryCreate(request.Address.Href, UriKind.Absolute, out var uri) || !uri.IsFile) return response;
        var path = uri.LocalPath;
        if (!IsAllowed(path) || !File.Exists(path)) return response;
        response.StatusCode = HttpStatusCode.OK;
        response.Content = new MemoryStream(await File.ReadAllBytesAsync(path, cancel));
        return response;
    }
}
