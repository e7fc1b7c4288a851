using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Http;
using Zindle.Workspace.Json;

namespace Zindle.Workspace.Auth;

/// <summary>
/// Slows password guessing, per account and per client address. A few failures cost nothing (a
/// member mistyping, the suite's own wrong-password tests); after that every further check of
/// that account or from that address waits its turn, each turn twice as far off as the last, up
/// to a ceiling; turns are handed out in order, so guessing in parallel gains nothing. A check
/// that would wait too long is refused at once with 429. Failures are forgotten after a quiet while.
/// </summary>
internal sealed class SignInThrottle
{
    public const int FreeAccountFailures = 5;
    public const int FreeAddressFailures = 20;
    public static readonly TimeSpan FirstStep = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan LongestStep = TimeSpan.FromSeconds(8);
    /// <summary>Longest a check is held before it is refused instead.</summary>
    public static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan Memory = TimeSpan.FromMinutes(15);
    private const int MaxKeys = 20_000;

    private readonly TimeProvider clock = TimeProvider.System;
    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset LastFailure;
        public DateTimeOffset NextTurn;
    }

    /// <summary>
    /// Waits for this check's turn; throws 429 when the turn is too far off. The check counts as a
    /// failure from here on, so that a volley sent at once does not all pass as the first few;
    /// <see cref="Succeeded"/> takes it back.
    /// </summary>
    public async Task WaitTurnAsync(HttpContext ctx, string account, CancellationToken cancellation)
    {
        var now = clock.GetUtcNow();
        if (entries.Count > MaxKeys) Prune(now);
        var keys = Keys(account, ctx.Connection.RemoteIpAddress);
        var turn = now;
        foreach (var (key, free) in keys)
        {
            var e = entries.GetOrAdd(key, _ => new Entry());
            lock (e)
            {
                Forget(e, now);
                var step = Step(e.Failures, free);
                if (step > TimeSpan.Zero)
                {
                    var mine = e.NextTurn > now ? e.NextTurn : now + step;
                    if (mine - now > LongestWait)
                    {
                        ctx.Response.Headers.RetryAfter = ((int)Math.Ceiling((mine - now - LongestWait).TotalSeconds) + 1).ToString(CultureInfo.InvariantCulture);
                        throw new ApiError(429, "slow_down", "Too many failed sign-ins. Wait a moment before trying again.");
                    }
                    e.NextTurn = mine + step;
                    if (mine > turn) turn = mine;
                }
                e.Failures++;
                e.LastFailure = now;
            }
        }
        if (turn > now) await Task.Delay(turn - now, clock, cancellation);
    }

    /// <summary>The right password clears the account's record and takes this check back from the address's.</summary>
    public void Succeeded(HttpContext ctx, string account)
    {
        entries.TryRemove(AccountKey(account), out _);
        if (entries.TryGetValue(AddressKey(ctx.Connection.RemoteIpAddress), out var e))
            lock (e) e.Failures = Math.Max(0, e.Failures - 1);
    }

    public void Clear() => entries.Clear();

    private static TimeSpan Step(int failures, int free)
    {
        if (failures < free) return TimeSpan.Zero;
        var doublings = Math.Min(failures - free, 16);
        var step = FirstStep * Math.Pow(2, doublings);
        return step < LongestStep ? step : LongestStep;
    }

    private static void Forget(Entry e, DateTimeOffset now)
    {
        if (e.Failures > 0 && now - e.LastFailure > Memory)
        {
            e.Failures = 0;
            e.NextTurn = default;
        }
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, e) in entries)
            if (now - e.LastFailure > Memory) entries.TryRemove(key, out _);
        // A flood of made-up accounts from many addresses: start afresh rather than grow.
        if (entries.Count > MaxKeys) entries.Clear();
    }

    private static string AccountKey(string account) => "account:" + account.Trim().ToLowerInvariant();

    private static string AddressKey(IPAddress? address) => "address:" + (address?.ToString() ?? "unknown");

    private static (string Key, int Free)[] Keys(string account, IPAddress? address) =>
        [(AccountKey(account), FreeAccountFailures), (AddressKey(address), FreeAddressFailures)];
}
