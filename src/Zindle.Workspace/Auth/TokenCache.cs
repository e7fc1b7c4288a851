using System.Collections.Concurrent;

namespace Zindle.Workspace.Auth;

/// <summary>
/// Access tokens already found valid, so that a busy member's requests do not read the token table
/// each time. Revocation empties the cache; a lookup that raced with one is not cached.
/// </summary>
internal sealed class TokenCache
{
    private const int Capacity = 50_000;
    private readonly ConcurrentDictionary<string, (Caller Caller, string Host, long ExpiresAt)> entries = new();
    private long generation;

    public long Generation => Interlocked.Read(ref generation);

    public Caller? Find(string hash, string host, long now) =>
        entries.TryGetValue(hash, out var e) && e.Host == host && e.ExpiresAt > now ? e.Caller : null;

    public void Add(Caller caller, string host, long expiresAt, long seenGeneration)
    {
        if (entries.Count >= Capacity) entries.Clear();
        entries[caller.TokenHash] = (caller, host, expiresAt);
        // A revocation since the lookup began may have made this entry stale.
        if (Generation != seenGeneration) entries.TryRemove(caller.TokenHash, out _);
    }

    /// <summary>Call after the revocation is committed.</summary>
    public void Invalidate()
    {
        Interlocked.Increment(ref generation);
        entries.Clear();
    }
}
