/*
 * Builds the node tree of the sign-in screen and hands its parts to one LoginSceneController,
 * which does the work once the scene runs. Build creates the controller object first, fills its
 * fields while placing the controls, and attaches it to a node only at the end. Three panels start
 * hidden: the password reminder, the web sign-in notice and the workspace panel from
 * BuildAccountPanel. The rows of the card are placed by fixed offsets from its top or bottom edge,
 * so changing one height means checking its neighbours and the panels that cover them.
 */
using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Account;

/// <summary>The "Login" scene: backdrop and mascot on the left, the sign-in card on the right.</summary>
public static class LoginScene
{
    private const float CardWidth = 1000f;
    private const float CardHeight = 1290f;
    /// <summary>
    /// Centred in the 1000-unit card, a field leaves (1000 - 860) / 2 = 70 units free on either
    /// side.
    /// </summary>
    private const float FieldWidth = 860f;

    [SceneBuilder(SceneNames.Login)]
    public static void Build(Scene scene)
    {
        var canvas = AccountBackdrop.Build(scene);
        var root = canvas.Node;
        // Created before any control, so that each part can be stored in it as it is built. The
        // order of the suffixes is also the order in which a bare workspace name is tried.
        var c = new LoginSceneController { workspaceDomainSuffixes = ZindleSettings.Current.workspaceDomainSuffixes };

        var side = AccountBackdrop.Side(root);
        // Kept by the controller so that Start can resume the mascot's animation where the
        // previous scene left it, and LaunchSignUp can pass the position on.
        c.zindleAnimator = AccountBackdrop.Mascot(side.Node, new Vector2(0.27f, 0.46f), 760, new Vector2(0, -40));
        AccountBackdrop.Bubble(side.Node, "Ready for today's quiz?", new Vector2(0.27f, 0.46f), new Vector2(-120, 470), 640);

        var card = AccountUi.Panel(root, "LoginPanel", AccountUi.Card, 56);
        card.RectTransform.Place(new Vector2(0.72f, 0.5f), new Vector2(CardWidth, CardHeight), new Vector2(0, -30));
        // The side part is built before the card exists, so its reference to the card is filled in
        // here.
        side.card = card.RectTransform;
        var node = card.Node;
        c.loginForm = node.AddComponent(new Form { IsDefault = true });
        // KeyboardStart is passed as a delegate, not called: the fields it reads are still null at
        // this point and are looked up when the focus is wanted.
        node.AddComponent(new FocusScope { InitialFocus = c.KeyboardStart });

        // Starts with the first-visit greeting; the controller's Start replaces it when a last
        // username is stored.
        c.titleText = AccountUi.Label(node, "Title", LoginSceneController.Constants.firstVisitTitle, 76, AccountUi.Ink, TextAlign.Center, FontWeight.Bold);
        c.titleText.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 100), new Vector2(0, -50), new Vector2(0.5f, 1));
        var subtitle = AccountUi.Label(node, "Subtitle", "Sign in to play today's questions", 42, AccountUi.Muted, TextAlign.Center);
        subtitle.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 60), new Vector2(0, -150), new Vector2(0.5f, 1));

        // The chosen workspace, with the button that changes it.
        var current = AccountUi.Panel(node, "currentAccountObj", AccountUi.Field, 48);
        // The row spans 236 to 340 units below the card's top edge, which leaves 32 units before
        // the username group at 372.
        current.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 104), new Vector2(0, -236), new Vector2(0.5f, 1));
        var caption = AccountUi.Label(current.Node, "Caption", "Workspace", 30, AccountUi.Muted, TextAlign.Left, FontWeight.Bold);
        caption.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(180, 60), new Vector2(32, 0), new Vector2(0, 0.5f));
        c.currentAccountText = AccountUi.Label(current.Node, "currentAccountText", "", 36, AccountUi.Ink, TextAlign.Left, FontWeight.Bold);
        c.currentAccountText.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(440, 70), new Vector2(205, 0), new Vector2(0, 0.5f));
        // A long workspace name has to stay on one line beside the Change button, so it may shrink
        // from size 36 down to 26 instead of wrapping.
        c.currentAccountText.Wrap = false;
        c.currentAccountText.BestFit = true;
        c.currentAccountText.MinFontSize = 26;
        c.currentAccountObj = current.Node;
        c.changeAccountButton = AccountUi.Button(node, "changeAccountButton", "Change", AccountUi.Secondary, height: 76);
        // A child of the card, not of the row, so its offset counts from the card's top: 252 is
        // the row's 236 plus a margin of 16, and 252 + 72 = 324 leaves the same 16 below. Moving
        // the row means moving this too, and hiding the row does not hide the button.
        c.changeAccountButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(170, 72), new Vector2(FieldWidth / 2 - 18, -252), new Vector2(1, 1));

        // The group (caption and input) is what gets placed and hidden; the input inside it is
        // what the controller reads. SizeDelta is passed back unchanged, so LabelledInput keeps
        // the say over the height.
        var (userGroup, user) = AccountUi.LabelledInput(node, "usernameObj", "username", "Username", "Your username", FieldWidth);
        userGroup.Place(new Vector2(0.5f, 1), userGroup.SizeDelta, new Vector2(0, -372), new Vector2(0.5f, 1));
        c.username = user;
        c.usernameObj = userGroup.Node;
        var (passGroup, pass) = AccountUi.LabelledInput(node, "passwordObj", "password", "Password", "Your password", FieldWidth, ContentType.Password);
        passGroup.Place(new Vector2(0.5f, 1), passGroup.SizeDelta, new Vector2(0, -590), new Vector2(0.5f, 1));
        c.password = pass;
        c.passwordObj = passGroup.Node;

        c.forgottenPasswordButton = AccountUi.LinkButton(node, "forgottenPasswordButton", LoginSceneController.Constants.forgottenPasswordLabel, AccountUi.Secondary, 40);
        // Right-aligned with the fields: the pivot is the top right corner and the offset is half
        // the field width. The width has to hold both captions, since the controller swaps this
        // one for the way back to the login.
        c.forgottenPasswordButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(460, 72), new Vector2(FieldWidth / 2, -800), new Vector2(1, 1));

        c.enterButton = AccountUi.Button(node, "enterButton", "Sign in", AccountUi.Primary);
        c.enterButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 132), new Vector2(0, -880), new Vector2(0.5f, 1));
        // Only the starting value: while the reminder is open the controller points the form at
        // the send button, and back again afterwards.
        node.GetComponent<Form>()!.SubmitButton = c.enterButton;

        c.oAuthEnterButton = AccountUi.Button(node, "oAuthEnterButton", "Sign in with your workspace page", AccountUi.Secondary, height: 108);
        // Sign in ends at 880 + 132 = 1012 below the top, so this button starts 22 units under it
        // and ends at 1142.
        c.oAuthEnterButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 108), new Vector2(0, -1034), new Vector2(0.5f, 1));

        var signUp = AccountUi.Element(node, "signUpObj");
        signUp.Place(new Vector2(0.5f, 0), new Vector2(FieldWidth, 80), new Vector2(0, 26), new Vector2(0.5f, 0));
        var newHere = AccountUi.Label(signUp.Node, "Text", "New to Zindle?", 40, AccountUi.Muted, TextAlign.Right);
        // The text ends 10 units left of the middle and the link starts 10 units right of it, so
        // the pair meets around the centre with a gap of 20.
        newHere.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 70), new Vector2(-10, 0), new Vector2(1, 0.5f));
        c.signUpButton = AccountUi.LinkButton(signUp.Node, "signUpButton", "Sign up", AccountUi.Primary, 42);
        c.signUpButton.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 72), new Vector2(10, 0), new Vector2(0, 0.5f));
        // The text and the link share this parent, so ShowSignUp switches both at once.
        c.signUpObj = signUp.Node;

        // The reminder panel covers the lower part of the card; the username above stays usable.
        var reminder = AccountUi.Panel(node, "sendReminderObj", Color.White, 44);
        // Below the forgotten-password button, which turns into the way back.
        reminder.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(FieldWidth + 40, 396), new Vector2(0, 20), new Vector2(0.5f, 0));
        reminder.OutlineColor = AccountUi.FieldOutline;
        reminder.OutlineWidth = 3;
        var hint = AccountUi.Label(reminder.Node, "Text", "Type your username above and we'll send you a link to reset your password.", 40, AccountUi.Ink, TextAlign.Center);
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth - 40, 140), new Vector2(0, -40), new Vector2(0.5f, 1));
        c.sendReminderButton = AccountUi.Button(reminder.Node, "sendReminderButton", "Send reminder", AccountUi.Primary, height: 116);
        c.sendReminderButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(620, 116), new Vector2(0, 44), new Vector2(0.5f, 0));
        // Open, the reminder starts the keyboard on what is missing (the username) or on its send button; Esc goes back.
        reminder.Node.AddComponent(new FocusScope { InitialFocus = c.ReminderKeyboardStart, Escape = c.ReminderEscape });
        // Stays hidden until ForgottenPasswordPressed. Its top edge lies 20 + 396 = 416 above the
        // card's bottom, or 874 below its top, just clear of the forgotten-password button, which
        // ends at 872.
        reminder.Node.SetActive(false);
        c.sendReminderObj = reminder.Node;

        // Shown by the controller when a sign-in with a token from the hosting page fails; until
        // then it is inactive.
        var web = AccountUi.Panel(node, "webReloginObj", Color.FromHex("#FFF1D6"), 36);
        // Just above the card, so it hides neither the workspace row nor its Change button.
        web.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 96), new Vector2(0, 16), new Vector2(0.5f, 0));
        var webText = AccountUi.Label(web.Node, "Text", "The web sign-in did not work. Please sign in here.", 32, AccountUi.Ink, TextAlign.Center);
        webText.RectTransform.Stretch(20, 0, 20, 0);
        web.Node.SetActive(false);
        c.webReloginObj = web.Node;

        c.setAccountObj = BuildAccountPanel(node, c);

        c.alertObject = AccountBackdrop.Alert(side.Node);
        c.targetVersion = AccountBackdrop.Version(root);

        var controllerNode = scene.CreateNode("LoginSceneController");
        // Attached only now, when the references are filled, because Awake and Start read them.
        controllerNode.AddComponent(c);
        // Holds the same controller instance, so calls made through it act on this screen's state.
        controllerNode.AddComponent(new WebBuildInterface { loginSceneController = c });
    }

    /// <summary>
    /// Builds the panel for choosing a workspace and returns its node, inactive. It stretches over
    /// the whole card, and stores its input and its two buttons in the controller, which opens and
    /// closes it through setAccountDisplayed.
    /// </summary>
    private static Node BuildAccountPanel(Node card, LoginSceneController c)
    {
        var panel = AccountUi.Panel(card, "setAccountObj", Color.White, 56);
        panel.RectTransform.Stretch();
        var node = panel.Node;
        // A form of its own, not marked as default: its submit button is Continue, while the
        // card's form keeps Sign in.
        node.AddComponent(new Form());
        var title = AccountUi.Label(node, "Title", "Find your workspace", 72, AccountUi.Ink, TextAlign.Center, FontWeight.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 100), new Vector2(0, -90), new Vector2(0.5f, 1));
        var text = AccountUi.Label(node, "Text", "Type your organisation's workspace name, for example \"demo\".", 42, AccountUi.Muted, TextAlign.Center);
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 130), new Vector2(0, -200), new Vector2(0.5f, 1));
        var (group, input) = AccountUi.LabelledInput(node, "accountURL", "accountURLInput", "Workspace", "workspace name", FieldWidth);
        group.Place(new Vector2(0.5f, 1), group.SizeDelta, new Vector2(0, -380), new Vector2(0.5f, 1));
        c.accountURLInput = input;
        // Long input reaches the address check, which refuses it, rather than being cut to something else.
        input.CharacterLimit = 4096;
        c.accountURLConfirmButton = AccountUi.Button(node, "accountURLConfirmButton", "Continue", AccountUi.Primary);
        // Continue ends at 640 + 132 = 772 below the top, leaving 28 units before Cancel at 800.
        c.accountURLConfirmButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 132), new Vector2(0, -640), new Vector2(0.5f, 1));
        node.GetComponent<Form>()!.SubmitButton = c.accountURLConfirmButton;
        // The way back to the chosen workspace (shown only when there is one).
        c.accountURLCancelButton = AccountUi.LinkButton(node, "accountURLCancelButton", "Cancel", AccountUi.Secondary, 42);
        c.accountURLCancelButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 76), new Vector2(0, -800), new Vector2(0.5f, 1));
        var help = AccountUi.Label(node, "Help", "Not sure which one? Your manager can tell you.", 36, AccountUi.Muted, TextAlign.Center);
        help.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(FieldWidth, 80), new Vector2(0, 90), new Vector2(0.5f, 0));
        // Open, the panel holds the keyboard; Esc presses Cancel, and does nothing while a workspace is being checked.
        node.AddComponent(new FocusScope { Modal = true, InitialFocus = () => c.accountURLInput, CancelButton = c.accountURLCancelButton });
        // Hidden last; SetAccountDisplayed(true) brings it up, at once in Start when the mode
        // allows a choice and no workspace is stored.
        node.SetActive(false);
        return node;
    }
}
