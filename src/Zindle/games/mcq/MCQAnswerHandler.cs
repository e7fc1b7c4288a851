using System.Collections;
using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Games.Mcq;

/// <summary>One answer button of the multiple-choice game.</summary>
public sealed class MCQAnswerHandler : Component
{
    public static class Constants
    {
        public static readonly Color selectedColour = ZindleColors.White();
        public static readonly Color correctColour = ZindleColors.QuinGreen3();
        public static readonly Color incorrectColour = ZindleColors.QuinRed();
        /// <summary>Flashes of the chosen colour before it stays, and seconds per half flash.</summary>
        public const int flashCount = 3;
        public const float flashHalfTime = 0.09f;
    }

    public MCQSceneController? controller;
    public Answer? answer;
    public Label? answerText;
    public Image? backgroundImage;
    public Button? answerButton;

    protected override void Awake()
    {
        if (answerButton != null) answerButton.OnClick += SelectAnswer;
    }

    public void UpdateForAnswer(Answer answer)
    {
        this.answer = answer;
        if (answerText != null) answerText.Text = answer.body ?? "";
    }

    public void SelectAnswer()
    {
        if (answer == null) return;
        var colour = answer.correct ? Constants.correctColour : Constants.incorrectColour;
        if (backgroundImage != null)
        {
            backgroundImage.Color = colour;
            StartCoroutine(Flash(backgroundImage, colour));
        }
        if (answerText != null) answerText.Color = Constants.selectedColour;
        controller?.SubmitAnswer(answer.correct ? ZindleResponseType.Right : ZindleResponseType.Wrong, answer.body ?? "");
    }

    // The face blinks between its chosen colour and a lighter one, and ends on the chosen colour.
    private IEnumerator Flash(Image face, Color colour)
    {
        var light = Color.Lerp(colour, Color.White, 0.55f);
        for (int i = 0; i < Constants.flashCount; i++)
        {
            yield return new WaitForSeconds(Constants.flashHalfTime);
            face.Color = light;
            yield return new WaitForSeconds(Constants.flashHalfTime);
            face.Color = colour;
        }
    }
}
