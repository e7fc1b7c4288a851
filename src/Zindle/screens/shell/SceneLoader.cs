using Zindle.Platform.Diagnostics;
using Zindle.Platform.Scenes;
using Zindle.Records;

namespace Zindle.Screens.Shell;

/// <summary>
/// The one way between screens. It remembers the screen left last and the last landscape side,
/// and turns the screen through the "OrientationChange" scene for the portrait-only photo screen.
/// Lives on the surviving app-state object.
/// </summary>
public sealed class SceneLoader : Component
{
    public string lastSceneLoadedName = SceneNames.Profile;
    public string nextSceneToLoadName = SceneNames.Profile;
    public ScreenOrientation lastLandscapeScreenOrientation = ScreenOrientation.LandscapeLeft;
    public ScreenOrientation nextSceneScreenOrientation = ScreenOrientation.LandscapeLeft;
    private readonly string orientationChangeSceneName = SceneNames.OrientationChange;

    /// <summary>Every load asked for, by name, whether or not the build has that scene.</summary>
    public event Action<string>? LoadRequested;

    public string OrientationChangeSceneName => orientationChangeSceneName;

    /// <summary>The app state's navigator, else the one on the host's surviving objects.</summary>
    public static SceneLoader? Of(SceneHost host) =>
        Zindle.Core.GameManager.Instance?.sceneLoader ?? host.Persistent.FindComponent<SceneLoader>();

    public void LoadScene(string sceneName)
    {
        LoadRequested?.Invoke(sceneName);
        Log.Info("Loading scene " + sceneName);
        // Screens still being built must not strand the member: the request is on record and the
        // screen stays, its "last screen" and turn untouched. A turn towards such a screen never starts.
        string missing = !Host.HasScene(sceneName) ? sceneName
            : sceneName == orientationChangeSceneName && !Host.HasScene(nextSceneToLoadName) ? nextSceneToLoadName
            : "";
        if (missing.Length > 0)
        {
            if (missing != sceneName) LoadRequested?.Invoke(missing);
            Log.Error($"The scene '{missing}' is not part of this build.");
            return;
        }
        string active = Host.Active.Name;
        if (active != orientationChangeSceneName) lastSceneLoadedName = active;
        var orientation = DeviceScreen.Orientation;
        if (DeviceScreen.IsLandscape(orientation)) lastLandscapeScreenOrientation = orientation;
        Host.LoadScene(sceneName);
    }

    /// <summary>Whether this build has the scene (entries that lead to one it lacks are not shown).</summary>
    public bool HasScene(string sceneName) => Host.HasScene(sceneName);

    public void LoadLastScene() => LoadScene(lastSceneLoadedName);

    public void LoadSceneWithOrientationChange(string sceneName, ScreenOrientation orientation)
    {
        nextSceneToLoadName = sceneName;
        nextSceneScreenOrientation = orientation;
        LoadScene(orientationChangeSceneName);
    }

    public void LoadLastSceneWithOrientationChange(ScreenOrientation orientation)
    {
        nextSceneToLoadName = lastSceneLoadedName;
        nextSceneScreenOrientation = orientation;
        LoadScene(orientationChangeSceneName);
    }

    public void LoadSceneForQuestion(Question question) => LoadScene(SceneForQuestionType(question.zindleQuestionType));

    /// <summary>True when the host can load the game scene of the question's type.</summary>
    public static bool HasGameFor(SceneHost host, Question question) => host.HasScene(SceneForQuestionType(question.zindleQuestionType));

    /// <summary>The game scene of a question type; a type outside the table plays as multiple choice.</summary>
    public static string SceneForQuestionType(ZindleQuestionType type) => type switch
    {
        ZindleQuestionType.Catapult => SceneNames.Catapult,
        ZindleQuestionType.PennyPusher => SceneNames.PennyPusher,
        ZindleQuestionType.Shootout => SceneNames.Shootout,
        ZindleQuestionType.Standard => SceneNames.MCQ,
        ZindleQuestionType.TheClaw => SceneNames.TheClaw,
        ZindleQuestionType.WhackAMole => SceneNames.WhackAMole,
        _ => SceneNames.MCQ,
    };
}
