using System.Runtime.ExceptionServices;
using Zindle.Core;
using Zindle.Core.Nrbf;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;

namespace Zindle.Server;

/// <summary>
/// Obtains, keeps, refreshes and stores the member's user token and the app's client token, and
/// hands out the "Authorization" value to send. Runs on the main thread only.
/// </summary>
public sealed class OAuthController
{
    public const string oAuthClientTokenDataPath = "/OAuthClientToken.dat";
    public const string oAuthUserTokenDataPath = "/OAuthUserToken.dat";

    private const string NoUserToken = "No user token";
    private const string NoTokenExists = "No token exists";
    private const string RefreshNotValid = "Refresh Token is not valid.";
    private const string TokenFormatInvalid = "Token format invalid (invalid workspace)";

    private static OAuthController? instance;

    private readonly StorageDirectory storage;
    private readonly Func<DateTime> utcNow;

    // Refresh grants in flight, by refresh token: later validations wait for the first one's answer,
    // because a workspace that rotates refresh tokens accepts each of them only once.
    private readonly Dictionary<string, List<(StringBlock Success, ErrorBlock Failure)>> refreshing = new(StringComparer.Ordinal);

    // Bumped by Reset, so that an answer to a grant sent before it cannot bring a forgotten token back.
    private int generation;

    public OAuthToken? userToken;
    public OAuthToken? clientToken;

    /// <param name="storage">The private storage folder that holds the two token files.</param>
    /// <param name="utcNow">The current UTC time.</param>
    public OAuthController(StorageDirectory storage, Func<DateTime> utcNow)
    {
        this.storage = storage;
        this.utcNow = utcNow;
    }

    /// <summary>Where <see cref="Instance"/> keeps its files; the composition root points it at the app's folder.</summary>
    public static Func<StorageDirectory> DefaultStorage { get; set; } = () => new StorageDirectory();

    /// <summary>The current UTC time for <see cref="Instance"/>.</summary>
    public static Func<DateTime> DefaultUtcNow { get; set; } = () => AppClock.Now.ToUniversalTime();

    public static OAuthController Instance => instance ??= new OAuthController(DefaultStorage(), () => DefaultUtcNow());

    /// <summary>Replaces the single controller (start-up wiring and tests); null makes the next use create a new one.</summary>
    public static void SetInstance(OAuthController? controller) => instance = controller;

    /// <summary>Gives the authorization value of a valid user token, refreshing an expired one first.</summary>
    public void ValidateUserToken(StringBlock success, ErrorBlock failure)
    {
        if (userToken is null) LoadPersistentData();
        if (userToken is null)
        {
            failure(NoUserToken, 0);
            return;
        }
        if (userToken.IsValidAt(utcNow()))
        {
            success(userToken.authorization);
            return;
        }
        if (userToken.refresh_token is not null)
        {
            GenerateUserToken(userToken.refresh_token, success, failure);
            return;
        }
        failure(NoTokenExists, 0);
    }

    /// <summary>Gives the authorization value of a valid client token; an expired one is requested anew, never refreshed.</summary>
    public void ValidateClientToken(StringBlock success, ErrorBlock failure)
    {
        if (clientToken is null) LoadPersistentData();
        if (clientToken is not null && clientToken.IsValidAt(utcNow()))
        {
            success(clientToken.authorization);
            return;
        }
        GenerateClientToken(success, failure);
    }

    /// <summary>Password grant: the member signs in.</summary>
    public void GenerateUserToken(string username, string password, StringBlock success, ErrorBlock failure)
    {
        int started = generation;
        GenerateToken(OAuthConfigZindle.LoginParameters(username, password), token =>
        {
            if (started == generation)
            {
                userToken = token;
                SavePersistentData();
            }
            success(token.authorization);
        }, failure, withAuthHeader: true);
    }

    /// <summary>Refresh grant; any failure is reported as "Refresh Token is not valid.", 401.</summary>
    public void GenerateUserToken(string refresh, StringBlock success, ErrorBlock failure)
    {
        if (refreshing.TryGetValue(refresh, out var waiting))
        {
            waiting.Add((success, failure));
            return;
        }
        var waiters = new List<(StringBlock Success, ErrorBlock Failure)> { (success, failure) };
        refreshing[refresh] = waiters;
        int started = generation;
        GenerateToken(OAuthConfigZindle.refreshParameters(refresh), token =>
        {
            refreshing.Remove(refresh);
            if (started != generation)
            {
                // Signed out while the refresh was on its way: what it brought belongs to nobody.
                NotifyAll(waiters, w => w.Failure(NoUserToken, 0));
                return;
            }
            userToken = token;
            SavePersistentData();
            NotifyAll(waiters, w => w.Success(token.authorization));
        }, (_, _) =>
        {
            refreshing.Remove(refresh);
            NotifyAll(waiters, w => w.Failure(RefreshNotValid, 401));
        }, withAuthHeader: false);
    }

