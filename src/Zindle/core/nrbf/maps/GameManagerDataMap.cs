/*
 * Translates the saved game state between GameManagerData and a class record, member by member.
 * ToNrbf gives a record that NrbfWriter can write, and FromNrbf takes one such as NrbfReader
 * returns. The two methods are tied only by the member names, so a name changed in one of them
 * must be changed in the other.
 */
namespace Zindle.Core.Nrbf;

/// <summary>The state file: one <c>GameManagerData</c> record with its twelve members in declared order.</summary>
public static class GameManagerDataMap
{
    public const string ClassName = "GameManagerData";

    /// <summary>
    /// The order of these calls counts, because the format stores the member names first and then
    /// the values in the same sequence.
    /// </summary>
    public static NrbfObject ToNrbf(GameManagerData d) =>
        new NrbfObject(ClassName)
            .Add("firstTimeOnboard", d.firstTimeOnboard)
            .Add("currentAccountURL", d.currentAccountURL)
            .Add("currentFirebaseTopicPrefix", d.currentFirebaseTopicPrefix)
            .Add("currentFullLeaderboardDisplay", d.currentFullLeaderboardDisplay)
            .Add("currentUserCookies", d.currentUserCookies)
            .Add("lastLoggedInUsername", d.lastLoggedInUsername)
            .Add("masterSFXVolume", d.masterSFXVolume)
            .Add("currentProfilePictureFilename", d.currentProfilePictureFilename)
            .Add("lastProfilePictureFilename", d.lastProfilePictureFilename)
            .Add("currentSponsorImage", d.currentSponsorImage)
            .Add("currentSponsorLink", d.currentSponsorLink)
            .Add("currentSponsorDisplayType", d.currentSponsorDisplayType);

    /// <summary>Members the file lacks keep the values of <paramref name="defaults"/>.</summary>
    public static GameManagerData FromNrbf(NrbfObject o, GameManagerData defaults)
    {
        // Checked first: a record of another class would lack these members and otherwise come out
        // as plain defaults instead of an error.
        QuizRecordMap.Expect(o, ClassName);
        // Builds a new object and only reads from defaults, which must not be null. A file without
        // masterSFXVolume, for example, yields defaults.masterSFXVolume.
        return new GameManagerData
        {
            firstTimeOnboard = o.GetBoolean("firstTimeOnboard", defaults.firstTimeOnboard),
            currentAccountURL = o.GetString("currentAccountURL", defaults.currentAccountURL),
            currentFirebaseTopicPrefix = o.GetString("currentFirebaseTopicPrefix", defaults.currentFirebaseTopicPrefix),
            currentFullLeaderboardDisplay = o.GetBoolean("currentFullLeaderboardDisplay", defaults.currentFullLeaderboardDisplay),
            currentUserCookies = o.GetString("currentUserCookies", defaults.currentUserCookies),
            lastLoggedInUsername = o.GetString("lastLoggedInUsername", defaults.lastLoggedInUsername),
            masterSFXVolume = o.GetInt32("masterSFXVolume", defaults.masterSFXVolume),
            currentProfilePictureFilename = o.GetString("currentProfilePictureFilename", defaults.currentProfilePictureFilename),
            lastProfilePictureFilename = o.GetString("lastProfilePictureFilename", defaults.lastProfilePictureFilename),
            currentSponsorImage = o.GetString("currentSponsorImage", defaults.currentSponsorImage),
            currentSponsorLink = o.GetString("currentSponsorLink", defaults.currentSponsorLink),
            currentSponsorDisplayType = o.GetString("currentSponsorDisplayType", defaults.currentSponsorDisplayType),
        };
    }
}
