/*
 * Sends wrong passwords to a running server and checks how it slows them: by a 429 with a
 * Retry-After when many arrive together, or by holding back the usual refusal when they come one
 * by one. The sequential tests first use up the free failures named by SignInThrottle, then time
 * the next request on the wall clock. The server belongs to the shared fixture, which is reset
 * before each test.
 */
using System.Diagnostics;
using Zindle.Workspace.Auth;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.OAuth;

/// <summary>Password guessing is slowed per account and per address; ordinary sign-ins are not.</summary>
public sealed class SignInThrottleTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    private readonly WorkspaceClient demo = fixture.Client();

    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    [Fact]
    public async Task A_volley_of_guesses_at_one_account_gets_only_a_handful_checked()
    {
        var checkedGuesses = 0;
        var refused = 0;
        // Guessers that give up after three seconds, however long their turn is.
        using var http = new HttpClient(Zindle.Workspace.Hosting.LoopbackHandler.Create(fixture.Server.CertificateFingerprint)) { Timeout = TimeSpan.FromSeconds(3) };
        var guessing = new WorkspaceClient(http, fixture.Server, "demo.localhost");
        // Checked only before a guess starts, so a request sent just before this moment can still
        // run until its own three-second timeout; the volley ends after about six seconds at
        // worst.
        var until = DateTime.UtcNow.AddSeconds(3);
        async Task Guesser(int n)
        {
            for (var i = 0; DateTime.UtcNow < until; i++)
            {
                Answer answer;
                try
                {
                    // Guesser 3 on its eighth try sends "Guess3x7", so no password is sent twice.
                    answer = await guessing.PasswordGrant("player", $"Guess{n}x{i}");
                }
                catch (TaskCanceledException)
                {
                    // HttpClient reports its timeout as a TaskCanceledException. The guess then
                    // counts as neither checked nor refused.
                    return;
                }
                // Twenty guessers share both counters, hence Interlocked; the plain reads further
                // down come after all of them have finished.
                if (answer.Code == 401) Interlocked.Increment(ref checkedGuesses);
                else if (answer.Code == 429)
                {
                    Interlocked.Increment(ref refused);
                    Assert.True(answer.Headers.RetryAfter != null, "a 429 says when to come back");
                    await Task.Delay(100);
                }
                else answer.ShouldBe(401);
            }
        }

        await Task.WhenAll(Enumerable.Range(0, 20).Select(Guesser));

        // Unthrottled, this machine checked hundreds in the same three seconds.
        Assert.InRange(checkedGuesses, SignInThrottle.FreeAccountFailures, SignInThrottle.FreeAccountFailures + 6);
        Assert.True(refused > 0);
        // Another member at the same address signs in at once.
        var watch = Stopwatch.StartNew();
        await demo.SignIn("solo");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"took {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task A_few_mistakes_cost_nothing_and_the_right_password_clears_them()
    {
        for (var round = 0; round < 3; round++)
        {
            // One short of the limit in each round. If success did not clear the count, a limit of
            // 5 would be passed in the second round (4 + 4 failures) and the sign-in would be
            // slow.
            for (var i = 0; i < SignInThrottle.FreeAccountFailures - 1; i++) (await demo.PasswordGrant("player", "typo" + i)).ShouldBeJsonError(401);
            var watch = Stopwatch.StartNew();
            await demo.SignIn("player");
            Assert.True(watch.Elapsed < SignInThrottle.FirstStep, $"took {watch.ElapsedMilliseconds} ms");
        }
    }

    [Fact]
    public async Task Guessing_across_accounts_from_one_address_is_slowed_too()
    {
        // Every name is new, so no account collects a second failure and only the count for the
        // address can reach its limit.
        for (var i = 0; i < SignInThrottle.FreeAddressFailures; i++) (await demo.PasswordGrant("nobody" + i, "guess")).ShouldBeJsonError(401);

        var watch = Stopwatch.StartNew();
        (await demo.PasswordGrant("nobody-new", "guess")).ShouldBeJsonError(401);

        // Allows 20 ms for timer inaccuracy: with a first step of 1 s, 980 ms would pass.
        Assert.True(watch.Elapsed >= SignInThrottle.FirstStep - TimeSpan.FromMilliseconds(20), $"took {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task Guessing_the_old_password_with_a_members_token_is_slowed()
    {
        var (access, _) = await demo.SignIn("player");
        // A wrong old password gives 403, not 401, because the bearer itself is valid. These
        // failures use up the account's free ones, so the next request has to wait.
        for (var i = 0; i < SignInThrottle.FreeAccountFailures; i++)
            (await demo.PutJson("/api/corvane/user/password", $"{{\"oldPassword\":\"guess{i}\",\"password\":\"Better123\"}}", access)).ShouldBeJsonError(403);

        var watch = Stopwatch.StartNew();
        (await demo.PutJson("/api/corvane/user/password", "{\"oldPassword\":\"guess\",\"password\":\"Better123\"}", access)).ShouldBeJsonError(403);

        Assert.True(watch.Elapsed >= SignInThrottle.FirstStep - TimeSpan.FromMilliseconds(20), $"took {watch.ElapsedMilliseconds} ms");
    }
}
