/*
 * Holds the app's fixed message texts as constants and builds the few texts that depend on data,
 * such as a push topic, a photo file name, a version label and amounts. The builders keep no
 * state. Two of them have an overload without the clock or version argument; it fetches that value
 * and passes it to the overload that does the work, so the latter can be called with a chosen
 * value. Numbers are formatted with the invariant culture, so the device language does not alter
 * them. Texts containing "{0}" are templates and must go through their builder before they are
 * shown.
 */
using System.Globalization;
using System.Text;

namespace Zindle.Core;

/// <summary>Every user-facing message the code puts on screen, and the names and labels built from data.</summary>
public static class ZindleStrings
{
    // Message texts, in catalogue order. "\n" is a line break; "{0}" is filled in where noted.
    public const string answerCorrectTitle = "CORRECT!";
    public const string answerIncorrectTitle = "INCORRECT!";
    public const string timeIsUpTitle = "TIME'S UP!";
    public const string answerScoreTitle = "YOU HAVE EARNED";
    /// <summary>
    /// The XP figures here and in the messages below are plain text, not computed, so a change to
    /// the awarded amounts must be repeated in each of them. A correct answer adds up to 100 + 150
    /// = 250 XP.
    /// </summary>
    public const string answerCorrectMessage = "Attempt: +100XP\nCorrect Answer: +150XP\n\nWELL DONE!!!";
    /// <summary>
    /// Ends in a line break, so an answer appended to it starts on its own line; keep that ending
    /// when rewording.
    /// </summary>
    public const string singleAnswerIncorrectMessage = "Attempt: +100XP\n\nThe correct answer was:\n";
    public const string multipleAnswerIncorrectMessage = "Attempt: +100XP\n\nThe correct answers were:\n";
    /// <summary>
    /// Same amounts as answerCorrectMessage, but the closing praise gives way to the note that the
    /// XP counts towards the year only.
    /// </summary>
    public const string answerCorrectMessageLastMonth = "Attempt: +100XP\nCorrect Answer: +150XP\n\nXP only awarded to your yearly XP and not your monthly XP.";
    /// <summary>
    /// The note about yearly XP comes before the prompt, so that the prompt stays last and an
    /// appended answer follows it directly.
    /// </summary>
    public const string singleAnswerIncorrectMessageLastMonth = "Attempt: +100XP\nXP only awarded to your yearly XP and not your monthly XP.\n\nThe correct answer was:\n";
    public const string multipleAnswerIncorrectMessageLastMonth = "Attempt: +100XP\nXP only awarded to your yearly XP and not your monthly XP.\nThe correct answers were:\n";
    public const string endOfStoreBuzzMessage = "YOU HAVE COMPLETED YOUR GROUP BUZZ SESSION!\n\nYOUR STORE WILL GET THEIR 1,000 XP THIS SUNDAY.";
    public const string endOfSoloBuzzMessage = "YOU HAVE COMPLETED YOUR BUZZ SESSION!\n\nYOU'LL GET YOUR 1,000 XP THIS SUNDAY.";
    public const string endOfCustomBuzzMessage = "YOU HAVE COMPLETED YOUR\nCUSTOM BUZZ SESSION!\n\nGOOD JOB!";
    public const string loginNoConnection = "Please check your internet connection";
    public const string serverError = "I'm having trouble connecting right now";
    public const string serverErrorNoConfig = "Server configuration problem. Contact support.";
    public const string loginMissingCredentials = "Username or password not entered!";
    public const string loginIncorrectCredentials = "Username or password is incorrect!";
    public const string loginSendReminderNoUsername = "Please enter your username";
    public const string loginReminderSentSuccess = "A reset link has been sent to you!";
    public const string webLoginInProgress = "Loading, please wait...";
    public const string webLoginFail = "Log in error, please try again";
    public const string androidAuthenticationNotSupported = "Log in not possible. Check your device for updates.";
    public const string zindleAccessDenied = "Zindle is not available to you!\nPlease contact support";
    public const string validationEmptyFields = "Make sure you fill everything in!";
    public const string validationFieldsDontMatch = "These don't match!\nTry again";
    /// <summary>
    /// The minimum of 6 is written into the text, so it holds only while the check that leads to
    /// this message uses the same number.
    /// </summary>
    public const string validationPasswordTooShort = "Your password must be at least 6 characters long!";
    public const string validationPasswordNoUppercase = "Your password must contain at least one uppercase letter!";
    public const string validationPasswordNoLowercase = "Your password must contain at least one lowercase letter!";
    public const string validationPasswordNoNumbers = "Your password must contain at least one number!";
    public const string setAccountFailNotValid = "That URL isn't right!\nPlease try again";
    public const string privacyPolicyTitle = "PRIVACY POLICY";
    public const string privacyPolicyNotFound = "We can't access the privacy policy right now, try again later";
    public const string signUpWelcomeMessage = "Welcome to Zindle!\nLet's sign you up...";
    public const string signUpValidationPrivacyPolicyNotAgreed = "You must agree to the privacy policy before signing up";
    public const string signUpValidationEmailNotValid = "Your email address is not valid, please try again";
    public const string signUpValidationInvalidUser = "That user cannot be set up, please double check your details";
    public const string signUpNotAvailable = "User sign up is not available right now";
    public const string signUpActivationGenericError = "We can't activate your account right now, try again later";
    public const string signUpActivationEmailAlreadyExistsError = "An account has already been set up with that email, contact support";
    public const string passwordChangeWelcomeMessage = "Time for a change, eh?";
    public const string passwordChangeSuccessMessage = "Well done!\nYour password has been changed";
    public const string passwordChangeValidationOldAndNewPasswordsMatch = "Your new password needs to be different!\nTry again";
    public const string passwordChangeValidationPasswordRepeatDoesntMatch = "The repeated password doesn't match!\nTry again";
    public const string passwordChangeServerValidationRequirementsNotMet = "Password requirements not met!\nCheck and try again";
    public const string passwordChangeServerValidationOldPasswordIncorrect = "The old password entered is wrong!\nTry again";
    public const string questionAlreadyCompleted = "You have already completed that question. Try another!";
    public const string questionInvalidFormat = "This question isn't quite ready. Why not try another?";
    public const string questionServerError = "There seems to be a problem with your internet connection";
    public const string spotPrizeDelivery = "Your prize will be with you soon!";
    /// <summary>
    /// "{0}" receives the text from RewardValueText, which already carries the pound sign: a value
    /// of 5 gives "increased by £5.". A sign added here would appear twice.
    /// </summary>
    public const string instantPrizeDelivery = "Your Rewards balance in Kudora has been increased by {0}.";

