using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Account;

/// <summary>The "ReLogin" screen after a session ended: its one button goes back to "Login".</summary>
public sealed class ReLoginSceneController : Component
{
    public Button? loginButton;

    private SceneLoader? sceneLoader;

    protected override void Start()
    {
        sceneLoader = SceneLoader.Of(Host);
        if (loginButton != null) loginButton.OnClick += LoadLoginScene;
    }

    public void LoadLoginScene()
    {
        if (sceneLoader != null) sceneLoader.LoadScene(SceneNames.Login);
        else Host.LoadScene(SceneNames.Login);
    }
}
