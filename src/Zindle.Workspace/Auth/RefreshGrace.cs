using System.Collections.Concurrent;

namespace Zindle.Workspace.Auth;

/// <summary>
/// The successors of refresh tokens rotated in the last few seconds. The app does not coalesce
/// refreshes, so two calls that find one expired token both refresh it; the second gets the same
/// new pair instead of a refusal that would sign the member out.
/// </summary>
internal sealed class RefreshGrace
{
    private readonly ConcurrentDictionary<string, (string ClientId, string Host, TokenAnswer Answer, long Until)> successors = new();

    public void Remember(string oldRefreshHash, string clientId, string host, TokenAnswer answer, long now, long until)
    {
        if (successors.Count > 1000)
            foreach (var (key, value) in successors)
                if (value.Until <= now) successors.TryRemove(key, out _);
        successors[oldRefreshHash] = (clientId, host, answer, until);
    }

    /// <summary>The successor, for the same client at the same workspace host only, while the grace lasts.</summary>
    public TokenAnswer? Find(string oldRefreshHash, string clientId, string host, long now) =>
        successors.TryGetValue(oldRefreshHash, out var s) && s.ClientId == clientId && s.Host == host && s.Until > now ? s.Answer : null;

    public void Clear() => successors.Clear();
}
