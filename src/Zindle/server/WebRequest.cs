namespace Zindle.Server;

/// <summary>The request methods the caller sends.</summary>
public enum WebRequest
{
    POST = 0,
    GET = 1,
    PUT = 2,
}
