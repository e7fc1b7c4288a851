using Zindle.Server;

namespace Zindle.Screens.Account;

/// <summary>
/// The platform's browser sign-in: shows the workspace's sign-in page, receives the authorization
/// code and exchanges it. Exactly one of the callbacks runs, on the main thread.
/// </summary>
public interface IAuthenticationSession
{
    /// <summary>False when no browser could be opened; nothing is called back then.</summary>
    bool Start(OAuth2FlowSettings settings, Action<OAuth2FlowToken> finished, Action<long, string> failed);

    /// <summary>Gives up a running sign-in (its scene is going away, or the member moved on); no callback follows.</summary>
    void Cancel();
}
