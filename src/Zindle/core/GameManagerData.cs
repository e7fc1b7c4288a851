/*
 * Carries the saved values between GameManager's live fields and its state file: ToData fills one,
 * LoadPersistentData copies one back.
 */
namespace Zindle.Core;

/// <summary>The persisted part of the app state, written and read whole.</summary>
public class GameManagerData
{
    public bool firstTimeOnboard;
    public string? currentAccountURL;
    public string? currentFirebaseTopicPrefix;
    public bool currentFullLeaderboardDisplay;
    public string? currentUserCookies;
    public string? lastLoggedInUsername;
    /// <summary>
    /// A percentage: SetMasterVolume clamps it to 0..100, and start-up divides by 100.
    /// </summary>
    public int masterSFXVolume;
    public string? currentProfilePictureFilename;
    public string? lastProfilePictureFilename;
    public string? currentSponsorImage;
    public string? currentSponsorLink;
    public string? currentSponsorDisplayType;
}
