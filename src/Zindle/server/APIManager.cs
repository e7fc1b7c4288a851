using Zindle.Records;

namespace Zindle.Server;

/// <summary>
/// The screens' only way to the workspace. Each operation first gets an "Authorization" value from
/// the token manager (the member's token, or the client token before sign-in), then hands it to
/// its endpoint group. Exactly one of success and failure is called, on the main thread.
/// </summary>
public sealed class APIManager
{
    private static APIManager? instance;

    public readonly OAuthController oauthController;
    public readonly UserController userController;
    public readonly ProfileController profileController;
    public readonly ProfilePictureController profilePictureController;
    public readonly LeaderboardController leaderboardController;
    public readonly QuizController quizController;
    public readonly BuzzController buzzController;

    public APIManager(OAuthController oauthController)
    {
        this.oauthController = oauthController;
        userController = UserController.Instance;
        profileController = ProfileController.Instance;
        profilePictureController = ProfilePictureController.Instance;
        leaderboardController = LeaderboardController.Instance;
        quizController = QuizController.Instance;
        buzzController = BuzzController.Instance;
    }

    public static APIManager Instance => instance ??= new APIManager(OAuthController.Instance);

    /// <summary>Replaces the facade (start-up wiring and tests); null makes the next use create one again.</summary>
    public static void SetInstance(APIManager? manager) => instance = manager;

    /// <summary>Runs <paramref name="call"/> with the member's authorization; a token failure goes to <paramref name="failure"/> and nothing is sent.</summary>
    public void ValidatedCall(StringBlock call, ErrorBlock failure) => oauthController.ValidateUserToken(call, failure);

    private void ClientCall(StringBlock call, ErrorBlock failure) => oauthController.ValidateClientToken(call, failure);

    // Account, configuration and tokens

    /// <summary>The workspace configuration, with the member's token when there is a usable one, else with the client token.</summary>
    public void GetConfig(SuccessBlock<CorvaneConfig> success, ErrorBlock failure) =>
        oauthController.ValidateUserToken(
            auth => userController.GetConfig(auth, success, failure),
            (_, _) => ClientCall(auth => userController.GetConfig(auth, success, failure), failure));

    public void Login(string username, string password, StringBlock success, ErrorBlock failure) =>
        oauthController.GenerateUserToken(username, password, success, failure);

    public void SetUserTokenFromOAuth2Flow(OAuth2FlowToken token) => oauthController.SetUserTokenFromOAuth2Flow(token);

    public void SetUserTokenFromWeb(OAuthToken token) => oauthController.SetUserTokenFromWeb(token);

    public void ChangePassword(PasswordChangeRequest password, VoidBlock success, ErrorBlock failure) =>
        ValidatedCall(auth => userController.ChangePassword(auth, password, success, failure), failure);

    public void ValidateUser(UserValidation userValidation, StringBlock success, ErrorBlock failure) =>
        ClientCall(auth => userController.ValidateUser(auth, userValidation, success, failure), failure);

    public void ActivateUser(UserActivation userActivation, VoidBlock success, ErrorBlock failure) =>
        ClientCall(auth => userController.ActivateUser(auth, userActivation, success, failure), failure);

    public void GetPrivacyPolicy(StringBlock success, ErrorBlock failure) =>
        ClientCall(auth => userController.GetPrivacyPolicy(auth, success, failure), failure);

    public void GetUser(SuccessBlock<User> success, ErrorBlock failure) =>
        ValidatedCall(auth => userController.GetUser(auth, success, failure), failure);

    public void GetLocation(int locationId, SuccessBlock<Location> success, ErrorBlock failure) =>
        ValidatedCall(auth => userController.GetLocation(auth, locationId, success, failure), failure);

    public void GetRegions(SuccessBlock<Region[]> success, ErrorBlock failure) =>
        ValidatedCall(auth => userController.GetRegions(auth, success, failure), failure);

