using System.Numerics;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Games.PennyPusher;

/// <summary>
/// The winnings board: counts the coins that land in the tray (a clump counts for all its coins)
/// and runs its number up to the tally, one coin at a time, with a little jump for each.
/// </summary>
public sealed class TrayCounter : Component, ICollisionEnter2D
{
    public Label? countText;
    /// <summary>What each falling piece is worth in coins; anything else landing in the tray is not counted.</summary>
    public Dictionary<Node, int> coinValues = [];
    /// <summary>Seconds between two steps of the number.</summary>
    public float stepTime = 0.05f;

    private readonly HashSet<Node> counted = [];
    private int shown;
    private float untilStep;
    private float jump;

    /// <summary>Coins in the tray so far.</summary>
    public int Count { get; private set; }

    public int Shown => shown;

    public void OnCollisionEnter2D(Collision2D collision)
    {
        var piece = collision.Rigidbody?.Node ?? collision.Node;
        if (!coinValues.TryGetValue(piece, out int value) || !counted.Add(piece)) return;
        Count += value;
    }

    protected override void Update(float dt)
    {
        untilStep -= dt;
        if (shown < Count && untilStep <= 0)
        {
            shown++;
            untilStep = stepTime;
            jump = 1;
            if (countText != null) countText.Text = shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        jump = MathF.Max(0, jump - dt * 6);
        if (countText != null) countText.Node.LocalScale = new Vector2(1 + 0.25f * jump * jump);
    }
}
