using System.Collections;
using System.Numerics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;

namespace Zindle.Games.WhackAMole;

/// <summary>A big word over the lawn before the first pair: "Get ready!", then "Whack!" just as the moles come up.</summary>
public sealed class ReadyCue : Component
{
    public const string ReadyText = "Get ready!";
    public const string GoText = "Whack!";

    public Label? label;
    /// <summary>What shows and springs with the word (its backing); the label's own node unless set.</summary>
    public Node? root;

    private Coroutine? running;

    private Node? Root => root ?? label?.Node;

    protected override void Awake() => Root?.SetActive(false);

    /// <summary>Runs the cue so that "Whack!" shows as the first pair rises <paramref name="lead"/> seconds from now.</summary>
    public void Play(float lead)
    {
        StopCoroutine(running);
        running = StartCoroutine(Cue(lead));
    }

    private IEnumerator Cue(float lead)
    {
        if (label == null) yield break;
        yield return new WaitForSeconds(MathF.Min(0.4f, lead / 4));
        yield return Pop(ReadyText);
        yield return new WaitForSeconds(MathF.Max(0, lead - 0.4f - 0.7f - 0.25f));
        yield return Pop(GoText);
        yield return new WaitForSeconds(0.45f);
        Root?.SetActive(false);
    }

    // The word springs in, a touch too big, and settles.
    private IEnumerator Pop(string text)
    {
        var node = Root!;
        label!.Text = text;
        node.SetActive(true);
        for (float t = 0; t < 0.25f; t += Clock.DeltaTime)
        {
            float k = t / 0.25f;
            node.LocalScale = new Vector2(k < 0.6f ? 0.4f + 0.75f * k / 0.6f : 1.15f - 0.15f * (k - 0.6f) / 0.4f);
            yield return null;
        }
        node.LocalScale = Vector2.One;
    }
}