    public void DestroyUserToken(SuccessBlock<string> success, ErrorBlock failure) =>
        ValidatedCall(auth => userController.DestroyUserToken(auth, success, failure), failure);

    public void ResetPassword(string identifier, VoidBlock success, ErrorBlock failure) =>
        ClientCall(auth => userController.ResetPassword(auth, identifier, success, failure), failure);

    public void ResetOAuthController() => oauthController.Reset();

    // Quiz and buzz

    public void GetMonthlyRounds(DateTime from, DateTime to, SuccessBlock<Round[]> success, ErrorBlock failure) =>
        ValidatedCall(auth => quizController.GetMonthlyRounds(auth, from, to, success, failure), failure);

    public void GetSingleRound(string roundID, SuccessBlock<Round> success, ErrorBlock failure) =>
        ValidatedCall(auth => quizController.GetSingleRound(auth, roundID, success, failure), failure);

    /// <summary>
    /// Posts responses. A final post is written to the pending store before anything goes out (the
    /// token refresh included) and leaves it when the workspace accepts it, so a failure, a closed
    /// window or a killed process never loses the answer.
    /// </summary>
    public void PostAttempt(UserResponse[] responses, bool finalAttempt, VoidBlock success, ErrorBlock failure)
    {
        if (!finalAttempt)
        {
            ValidatedCall(auth => quizController.PostAttempt(auth, responses, false, success, failure), failure);
            return;
        }
        var kept = PendingPost.Begin(responses);
        ValidatedCall(auth => quizController.PostKept(auth, responses, kept, success, failure), (error, code) =>
        {
            kept.Failed();
            failure(error, code);
        });
    }

    public void PostAttemptWithInstantPrize(UserResponse[] responses, SuccessBlock<InstantPrizeWin> success, ErrorBlock failure) =>
        ValidatedCall(auth => quizController.PostAttemptWithInstantPrize(auth, responses, success, failure), failure);

    public void GetBuzzRound(int locationId, SuccessBlock<Round> success, ErrorBlock failure) =>
        ValidatedCall(auth => buzzController.GetBuzzRound(auth, locationId, success, failure), failure);

    public void PostStoreBuzzAttempt(StoreBuzzAttempt response, VoidBlock success, ErrorBlock failure) =>
        ValidatedCall(auth => buzzController.PostStoreBuzzAttempt(auth, response, success, failure), failure);

    public void PostFreeBuzzAttempt(BuzzAttempt response, VoidBlock success, ErrorBlock failure) =>
        ValidatedCall(auth => buzzController.PostFreeBuzzAttempt(auth, response, success, failure), failure);

    // Profile, picture and leaderboard

    public void PutUserAvatar(byte[] imageData, string fileName, SuccessBlockWithStatusCode<string> success, ErrorBlock failure) =>
        ValidatedCall(auth => profilePictureController.PutUserAvatar(auth, imageData, fileName, success, failure), failure);

    public void GetUserStatistics(SuccessBlock<UserStatistics> success, ErrorBlock failure) =>
        ValidatedCall(auth => profileController.GetUserStatistics(auth, success, failure), failure);

    public void GetSponsor(SuccessBlockWithStatusCode<Sponsor> success, ErrorBlock failure) =>
        ValidatedCall(auth => profileController.GetSponsor(auth, success, failure), failure);

    public void GetInstantPrizePot(SuccessBlock<InstantPrizePot> success, ErrorBlock failure) =>
        ValidatedCall(auth => profileController.GetInstantPrizePot(auth, success, failure), failure);

    public void GetLeaderboard(string? year, string? month, AreaFilter filterByArea, SuccessBlock<LeaderboardData> success,
        ErrorBlock failure, string? regionId = null) =>
        ValidatedCall(auth => leaderboardController.GetLeaderboard(auth, year, month, filterByArea, success, failure, regionId), failure);

    public void GetPrizeVault(SuccessBlock<PrizeHTML> success, ErrorBlock failure) =>
        ValidatedCall(auth => leaderboardController.GetPrizeVault(auth, success, failure), failure);
}
