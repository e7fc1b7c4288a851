using Zindle.Games;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Buzz;

/// <summary>What one chip of the custom buzz bar shows.</summary>
public enum CBQuestionBarButtonState
{
    question = 0,
    selectedQuestion = 1,
    addQuestion = 2,
    noQuestion = 3,
}

/// <summary>
/// One numbered chip of the custom buzz bar: a question to pick, the one being edited, the place
/// to add the next one, or nothing. The custom host uses the same chips as its progress bar.
/// </summary>
public sealed class CBQuestionBarButtonHandler : Component
{
    public static class Constants
    {
        public static readonly Color questionColour = new(164, 164, 164);
        public static readonly Color selectedColour = new(100, 165, 65);
        public const int numberFrame = 0;
        public const int addFrame = 1;
    }

    public int questionIndex;
    public Button? button;
    public Image? image;
    public FramedImage? picture;
    public Label? numberText;
    public CustomBuzzSetupSceneController? setupScreen;
    public CBQuestionBarButtonState btnState = CBQuestionBarButtonState.noQuestion;

    protected override void Awake()
    {
        setupScreen ??= Scene.FindComponent<CustomBuzzSetupSceneController>(includeInactive: true);
        if (button != null) button.OnClick += ButtonPressed;
    }

    public void UpdateForState(CBQuestionBarButtonState state, bool interactive)
    {
        btnState = state;
        if (button != null) button.Interactable = interactive;
        bool add = state == CBQuestionBarButtonState.addQuestion;
        if (picture != null) picture.Frame = add ? Constants.addFrame : Constants.numberFrame;
        if (image != null) image.Color = state == CBQuestionBarButtonState.selectedQuestion ? Constants.selectedColour : Constants.questionColour;
        if (numberText != null)
        {
            numberText.Text = (questionIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            numberText.Node.SetActive(!add);
        }
        Node.SetActive(state != CBQuestionBarButtonState.noQuestion);
    }

    public void ButtonPressed()
    {
        switch (btnState)
        {
            case CBQuestionBarButtonState.addQuestion:
                setupScreen?.AddQuestion();
                break;
            case CBQuestionBarButtonState.question:
                setupScreen?.DisplayQuestion(questionIndex);
                break;
        }
    }
}
