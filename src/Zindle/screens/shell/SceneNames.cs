/*
 * Holds the scene names as compile-time constants, which lets them serve as case labels in
 * ShellTabs.TabFor and as arguments of the SceneBuilder attribute, and gathers them in one list.
 */
namespace Zindle.Screens.Shell;

/// <summary>Every scene the app loads or tests by name; no other place defines scene names.</summary>
public static class SceneNames
{
    public const string Login = "Login";
    public const string ReLogin = "ReLogin";
    public const string SignUp = "SignUp";
    public const string ForceUpdate = "ForceUpdate";
    public const string PasswordChange = "PasswordChange";
    public const string Profile = "Profile";
    public const string ProfilePicture = "ProfilePicture";
    public const string OrientationChange = "OrientationChange";
    /// <summary>
    /// ShellTabs.TabFor maps this name and the next to the one Questions tab; a further variant has
    /// to be added there too, or its screen marks no tab.
    /// </summary>
    public const string QuestionsForTablet = "QuestionsForTablet";
    public const string QuestionsForPhone = "QuestionsForPhone";
    public const string Leaderboard = "Leaderboard";
    public const string BuzzHost = "BuzzHost";
    public const string BuzzPlayer = "BuzzPlayer";
    public const string BuzzCustomSetup = "BuzzCustomSetup";
    public const string BuzzCustomHost = "BuzzCustomHost";
    public const string Catapult = "Catapult";
    public const string PennyPusher = "PennyPusher";
    public const string Shootout = "Shootout";
    public const string MCQ = "MCQ";
    public const string TheClaw = "TheClaw";
    public const string WhackAMole = "WhackAMole";

    /// <summary>
    /// Kept by hand: a constant added above is missing here until it is entered as well, and
    /// nothing in the compiler reports the gap.
    /// </summary>
    public static IReadOnlyList<string> All { get; } =
    [
        Login, ReLogin, SignUp, ForceUpdate, PasswordChange, Profile, ProfilePicture, OrientationChange,
        QuestionsForTablet, QuestionsForPhone, Leaderboard, BuzzHost, BuzzPlayer, BuzzCustomSetup, BuzzCustomHost,
        Catapult, PennyPusher, Shootout, MCQ, TheClaw, WhackAMole,
    ];
}
