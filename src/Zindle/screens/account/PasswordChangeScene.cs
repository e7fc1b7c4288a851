using System.Numerics;
using Zindle.Platform.Animation;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Account;

/// <summary>The "PasswordChange" scene: the mascot, and a card with the three password inputs.</summary>
public static class PasswordChangeScene
{
    private const float FieldWidth = 860f;

    [SceneBuilder(SceneNames.PasswordChange)]
    public static void Build(Scene scene)
    {
        var canvas = AccountBackdrop.Build(scene);
        var root = canvas.Node;
        var c = new PasswordChangeSceneController();
        var side = AccountBackdrop.Side(root);
        c.zindleAnimator = AccountBackdrop.Mascot(side.Node, new Vector2(0.27f, 0.46f), 760, new Vector2(0, -40));
        AccountBackdrop.Bubble(side.Node, "Keep it secret!", new Vector2(0.27f, 0.46f), new Vector2(-120, 470), 640);

        var card = AccountUi.Panel(root, "PasswordPanel", AccountUi.Card, 56);
        card.RectTransform.Place(new Vector2(0.72f, 0.5f), new Vector2(1000, 1290), new Vector2(0, -30));
        side.card = card.RectTransform;
        var node = card.Node;
        var title = AccountUi.Label(node, "Title", "Change your password", 70, AccountUi.Ink, TextAlign.Center, FontWeight.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 100), new Vector2(0, -50), new Vector2(0.5f, 1));
        var rules = AccountUi.Label(node, "Rules", "At least 6 characters, with an upper-case letter, a lower-case letter and a number.", 38, AccountUi.Muted, TextAlign.Center);
        rules.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 110), new Vector2(0, -150), new Vector2(0.5f, 1));

        // The inputs slide inside a window of their own, so a raised input never covers the title.
        var viewport = AccountUi.Element(node, "InputsViewport");
        viewport.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth + 40, 660), new Vector2(0, -270), new Vector2(0.5f, 1));
        viewport.Node.AddComponent<RectMask2D>();
        var inputs = AccountUi.Element(viewport.Node, "passwordInputsUI");
        // Near the top, so that a raised input leaves the window whole and no edge of it peeks out.
        inputs.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 640), new Vector2(0, -2), new Vector2(0.5f, 1));
        c.passwordInputsUI = inputs.Node;
        InputField Row(string group, string name, string caption, int row)
        {
            var (g, input) = AccountUi.LabelledInput(inputs.Node, group, name, caption, caption, FieldWidth, ContentType.Password);
            g.Place(new Vector2(0.5f, 1), g.SizeDelta, new Vector2(0, -row * 210f), new Vector2(0.5f, 1));
            return input;
        }
        // Named as the server's answer names it ("The old password entered is wrong!").
        c.oldPasswordInput = Row("oldPassword", "oldPasswordInput", "Old password", 0);
        c.newPasswordInput = Row("newPassword", "newPasswordInput", "New password", 1);
        c.reEnterNewPasswordInput = Row("reEnterNewPassword", "reEnterNewPasswordInput", "Repeat new password", 2);
        var animator = inputs.Node.AddComponent(new Animator { Controller = InputsSlider.Controller() });
        c.passwordInputsAnimator = animator;
        inputs.Node.AddComponent(new InputsSlider { animator = animator });

        c.changePasswordButton = AccountUi.Button(node, "changePasswordButton", "Change password", AccountUi.Primary);
        c.changePasswordButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(FieldWidth, 132), new Vector2(0, 150), new Vector2(0.5f, 0));
        c.exitButton = AccountUi.LinkButton(node, "exitButton", "Back", AccountUi.Secondary, 42);
        c.exitButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 76), new Vector2(0, 50), new Vector2(0.5f, 0));
        node.AddComponent(new Form { IsDefault = true, SubmitButton = c.changePasswordButton });
        // Typing goes to the old password at once; Esc presses Back, and does nothing while the change is on its way.
        node.AddComponent(new FocusScope { InitialFocus = () => c.oldPasswordInput, CancelButton = c.exitButton });

        var alert = AccountBackdrop.Alert(side.Node);
        AccountBackdrop.Version(root).Text = Zindle.Core.ZindleStrings.VersionNumberLabel();
        var controller = scene.CreateNode("PasswordChangeSceneController");
        // The timers live on an active node: the alert panel itself is hidden between alerts.
        c.alertObject = controller.AddComponent(new AlertPanel { alertObject = alert });
        controller.AddComponent(c);
    }
}
