using Headers = System.Collections.Generic.IEnumerable<System.Collections.Generic.KeyValuePair<string, string>>;
using System.Net.Http;
using System.Net.Http.Headers;

namespace Zindle.Server;

/// <summary>Builds the requests of the caller's four entry points.</summary>
internal static class RequestBuilder
{
    private static readonly MediaTypeHeaderValue Json = new("application/json");

    /// <summary>General call: GET sends no form; any other method is a POST of the data as JSON, else of the form.</summary>
    public static HttpRequestMessage General(WebRequest method, string url, Headers? header, Headers? parameters, byte[]? data)
    {
        var request = method == WebRequest.GET ? new HttpRequestMessage(HttpMethod.Get, url) : Post(url, parameters, data);
        ApplyHeaders(request, header);
        return request;
    }

    /// <summary>As <see cref="General"/>, with PUT sent as a PUT of the data, or of "{}" without data.</summary>
    public static HttpRequestMessage WithStatus(WebRequest method, string url, Headers? header, Headers? parameters, byte[]? data)
    {
        var request = method switch
        {
            WebRequest.GET => new HttpRequestMessage(HttpMethod.Get, url),
            WebRequest.PUT => Put(url, data),
            _ => Post(url, parameters, data),
        };
        ApplyHeaders(request, header);
        return request;
    }

    /// <summary>The token-destruction call: the access token goes along as a form field or query parameter.</summary>
    public static HttpRequestMessage FormData(WebRequest method, string url, Headers? header, Headers? parameters, byte[]? data)
    {
        string? authorization = header?.FirstOrDefault(h => h.Key == "Authorization").Value;
        if (authorization is null) throw new ArgumentException("The call needs an Authorization header.");
        string accessToken = authorization.Replace("bearer ", "", StringComparison.Ordinal);
        HttpRequestMessage request;
        switch (method)
        {
            case WebRequest.GET:
                request = new HttpRequestMessage(HttpMethod.Get, url + "?access_token=" + Uri.EscapeDataString(accessToken));
                break;
            case WebRequest.PUT:
                request = Put(url, data);
                break;
            default:
                if (data is not null)
                {
                    request = Post(url, null, data);
                    break;
                }
                var fields = (parameters ?? []).Append(new("access_token", accessToken));
                var form = new FormUrlEncodedContent(fields);
                // The workspace expects exactly this value, without a boundary, on a URL-encoded body.
                form.Headers.Remove("Content-Type");
                form.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data");
                request = new HttpRequestMessage(HttpMethod.Post, url) { Content = form };
                break;
        }
        ApplyHeaders(request, header);
        return request;
    }

    /// <summary>The avatar upload: always a PUT of the multipart body; the caller supplies the content type.</summary>
    public static HttpRequestMessage Upload(string url, Headers? header, byte[]? data, string fileName)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, url) { Content = new ByteArrayContent(ServiceCaller.PutContents(data ?? [], fileName)) };
        ApplyHeaders(request, header);
        return request;
    }

    private static HttpRequestMessage Post(string url, Headers? parameters, byte[]? data)
    {
        HttpContent content = data is not null
            ? new ByteArrayContent(data) { Headers = { ContentType = Json } }
            : new FormUrlEncodedContent(parameters ?? []);
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
    }

    private static HttpRequestMessage Put(string url, byte[]? data) =>
        new(HttpMethod.Put, url) { Content = new ByteArrayContent(data ?? "{}"u8.ToArray()) { Headers = { ContentType = Json } } };

    private static readonly HashSet<string> ContentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Length",
        "Content-Location", "Content-MD5", "Content-Range", "Content-Type", "Expires", "Last-Modified",
    };

    /// <summary>Sets each entry in order, replacing what the steps before set; content headers go to the body.</summary>
    private static void ApplyHeaders(HttpRequestMessage request, Headers? header)
    {
        foreach (var (name, value) in header ?? [])
        {
            if (ContentHeaders.Contains(name))
            {
                if (request.Content is null) continue; // a body header on a request without a body
                request.Content.Headers.Remove(name);
                request.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                request.Headers.Remove(name);
                request.Headers.TryAddWithoutValidation(name, value);
            }
        }
    }
}
