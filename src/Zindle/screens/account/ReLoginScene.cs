/*
 * Adds a sign-in button to the card from MessageScene and gives that button to a
 * ReLoginSceneController, which handles the click. The button is also the form's submit button and
 * the focus scope's default.
 */
using System.Numerics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Account;

/// <summary>The "ReLogin" scene: the session has ended, sign in again.</summary>
public static class ReLoginScene
{
    [SceneBuilder(SceneNames.ReLogin)]
    public static void Build(Scene scene)
    {
        var card = MessageScene.Card(scene, "Your session has ended",
            "For your security you have been signed out. Please sign in again to carry on playing.", "See you in a second!");
        var button = AccountUi.Button(card, "loginButton", "Sign in again", AccountUi.Primary);
        // Spans 80 to 212 units above the card's bottom, clear of the message, which ends 300
        // above it.
        button.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(760, 132), new Vector2(0, 80), new Vector2(0.5f, 0));
        card.AddComponent(new Form { IsDefault = true, SubmitButton = button });
        card.AddComponent(new FocusScope { DefaultButton = button });
        scene.CreateNode("ReLoginSceneController").AddComponent(new ReLoginSceneController { loginButton = button });
    }
}
