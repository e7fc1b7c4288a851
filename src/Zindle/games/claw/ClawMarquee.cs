using System.Collections;
using System.Numerics;
using Zindle.Platform.Animation;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;

namespace Zindle.Games.Claw;

/// <summary>
/// The lit sign on top of the cabinet: it shows the machine's name until play starts, then the
/// question; its bulbs chase faster once the game is on.
/// </summary>
public sealed class ClawMarquee : Component
{
    public const string Title = "STAR CLAW";

    public Label? titleText;
    public Label? questionText;
    public Animator? bulbs;
    /// <summary>The bulbs' speed once play starts, against their idle chase.</summary>
    public float excitedSpeed = 2.4f;

    protected override void Awake()
    {
        if (titleText != null) titleText.Text = Title;
        questionText?.Node.SetActive(false);
    }

    /// <summary>The name goes out and the question lights up in its place.</summary>
    public void ShowQuestion()
    {
        if (bulbs != null) bulbs.Speed = excitedSpeed;
        StartCoroutine(Swap());
    }

    private IEnumerator Swap()
    {
        if (titleText != null)
        {
            yield return Scale(titleText.Node, 1f, 0f, 0.15f);
            titleText.Node.SetActive(false);
        }
        if (questionText == null) yield break;
        questionText.Node.SetActive(true);
        yield return Scale(questionText.Node, 0.6f, 1.06f, 0.16f);
        yield return Scale(questionText.Node, 1.06f, 1f, 0.08f);
    }

    private IEnumerator Scale(Node node, float from, float to, float seconds)
    {
        for (float t = 0; t < seconds; t += Clock.DeltaTime)
        {
            node.LocalScale = new Vector2(from + (to - from) * (t / seconds));
            yield return null;
        }
        node.LocalScale = new Vector2(to);
    }
}
