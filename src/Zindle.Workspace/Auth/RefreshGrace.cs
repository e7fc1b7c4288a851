using System.Collections.Concurrent;

namespace Zindle.Workspace.Auth;

/// <summary>
/// The successors of refresh tokens rotated in the last few seconds. The app does not coalesce
/// refreshes, so two calls that find one expired token both refresh it; the second gets the same
/// new pair instead of a refusal that would sign the member out.
/// </summary>
internal sealed class RefreshGrace
{
    private readonly ConcurrentDictionary<string, (string ClientId, TokenAnswer Answer, long Until)> successors = new();

    public void Remember(string oldRefreshHash, string clientId, TokenAnswer answer, long now, long until)
    {
        if (successors.Count > 1000)
            foreach (var (key, value) in successors)
                if (value.Until <= now) successors.TryRemove(key, out _);
        successors[oldRefreshHash] = (clientId, answer, until);
    }

    public TokenAnswer? Find(string oldRefreshHash, string clientId, long now) =>
        successors.TryGetValue(oldRefreshHash, out var s) && s.ClientId == clientId && s.Until > now ? s.Answer : null;

    public void Clear() => successors.Clear();
}
