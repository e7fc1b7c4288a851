/*
 * Sends the requests around a member's account: set-up, sign-up, password, lookups and logout.
 * Each method builds a URL from UserConfig, adds the Authorization header and hands the request to
 * ServiceCaller, which answers later on the main thread. Calls that need data run the body through
 * EndpointAnswer.Parse, so an unreadable 2xx answer becomes a failure with code 539; the others
 * ignore the body and treat a 2xx status as success. In the sign-up flow, ValidateUser comes
 * before ActivateUser because it yields the key.
 */
using System.Globalization;
using Zindle.Core;
using Zindle.Records;

namespace Zindle.Server;

/// <summary>Configuration, member, location, regions, sign-up, privacy policy, password and logout requests.</summary>
public sealed class UserController
{
    private static UserController? instance;

    /// <summary>
    /// Created on first use and then shared; requests leave nothing behind in it, as their state
    /// lives in the callbacks.
    /// </summary>
    public static UserController Instance => instance ??= new UserController();

    /// <summary>
    /// Each address is joined anew on every read, so a request uses the server paths as they stand
    /// when it is made.
    /// </summary>
    public static class UserConfig
    {
        public static string getConfig => ServerConfiguration.serverPath + APIEndPoints.config;
        public static string changePassword => ServerConfiguration.serverPath + APIEndPoints.changePassword;
        public static string getUser => ServerConfiguration.serverPath + APIEndPoints.user;
        public static string getLocation => ServerConfiguration.serverPath + APIEndPoints.getLocation;
        public static string getRegions => ServerConfiguration.serverPath + APIEndPoints.getRegions;
        public static string forgottenPassword => ServerConfiguration.serverPath + APIEndPoints.forgotPassword;
        public static string validateUser => ServerConfiguration.serverPath + APIEndPoints.validateUser;
        public static string activateUser => ServerConfiguration.serverPath + APIEndPoints.activateUser;
        public static string privacyPolicy => ServerConfiguration.serverPath + APIEndPoints.privacyPolicy;
        /// <summary>
        /// Built on oauthPath, unlike the other addresses here, which start from serverPath.
        /// </summary>
        public static string destroyUserToken => ServerConfiguration.oauthPath + APIEndPoints.destroyUserToken;
    }

    /// <summary>The workspace configuration; <c>hasZindle</c> says whether the raw body mentions "zindle" anywhere.</summary>
    public void GetConfig(string auth, SuccessBlock<CorvaneConfig> success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.GET, UserConfig.getConfig, body => EndpointAnswer.Parse(body, b =>
        {
            var config = JsonRecords.FromJson<CorvaneConfig>(b);
            // Searches the raw text, not the parsed record, so a match in a key or a value counts;
            // the comparison is case-sensitive. It runs inside the parse step, before success sees
            // the config.
            config.hasZindle = b.Contains(config.ZindleConfigKey, StringComparison.Ordinal);
            return config;
        }, c => success(c), failure), failure, EndpointAnswer.Authorized(auth));

    /// <summary>
    /// The two-parameter lambda matters: it selects the status overload, the one that sends a real
    /// PUT. With a one-parameter lambda the other overload would be chosen, and that turns every
    /// method except GET into a POST.
    /// </summary>
    public void ChangePassword(string auth, PasswordChangeRequest passwordChange, VoidBlock success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.PUT, UserConfig.changePassword, (string _, int _) => success(), failure,
            EndpointAnswer.Authorized(auth), null, JsonHelper.toJsonData(passwordChange));

    /// <summary>Checks a sign-up; success gives the key the activation must present.</summary>
    public void ValidateUser(string auth, UserValidation userValidation, StringBlock success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.POST, UserConfig.validateUser,
            body => EndpointAnswer.Parse(body, JsonRecords.FromJson<KeyForUserValidation>, k => success(k.resetKey ?? ""), failure),
            failure, EndpointAnswer.Authorized(auth), null, JsonHelper.toJsonData(userValidation));

    /// <summary>
    /// The activation is serialised before MakeCall starts, so changing it afterwards does not
    /// alter the request, and an exception from serialising reaches the caller, not failure.
    /// </summary>
    public void ActivateUser(string auth, UserActivation userActivation, VoidBlock success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.POST, UserConfig.activateUser, _ => success(), failure,
            EndpointAnswer.Authorized(auth), null, JsonHelper.toJsonData(userActivation));

    /// <summary>The privacy policy as HTML text.</summary>
    public void GetPrivacyPolicy(string auth, StringBlock success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.GET, UserConfig.privacyPolicy,
            body => EndpointAnswer.Parse(body, JsonRecords.FromJson<ContentHTML>, c => success(c.content ?? ""), failure),
            failure, EndpointAnswer.Authorized(auth));

    /// <summary>
    /// Result insists on an object under "result", so an answer such as {"result":null} ends in
    /// failure instead of success with a blank user.
    /// </summary>
    public void GetUser(string auth, SuccessBlock<User> success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.GET, UserConfig.getUser,
            body => EndpointAnswer.Parse(body, EndpointAnswer.Result<User>, u => success(u), failure),
            failure, EndpointAnswer.Authorized(auth));

    /// <summary>
    /// The invariant culture keeps the id's text independent of the device's language settings; 42
    /// gives "?id=42".
    /// </summary>
    public void GetLocation(string auth, int locationId, SuccessBlock<Location> success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.GET, UserConfig.getLocation + "?id=" + locationId.ToString(CultureInfo.InvariantCulture),
            body => EndpointAnswer.Parse(body, EndpointAnswer.Result<Location>, l => success(l), failure),
            failure, EndpointAnswer.Authorized(auth));

    /// <summary>
    /// The array is copied inside the parse step, so a format error raised while reading the
    /// elements is still caught by Parse and reported to failure.
    /// </summary>
    public void GetRegions(string auth, SuccessBlock<Region[]> success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.GET, UserConfig.getRegions,
            body => EndpointAnswer.Parse(body, b => JsonHelper.getJsonArray<Region>(b).ToArray(), r => success(r), failure),
            failure, EndpointAnswer.Authorized(auth));

    /// <summary>Asks the workspace to forget the member's token at logout.</summary>
    public void DestroyUserToken(string auth, SuccessBlock<string> success, ErrorBlock failure) =>
        ServiceCaller.MakeFormDataCall(WebRequest.POST, UserConfig.destroyUserToken,
            (_, code) => success("DESTROY SUCCESS: " + code.ToString(CultureInfo.InvariantCulture)), failure, EndpointAnswer.Authorized(auth));

    /// <summary>
    /// Success means only that the status was 2xx; whatever the body says is dropped, so callers
    /// cannot learn from it whether the identifier was known.
    /// </summary>
    public void ResetPassword(string auth, string identifier, VoidBlock success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.POST, UserConfig.forgottenPassword, _ => success(), failure,
            EndpointAnswer.Authorized(auth), null, JsonHelper.toJsonData(new Identifiable(identifier)));
}