    // The outbox of answers not yet sent, the unreachable workspace, and a second copy of the game.
    public const string pendingAnswerWaiting = "1 answer waiting to be sent";
    /// <summary>
    /// Used for every count except 1, zero included, so 0 gives "0 answers waiting to be sent". The
    /// singular has its own constant because only the plural carries a placeholder.
    /// </summary>
    public const string pendingAnswersWaiting = "{0} answers waiting to be sent";
    public const string sendNowButton = "Send now";
    public const string workspaceUnreachable = "Can't reach your workspace";
    public const string tryAgainButton = "Try again";
    public const string alreadyRunning = "Zindle is already running";

    /// <summary>
    /// The member's own push topic: "user_" and the unpadded standard Base64 of the lower-cased
    /// name's UTF-8 bytes ("+" and "/" stay). Lower-casing ignores the culture so that a device
    /// language never changes the topic.
    /// </summary>
    public static string FirebaseUserTopicName(string? userName)
    {
        // A null name is treated as an empty one instead of throwing. Lower-casing has to come
        // before the encoding, because Base64 of "Al" and "al" differs and one member would
        // otherwise end up with two topics depending on how the name was typed.
        string base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes((userName ?? "").ToLowerInvariant()));
        // Base64 uses "=" only as padding at the end, so trimming the joined text removes nothing
        // else. For "Al" the bytes of "al" encode to "YWw=", and the topic becomes "user_YWw".
        return ("user_" + base64).TrimEnd('=');
    }

    /// <summary>File name, without extension, for a new avatar photo taken now by the app clock.</summary>
    public static string ProfilePhotoFileName(int userId) => ProfilePhotoFileName(userId, AppClock.Now);

    /// <summary>
    /// The result depends only on the arguments and the timestamp helper, as the time is handed in.
    /// User 42 gives "profile-image-42-" followed by the timestamp, so photos of different users
    /// never share a name.
    /// </summary>
    public static string ProfilePhotoFileName(int userId, DateTime now) =>
        "profile-image-" + userId.ToString(CultureInfo.InvariantCulture) + "-" + DateFormatHelper.toImageTimeStamp(now);

    /// <summary>
    /// Reads the version at each call. The overload below returns an empty text for a null or empty
    /// version, so the "v " prefix never stands alone.
    /// </summary>
    public static string VersionNumberLabel() => VersionNumberLabel(AppVersion.Text);

    /// <summary>"v " and the version, or "" without one.</summary>
    public static string VersionNumberLabel(string? version) => string.IsNullOrEmpty(version) ? "" : "v " + version;

    /// <summary>A reward value as the prize panel shows it: the pound sign and the plain number.</summary>
    public static string RewardValueText(int rewardValue) => "£" + rewardValue.ToString(CultureInfo.InvariantCulture);

    /// <summary>The outbox banner's text for <paramref name="count"/> stored answers.</summary>
    public static string PendingAnswersText(int count) =>
        count == 1 ? pendingAnswerWaiting : string.Format(CultureInfo.InvariantCulture, pendingAnswersWaiting, count);

    /// <summary><see cref="instantPrizeDelivery"/> for a reward value.</summary>
    public static string InstantPrizeDeliveryMessage(int rewardValue) =>
        string.Format(CultureInfo.InvariantCulture, instantPrizeDelivery, RewardValueText(rewardValue));
}
