using System.Security.Cryptography;

namespace Zindle.Core.Push;

/// <summary>
/// The desktop's stand-in for the push service: always available, it keeps the subscribed topics
/// and issues a registration token to each token handler, answering on a worker thread as the
/// real service does. <see cref="Deliver"/> hands a message to the message handlers.
/// </summary>
public sealed class LocalPushMessaging : IPushMessaging
{
    private readonly Lock gate = new();
    private readonly HashSet<string> topics = new(StringComparer.Ordinal);
    private readonly string token;
    private Action<string>? tokenHandlers;

    /// <param name="token">The registration token to issue; a random one when not given.</param>
    public LocalPushMessaging(string? token = null) =>
        this.token = token ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();

    public bool UsageDataCollection { get; private set; }

    /// <summary>The topics subscribed now, in ordinal order.</summary>
    public IReadOnlyList<string> SubscribedTopics
    {
        get
        {
            lock (gate) return topics.Order(StringComparer.Ordinal).ToList();
        }
    }

    public event Action<string>? TokenReceived
    {
        add
        {
            lock (gate) tokenHandlers += value;
            if (value is not null) Task.Run(() => value(token));
        }
        remove
        {
            lock (gate) tokenHandlers -= value;
        }
    }

    public event Action<PushMessage>? MessageReceived;

    public void CheckAndFixDependencies(Action<PushDependencyStatus> done) => Task.Run(() => done(PushDependencyStatus.Available));

    public void EnableUsageDataCollection() => UsageDataCollection = true;

    public void Subscribe(string topic)
    {
        lock (gate) topics.Add(topic);
    }

    public void Unsubscribe(string topic)
    {
        lock (gate) topics.Remove(topic);
    }

    public void Deliver(PushMessage message) => MessageReceived?.Invoke(message);
}