    /// <summary>Refreshes the current user token whether or not it is still valid (after a browser sign-in).</summary>
    public void ForceTokenRefresh(StringBlock success, ErrorBlock failure)
    {
        if (userToken is null) LoadPersistentData();
        if (userToken?.refresh_token is not string refresh)
        {
            failure(userToken is null ? NoUserToken : NoTokenExists, 0);
            return;
        }
        GenerateUserToken(refresh, success, failure);
    }

    /// <summary>Client-credentials grant, for the calls made before anyone signs in.</summary>
    public void GenerateClientToken(StringBlock success, ErrorBlock failure)
    {
        int started = generation;
        GenerateToken(OAuthConfigZindle.clientParams, token =>
        {
            if (started == generation)
            {
                clientToken = token;
                SavePersistentData();
            }
            success(token.authorization);
        }, failure, withAuthHeader: true);
    }

    /// <summary>The one token request of every grant: a form POST to the token endpoint.</summary>
    public void GenerateToken(IEnumerable<KeyValuePair<string, string>> parameters, OAuthBlock success, ErrorBlock failure, bool withAuthHeader)
    {
        ServiceCaller.MakeCall(WebRequest.POST, OAuthConfigZindle.tokenPath, body =>
        {
            var token = OAuthToken.FromJson(body, utcNow());
            if (token is null) failure(TokenFormatInvalid, 539);
            else success(token);
        }, failure, withAuthHeader ? OAuthConfigZindle.basicAuthHeader : null, parameters, null);
    }

    /// <summary>Takes the token of the in-app browser sign-in as the user token.</summary>
    public void SetUserTokenFromOAuth2Flow(OAuth2FlowToken token)
    {
        userToken = new OAuthToken(utcNow())
        {
            access_token = token.AccessToken,
            scope = token.Scope,
            token_type = token.TokenType,
            refresh_token = token.RefreshToken,
            // A lifetime beyond the 32-bit field is capped rather than wrapped into the past.
            expires_in = (int)Math.Clamp(token.ExpiresIn, int.MinValue, int.MaxValue),
        };
        SavePersistentData();
    }

    /// <summary>Takes a token from the browser-hosted login as the user token; it keeps its own creation time.</summary>
    public void SetUserTokenFromWeb(OAuthToken token)
    {
        userToken = token;
        SavePersistentData();
    }

    /// <summary>
    /// Writes each token that is present (client, then user); an absent token leaves its file alone.
    /// A file that cannot be written is logged and its token kept in memory for this run.
    /// </summary>
    public void SavePersistentData()
    {
        Save(oAuthClientTokenDataPath, clientToken);
        Save(oAuthUserTokenDataPath, userToken);
    }

    /// <summary>Reads each token file that exists (client, then user), replacing the token in memory.</summary>
    public void LoadPersistentData()
    {
        clientToken = Load(oAuthClientTokenDataPath) ?? clientToken;
        userToken = Load(oAuthUserTokenDataPath) ?? userToken;
    }

    /// <summary>Forgets both tokens and deletes both files.</summary>
    public void Reset()
    {
        generation++;
        userToken = null;
        clientToken = null;
        Delete(oAuthClientTokenDataPath);
        Delete(oAuthUserTokenDataPath);
    }

    private void Save(string path, OAuthToken? token)
    {
        if (token is null) return;
        try
        {
            NrbfFile.Save(storage, path, TokenFileFormat.ToNrbf(token.ToData()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} could not be saved ({e.GetType().Name}); the token is kept for this run.");
        }
    }

    private void Delete(string path)
    {
        try
        {
            storage.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} could not be deleted ({e.GetType().Name}).");
        }
    }

    /// <summary>A damaged file is set aside as ".damaged" and logged once: it counts as no token rather than locking the member out.</summary>
    private OAuthToken? Load(string path) =>
        NrbfFile.TryLoad(storage, path, TokenFileFormat.FromNrbf, out var data) ? OAuthToken.FromData(data) : null;

    private static void NotifyAll<T>(List<T> waiters, Action<T> notify)
    {
        ExceptionDispatchInfo? first = null;
        foreach (var w in waiters)
        {
            try
            {
                notify(w);
            }
            catch (Exception e)
            {
                first ??= ExceptionDispatchInfo.Capture(e);
            }
        }
        first?.Throw();
    }
}
