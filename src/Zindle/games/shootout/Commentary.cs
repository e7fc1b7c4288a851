/*
 * Polls the controller's phase each LateUpdate, maps it to a line or to none, and restarts the
 * bubble's spring when that line differs from the label's text.
 */
using System.Numerics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Games.Shootout;

/// <summary>The commentator's speech bubble: a line for each moment of the kick, springing in as it changes.</summary>
public sealed class Commentary : Component
{
    public const string StartLine = "Here we go... pick your spot!";
    public const string AimedLine = "Lovely. Now strike it!";
    public const string ShotLine = "Here's the shot...";
    public const string GoalLine = "GOAL!!! What a finish!";
    public const string SavedLine = "Saved! The keeper guessed right!";
    public const string TimeUpLine = "The whistle's gone. Too late!";

    public ShootoutSceneController? controller;
    public Label? line;
    /// <summary>The bubble, which springs with each new line.</summary>
    public Node? bubble;

    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the bubble rests at scale 1 until a
    /// line first changes.
    /// </summary>
    private double changedAt = double.NegativeInfinity;

    protected override void LateUpdate(float dt)
    {
        if (controller == null || line == null) return;
        // Aiming keeps the start line until an answer is selected; Instructions falls through to
        // null, which hides the bubble.
        string? text = controller.Phase switch
        {
            ShootoutPhase.Starting => StartLine,
            ShootoutPhase.Aiming => controller.CurrentSelectedAnswer == null ? StartLine : AimedLine,
            ShootoutPhase.Shot => ShotLine,
            ShootoutPhase.Goal => GoalLine,
            ShootoutPhase.Saved => SavedLine,
            ShootoutPhase.TimeUp => TimeUpLine,
            _ => null,
        };
        bubble?.SetActive(text != null);
        // The label itself remembers the last line, so an unchanged one does not restart the
        // spring every frame.
        if (text != null && line.Text != text)
        {
            line.Text = text;
            changedAt = Clock.Time;
        }
        if (bubble == null) return;
        float t = (float)(Clock.Time - changedAt) / 0.3f;
        // Grows from 0.5 to 1.1 by t = 0.6, then eases back to 1; 0.09 s in, t = 0.3 gives 0.8.
        bubble.LocalScale = new Vector2(t >= 1 ? 1 : t < 0.6f ? 0.5f + 0.6f * t / 0.6f : 1.1f - 0.1f * (t - 0.6f) / 0.4f);
    }
}
