/*
 * Checks how push topics are subscribed and what start-up logs, with a fake push service in place
 * of a real one. The constructor registers that fake with the harness host before a test calls
 * app.Start, so start-up works against it. Tests then set a topic prefix, subscribe, and save the
 * user name through the returned GameManager, and read the outcome from the fake's topic list and
 * the harness's log lines. UnavailablePush replaces the fake where the service reports missing
 * dependencies.
 */
using Zindle.Core;
using Zindle.Core.Push;

namespace Zindle.Tests.State;

[Collection(AppStateCollection.Name)]
public sealed class FirebaseManagerTests : IDisposable
{
    private const string Token = "f00dfeed1234567890abcdef";
    private readonly AppHarness app = new();
    private readonly LocalPushMessaging push = new(Token);

    /// <summary>
    /// Must run before app.Start, because start-up takes the push service from the host's services.
    /// </summary>
    public FirebaseManagerTests() => app.Host.Services.Add<IPushMessaging>(push);

    public void Dispose() => app.Dispose();

    private static string Subscribed(string topic) => "FCM Zindle: Subscribed to topic with url: " + topic;

    /// <summary>
    /// The test passes "ABC" while later tests pass "abc", and both expect the suffix YWJj, so
    /// letter case in the user name must not change the topic. An empty prefix still subscribes,
    /// unlike one that was never set.
    /// </summary>
    [Theory]
    [InlineData("acme_", "acme_user_YWJj", "acme_all")]
    [InlineData("", "user_YWJj", "all")]
    public void Topics_are_the_prefix_followed_by_the_topic_name(string prefix, string member, string all)
    {
        var gm = app.Start();
        gm.SetCurrentFirebaseTopicPrefix(prefix);

        gm.SubscribeUserToTopics("ABC");

        Assert.Equal(new[] { member, all }.Order(StringComparer.Ordinal), push.SubscribedTopics);
        Assert.Contains(Subscribed(member), app.Lines);
        Assert.Contains(Subscribed(all), app.Lines);
    }

    [Fact]
    public void Without_a_prefix_nothing_is_subscribed_or_logged()
    {
        var gm = app.Start();

        gm.SubscribeUserToTopics("abc");
        gm.UnsubscribeLastUser(true);

        Assert.Empty(push.SubscribedTopics);
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("FCM Zindle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_member_drops_the_previous_members_topic_but_keeps_all()
    {
        var gm = app.Start();
        gm.SetCurrentFirebaseTopicPrefix("acme_");
        gm.SubscribeUserToTopics("abc");
        gm.SaveLastLoggedInUser("abc");

        // The saved user is already abc, so subscribing abc again must not drop the topic.
        gm.SubscribeUserToTopics("abc");
        Assert.DoesNotContain(app.Lines, l => l.Contains("Unsubscribed", StringComparison.Ordinal));

        // Subscribing comes before saving, so the saved name is still abc during this call and its
        // topic can be told from the new one.
        gm.SubscribeUserToTopics("ab");
        gm.SaveLastLoggedInUser("ab");
        Assert.Equal(new[] { "acme_all", "acme_user_YWI" }, push.SubscribedTopics);
        Assert.Contains("FCM Zindle: Unsubscribed from topic with url: acme_user_YWJj", app.Lines);

        // With true the shared acme_all topic goes too, which leaves the set empty.
        gm.UnsubscribeLastUser(true);
        Assert.Empty(push.SubscribedTopics);
    }

    [Fact]
    public void Set_up_logs_initialisation_and_only_the_start_of_the_registration_token()
    {
        app.Start();

        Assert.True(app.WaitForLine(l => l == "Firebase Initialized"));
        Assert.True(app.WaitForLine(l => l.StartsWith("Received Registration Token: ", StringComparison.Ordinal)));
        Assert.Contains("Received Registration Token: f00dfe…", app.Lines);
        // Seven characters of the token, f00dfee, would already be one more than the log may show.
        Assert.DoesNotContain(app.Lines, l => l.Contains(Token[..7], StringComparison.Ordinal));
        Assert.True(push.UsageDataCollection);

        push.Deliver(new PushMessage("/topics/acme_all", new Dictionary<string, string>()));
        Assert.Contains("Received a new message from: /topics/acme_all", app.Lines);
    }

    [Fact]
    public void An_unavailable_service_stays_idle_but_still_receives_topic_calls()
    {
        var failing = new UnavailablePush();
        using var other = new AppHarness();
        other.Host.Services.Add<IPushMessaging>(failing);
        var gm = other.Start();

        Assert.True(other.WaitForLine(l => l == "Could not resolve all Firebase dependencies: UnavailableMissing"));
        // Zero means no token or message handler stayed attached after the failed dependency
        // check.
        Assert.Equal(0, failing.Handlers);
        gm.SetCurrentFirebaseTopicPrefix("acme_");
        gm.SubscribeUserToTopics("abc");
        Assert.Equal(new[] { "acme_user_YWJj", "acme_all" }, failing.Topics);
    }

    /// <summary>
    /// Six characters or fewer are never shown in clear: abcdef becomes six asterisks, since its
    /// first six would be the whole token.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", "abcdef…")]
    [InlineData("abcdef", "******")]
    [InlineData("", "")]
    public void A_token_is_shown_by_its_first_six_characters_at_most(string token, string shown) =>
        Assert.Equal(shown, FirebaseManager.Abbreviated(token));

    private sealed class UnavailablePush : IPushMessaging
    {
        /// <summary>
        /// Net count over both events: adding a handler raises it, removing one lowers it.
        /// </summary>
        public int Handlers;
        public readonly List<string> Topics = new();

        public event Action<string>? TokenReceived
        {
            add => Handlers++;
            remove => Handlers--;
        }

        public event Action<PushMessage>? MessageReceived
        {
            add => Handlers++;
            remove => Handlers--;
        }

        public void CheckAndFixDependencies(Action<PushDependencyStatus> done) => done(PushDependencyStatus.UnavailableMissing);
        public void EnableUsageDataCollection() { }
        public void Subscribe(string topic) => Topics.Add(topic);
        public void Unsubscribe(string topic) => Topics.Remove(topic);
    }
}
