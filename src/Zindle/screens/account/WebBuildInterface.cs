using System.Globalization;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Scenes;
using Zindle.Server;

namespace Zindle.Screens.Account;

/// <summary>
/// The hosting page's login message: the workspace and the member's tokens in one text, handed
/// to the login screen so the app starts signed in. On the desktop it arrives through
/// <c>--web-login</c> on standard input.
/// </summary>
public sealed class WebBuildInterface : Component
{
    private const string stringSeparator = "-|tarro_venix|-";
    private const int pieceCount = 6;

    public LoginSceneController? loginSceneController;

    /// <summary>Login data waiting for the login screen to start (read from standard input before the first frame).</summary>
    public static string? PendingLoginData { get; set; }

    /// <summary>The current local time; the app clock unless a test sets it.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => Zindle.Core.AppClock.Now;

    protected override void Start()
    {
        if (PendingLoginData is not { } data) return;
        PendingLoginData = null;
        // After the login screen's own start, so that its resume does not race the hand-over.
        Schedule(0, () => SetToken(data));
    }

    public void SetToken(string loginData)
    {
        if (ParseLoginData(loginData) is not var (basePath, token))
        {
            Log.Info("Web Login Data cannot be parsed for login.");
            return;
        }
        if (loginSceneController == null)
        {
            Log.Info("Null reference exception: log in can not be completed.");
            return;
        }
        loginSceneController.LoginWithWebTokenAndLoadSceneAttempt(basePath, token);
    }

    /// <summary>The workspace and the token of a login data text; null unless it has exactly six pieces.</summary>
    public (string BasePath, OAuthToken Token)? ParseLoginData(string loginData)
    {
        var pieces = loginData.Split(stringSeparator, StringSplitOptions.None);
        if (pieces.Length != pieceCount) return null;
        var now = LocalNow();
        var token = new OAuthToken(now.ToUniversalTime())
        {
            access_token = pieces[1],
            token_type = pieces[3],
            scope = pieces[4],
            refresh_token = pieces[5],
            expires_in = (int)Math.Clamp(Math.Truncate((ConvertDate(pieces[2]) - now).TotalSeconds), int.MinValue, int.MaxValue),
        };
        return (pieces[0], token);
    }

    public DateTime ConvertDate(string dateString)
    {
        if (DateTime.TryParse(dateString, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out var date))
        {
            // Offsets in the text are honoured; the result is local time like the clock it is compared with.
            if (date.Kind == DateTimeKind.Utc) date = date.ToLocalTime();
            Log.Info("Converted web token expiry: " + date.ToString("O", CultureInfo.InvariantCulture));
            return date;
        }
        Log.Info("Unable to convert " + dateString + " to a date and time.");
        return LocalNow();
    }
}
