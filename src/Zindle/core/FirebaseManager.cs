using Zindle.Core.Push;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Scenes;

namespace Zindle.Core;

/// <summary>
/// Starts the push service and subscribes the device to topics inside the workspace's namespace
/// (<see cref="GameManager.currentFirebaseTopicPrefix"/>). Keeps no state of its own.
/// </summary>
public sealed class FirebaseManager : Component
{
    /// <summary>How much of a registration token the log shows: enough to tell tokens apart.</summary>
    public const int LoggedTokenCharacters = 6;

    private IPushMessaging? push;

    /// <summary>The host's push service; the local stand-in when none is registered.</summary>
    public IPushMessaging Push
    {
        get
        {
            if (push is not null) return push;
            push = Host.Services.TryGet<IPushMessaging>() ?? Host.Services.Add<IPushMessaging>(new LocalPushMessaging());
            return push;
        }
    }

    protected override void Start() => Push.CheckAndFixDependencies(OnDependencies);

    protected override void OnDestroy()
    {
        if (push is null) return;
        push.TokenReceived -= OnTokenReceived;
        push.MessageReceived -= OnMessageReceived;
    }

    /// <summary>Subscribes to prefix + <paramref name="topicName"/>; nothing at all before a prefix is known.</summary>
    public void SubscribeToTopic(string topicName)
    {
        string? prefix = GameManager.Instance?.currentFirebaseTopicPrefix;
        if (prefix is null) return;
        string topic = prefix + topicName;
        Push.Subscribe(topic);
        Log.Info("FCM Zindle: Subscribed to topic with url: " + topic);
    }

    public void UnsubscribeFromTopic(string topicName)
    {
        string? prefix = GameManager.Instance?.currentFirebaseTopicPrefix;
        if (prefix is null) return;
        string topic = prefix + topicName;
        Push.Unsubscribe(topic);
        Log.Info("FCM Zindle: Unsubscribed from topic with url: " + topic);
    }

    /// <summary>The token as the log may show it: its first characters only, since it addresses this device.</summary>
    public static string Abbreviated(string token) =>
        token.Length <= LoggedTokenCharacters ? new string('*', token.Length) : token[..LoggedTokenCharacters] + "…";

    // May run on a worker thread: registers handlers and logs, nothing else.
    private void OnDependencies(PushDependencyStatus status)
    {
        if (status != PushDependencyStatus.Available)
        {
            Log.Error($"Could not resolve all Firebase dependencies: {status}");
            return;
        }
        var service = push!;
        service.EnableUsageDataCollection();
        service.TokenReceived += OnTokenReceived;
        service.MessageReceived += OnMessageReceived;
        Log.Info("Firebase Initialized");
    }

    private static void OnTokenReceived(string token) => Log.Info("Received Registration Token: " + Abbreviated(token));

    private static void OnMessageReceived(PushMessage message) => Log.Info("Received a new message from: " + message.From);
}
