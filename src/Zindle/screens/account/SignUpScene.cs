/*
 * Lays out the sign-up screen and hands its controls to a SignUpSceneController, which is created
 * first, filled in along the way and attached last. The three steps share one card: each has its
 * own hidden node with its inputs, while the step chip and the enter, exit and back buttons sit on
 * the card itself and serve all three. Step, Field and PrivacyRow place their parts by fixed
 * offsets from the top of a step, so a change to one offset can make its neighbours overlap.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Leaderboard;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Account;

/// <summary>The "SignUp" scene: the mascot, and a card with the three steps of a self sign-up.</summary>
public static class SignUpScene
{
    /// <summary>
    /// PrivacyRow also relies on this: half of it, 430, is the distance from a step's centre to the
    /// left edge of its fields.
    /// </summary>
    private const float FieldWidth = 860f;

    // The policy panel in the account screens' colours: plum close button, ink text on white.
    private static readonly UiTheme PolicyTheme = new(AccountUi.Secondary, Color.White, Color.White, AccountUi.Ink, AccountUi.Ink, AccountUi.Focus);

    [SceneBuilder(SceneNames.SignUp)]
    public static void Build(Scene scene)
    {
        var canvas = AccountBackdrop.Build(scene);
        var root = canvas.Node;
        var c = new SignUpSceneController();
        var side = AccountBackdrop.Side(root);
        c.zindleAnimator = AccountBackdrop.Mascot(side.Node, new Vector2(0.27f, 0.46f), 760, new Vector2(0, -40));
        AccountBackdrop.Bubble(side.Node, "Let's get you started!", new Vector2(0.27f, 0.46f), new Vector2(-120, 470), 640);

        var card = AccountUi.Panel(root, "SignUpPanel", AccountUi.Card, 56);
        card.RectTransform.Place(new Vector2(0.72f, 0.5f), new Vector2(1000, 1290), new Vector2(0, -30));
        side.card = card.RectTransform;
        var node = card.Node;
        var chip = AccountUi.Panel(node, "StepChip", AccountUi.Field, 30);
        chip.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(260, 64), new Vector2(0, -44), new Vector2(0.5f, 1));
        c.stepText = AccountUi.Label(chip.Node, "stepText", "Step 1 of 3", 34, AccountUi.Secondary, TextAlign.Center, FontWeight.Bold);
        c.stepText.RectTransform.Stretch();

        // Step returns its node inactive and this builder turns none on, so showing the first step
        // is left to the controller.
        c.identificationUI = Step(node, "identificationUI", "Who are you?", "We'll check your details with your workspace.");
        c.employeeIdentifierInput = Field(c.identificationUI, "employeeIdentifier", "employeeIdentifierInput", "Employee ID", 0);
        c.storeNumberInput = Field(c.identificationUI, "storeNumber", "storeNumberInput", "Store number", 1);
        c.lastNameInput = Field(c.identificationUI, "lastName", "lastNameInput", "Last name", 2);

        c.emailUI = Step(node, "emailUI", "Your e-mail", "We'll use it to send you password reset links.");
        c.emailInput = Field(c.emailUI, "email", "emailInput", "E-mail address", 0, ContentType.EmailAddress);
        c.reEnterEmailInput = Field(c.emailUI, "reEnterEmail", "reEnterEmailInput", "Repeat e-mail address", 1, ContentType.EmailAddress);

        c.passwordUI = Step(node, "passwordUI", "Choose a password", "At least 6 characters, with an upper-case letter, a lower-case letter and a number.");
        c.passwordInput = Field(c.passwordUI, "passwordGroup", "passwordInput", "Password", 0, ContentType.Password);
        c.reEnterPasswordInput = Field(c.passwordUI, "reEnterPasswordGroup", "reEnterPasswordInput", "Repeat password", 1, ContentType.Password);
        (c.privacyToggle, c.privacyPolicyButton) = PrivacyRow(c.passwordUI);

        // A child of the card and not of a step, so it stays when the steps are switched; "Next"
        // is only its first caption.
        c.enterButton = AccountUi.Button(node, "enterButton", "Next", AccountUi.Primary);
        c.enterButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(FieldWidth, 132), new Vector2(0, 150), new Vector2(0.5f, 0));
        c.exitButton = AccountUi.LinkButton(node, "exitButton", "Back to sign in", AccountUi.Secondary, 42);
        c.exitButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(420, 76), new Vector2(0, 50), new Vector2(0.5f, 0));
        node.AddComponent(new Form { IsDefault = true, SubmitButton = c.enterButton });
        // From the second step, the way back to the one before.
        c.previousStepButton = AccountUi.LinkButton(node, "previousStepButton", "< Back", AccountUi.Secondary, 40);
        c.previousStepButton.RectTransform.Place(new Vector2(0, 1), new Vector2(200, 72), new Vector2(40, -40), new Vector2(0, 1));
        c.previousStepButton.Node.SetActive(false);
        // Both are methods of the controller and not fixed controls, so the answer can depend on
        // the step that is showing.
        node.AddComponent(new FocusScope { InitialFocus = c.KeyboardStart, Escape = c.EscapePressed });

        c.privacyPolicyShade = PolicyShade(root);
        // A factory: a panel is built under root each time this is called, and the scene starts
        // without one.
        c.privacyPolicyPrefab = () => WebContentPanel.Build(root, new UiBuilder(PolicyTheme));
        var alert = AccountBackdrop.Alert(side.Node);
        c.targetVersion = AccountBackdrop.Version(root);
        var controller = scene.CreateNode("SignUpSceneController");
        // The AlertPanel sits on the controller's node because its timers need an active node, and
        // the alert object itself is hidden between alerts.
        c.alertObject = controller.AddComponent(new AlertPanel { alertObject = alert });
        // Added after every field is set, so that the component never starts with half of its
        // controls.
        controller.AddComponent(c);
    }

    /// <summary>
    /// Makes a step's node with its title and text and leaves it inactive; the caller adds the
    /// inputs below them.
    /// </summary>
    private static Node Step(Node card, string name, string title, string text)
    {
        var step = AccountUi.Element(card, name);
        // The insets clear the card's shared controls: the chip ends 108 units below the top (44 +
        // 64), and the enter button reaches 282 above the bottom (150 + 132).
        step.Stretch(0, 300, 0, 130);
        var t = AccountUi.Label(step.Node, "Title", title, 70, AccountUi.Ink, TextAlign.Center, FontWeight.Bold);
        t.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 96), Vector2.Zero, new Vector2(0.5f, 1));
        var m = AccountUi.Label(step.Node, "Text", text, 38, AccountUi.Muted, TextAlign.Center);
        m.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(FieldWidth, 100), new Vector2(0, -96), new Vector2(0.5f, 1));
        step.Node.SetActive(false);
        return step.Node;
    }

    /// <summary>
    /// Adds one labelled input to a step; row counts from 0 and sets only the height at which it is
    /// placed.
    /// </summary>
    private static InputField Field(Node step, string group, string name, string caption, int row, ContentType type = ContentType.Standard)
    {
        var (g, input) = AccountUi.LabelledInput(step, group, name, caption, caption, FieldWidth, type);
        // The title and text take the first 196 units (96 + 100), so row 0 starts at 210, row 1 at
        // 420 and row 2 at 630.
        g.Place(new Vector2(0.5f, 1), g.SizeDelta, new Vector2(0, -210 - row * 210f), new Vector2(0.5f, 1));
        return input;
    }

    /// <summary>
    /// Builds the consent line under the two password rows and returns the toggle and the link
    /// separately, so that opening the policy does not change the consent.
    /// </summary>
    private static (Toggle, Button) PrivacyRow(Node step)
    {
        var row = AccountUi.Element(step, "privacyToggle");
        // Box and words only: the policy link beside them is a control of its own.
        row.Place(new Vector2(0.5f, 1), new Vector2(390, 96), new Vector2(-FieldWidth / 2, -650), new Vector2(0, 1));
        row.Node.AddComponent(new Image { Color = Color.Transparent });
        var box = AccountUi.Panel(row.Node, "Background", Color.White, 16);
        // The box takes the first 72 units of the row; the label starts at 100 and is 290 wide, so
        // it ends exactly at the row's width of 390.
        box.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(72, 72), Vector2.Zero, new Vector2(0, 0.5f));
        box.OutlineColor = AccountUi.FieldOutline;
        box.OutlineWidth = 4;
        var mark = AccountUi.Panel(box.Node, "Checkmark", AccountUi.Primary, 16);
        mark.RectTransform.Stretch();
        // A child of the mark, so the tick shows and hides together with it.
        var tick = AccountUi.Element(mark.Node, "Tick");
        tick.Stretch(14, 14, 14, 14);
        tick.Node.AddComponent(new Image { Shape = ImageShape.Check, Color = Color.White });
        var toggle = row.Node.AddComponent(new Toggle { TargetGraphic = box, Graphic = mark, FocusRingColor = AccountUi.Focus });
        // Starts unticked, so that agreement has to come from the user, and raises no change event
        // while the scene is being built.
        toggle.SetIsOnWithoutNotify(false);
        var label = AccountUi.Label(row.Node, "Label", "I agree to the", 40, AccountUi.Ink);
        label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(290, 80), new Vector2(100, 0), new Vector2(0, 0.5f));
        label.Wrap = false;
        var link = AccountUi.LinkButton(step, "privacyPolicyButton", "privacy policy", AccountUi.Secondary, 40);
        // Placed 336 units right of the fields' left edge. Its top is 8 lower than the row's
        // because it is 16 less high, which puts both centres at 698 (650 + 48 and 658 + 40).
        link.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(320, 80), new Vector2(-FieldWidth / 2 + 336, -658), new Vector2(0, 1));
        return (toggle, link);
    }

    // Dims the screen behind the privacy policy and keeps taps away from the form below it.
    private static Image PolicyShade(Node root)
    {
        var shade = AccountUi.Element(root, "privacyPolicyShade");
        shade.Stretch();
        var image = shade.Node.AddComponent(new Image { Color = new Color(43, 29, 61, 150) });
        // Hidden at first, since an active shade would block the form from the start.
        shade.Node.SetActive(false);
        return image;
    }
}
