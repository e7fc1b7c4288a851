namespace Zindle.Core.Push;

/// <summary>
/// The push-messaging client. The check's answer and the two notifications may arrive on any
/// thread; topic calls return at once and their outcome is not reported.
/// </summary>
public interface IPushMessaging
{
    /// <summary>Checks, and where it can fixes, what the service needs; answers once.</summary>
    void CheckAndFixDependencies(Action<PushDependencyStatus> done);

    /// <summary>Switches the collection of usage data on.</summary>
    void EnableUsageDataCollection();

    /// <summary>A new registration token was issued (a secret: never log it whole).</summary>
    event Action<string>? TokenReceived;

    event Action<PushMessage>? MessageReceived;

    void Subscribe(string topic);

    void Unsubscribe(string topic);
}
