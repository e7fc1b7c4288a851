using System.Globalization;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Zindle.Workspace.Hosting;

/// <summary>
/// Kestrel's limits for a server that one local user can flood: a connection that says nothing is
/// closed within seconds, and the number of open connections stays far below the file limit (a
/// listener that runs out of descriptors stops accepting for good).
/// </summary>
internal static class ConnectionLimits
{
    /// <summary>Time for the TLS handshake of a new connection.</summary>
    public static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Time to send a request's headers, once the connection is open.</summary>
    public static readonly TimeSpan RequestHeadersTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How long an idle kept-alive connection stays open.</summary>
    public static readonly TimeSpan KeepAliveTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Bodies arrive, and answers are read, at least this fast after a short grace.</summary>
    public static readonly MinDataRate MinDataRate = new(bytesPerSecond: 4096, gracePeriod: TimeSpan.FromSeconds(3));

    private const int CeilingConnections = 1000;
    private const int FloorConnections = 64;

    public static void Apply(KestrelServerLimits limits, WorkspaceOptions options)
    {
        limits.MaxConcurrentConnections = options.MaxConnections ?? DefaultMaxConnections();
        // Nothing here is served over an upgraded connection (no WebSockets).
        limits.MaxConcurrentUpgradedConnections = 0;
        limits.RequestHeadersTimeout = RequestHeadersTimeout;
        limits.KeepAliveTimeout = KeepAliveTimeout;
        limits.MinRequestBodyDataRate = MinDataRate;
        limits.MinResponseDataRate = MinDataRate;
        limits.Http2.KeepAlivePingDelay = TimeSpan.FromSeconds(30);
        limits.Http2.KeepAlivePingTimeout = TimeSpan.FromSeconds(10);
    }

    /// <summary>Half the open-file limit (the rest is for the database, fonts and the game when embedded), 64 to 1,000.</summary>
    public static int DefaultMaxConnections() =>
        Math.Clamp((int)Math.Min(OpenFileLimit() / 2, int.MaxValue), FloorConnections, CeilingConnections);

    internal static long OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : CeilingConnections * 2;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        // Elsewhere (or "unlimited"): the ceiling.
        return CeilingConnections * 2;
    }
}
