using System.Collections;
using System.Numerics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;

namespace Zindle.Games.Claw;

/// <summary>Big words over the glass while the levers are locked: "Get ready!", then "Pull a lever!" as they open.</summary>
public sealed class ClawCue : Component
{
    public const string ReadyText = "Get ready!";
    public const string GoText = "Pull a lever!";

    public Label? label;
    /// <summary>What shows and springs with the words (their backing).</summary>
    public Node? root;

    private Coroutine? running;

    protected override void Awake() => root?.SetActive(false);

    /// <summary>Runs the cue so that "Pull a lever!" shows as the levers open, <paramref name="lead"/> seconds from now.</summary>
    public void Play(float lead)
    {
        StopCoroutine(running);
        running = StartCoroutine(Cue(lead));
    }

    /// <summary>Takes the words away at once (a lever was pulled, or the time ran out).</summary>
    public void Hide()
    {
        StopCoroutine(running);
        running = null;
        root?.SetActive(false);
    }

    private IEnumerator Cue(float lead)
    {
        if (label == null || root == null) yield break;
        yield return Pop(ReadyText);
        yield return new WaitForSeconds(MathF.Max(0, lead - 0.25f));
        yield return Pop(GoText);
        // A few blinks, as arcade machines do.
        for (int i = 0; i < 3; i++)
        {
            yield return new WaitForSeconds(0.35f);
            label.Node.SetActive(false);
            yield return new WaitForSeconds(0.12f);
            label.Node.SetActive(true);
        }
        yield return new WaitForSeconds(0.3f);
        root.SetActive(false);
        running = null;
    }

    // The words spring in, a touch too big, and settle.
    private IEnumerator Pop(string text)
    {
        label!.Text = text;
        root!.SetActive(true);
        for (float t = 0; t < 0.25f; t += Clock.DeltaTime)
        {
            float k = t / 0.25f;
            root.LocalScale = new Vector2(k < 0.6f ? 0.4f + 0.75f * k / 0.6f : 1.15f - 0.15f * (k - 0.6f) / 0.4f);
            yield return null;
        }
        root.LocalScale = Vector2.One;
    }
}
