using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.PennyPusher;

/// <summary>
/// Makes a coin lying flat on the machine turn over and over as it falls, then lie flat again in
/// the tray. Only its picture turns; its body falls as physics has it.
/// </summary>
public sealed class CoinTumble : Component
{
    /// <summary>The coin's picture, squashed to lie flat.</summary>
    public Node? picture;
    /// <summary>The picture's height against its width when lying flat.</summary>
    public float lyingSquash = 0.5f;
    /// <summary>Turns a second while falling.</summary>
    public float turnsPerSecond = 2.4f;
    public float tumbleTime = 1.1f;

    private float started = -1;
    private float phase;

    public bool IsTumbling => started >= 0 && Age < tumbleTime + SettleTime;

    private const float SettleTime = 0.25f;

    private float Age => (float)Clock.Time - started;

    protected override void Awake() => Pose(1, lyingSquash);

    public void Begin()
    {
        started = (float)Clock.Time;
        phase = (float)(Clock.Time * 7.3 % (2 * Math.PI));
    }

    protected override void Update(float dt)
    {
        if (started < 0) return;
        float age = Age;
        if (age < tumbleTime)
        {
            float turn = phase + age * turnsPerSecond * 2 * MathF.PI;
            Pose(MathF.Max(0.16f, MathF.Abs(MathF.Cos(turn))), 1);
        }
        else
        {
            float k = Math.Clamp((age - tumbleTime) / SettleTime, 0, 1);
            Pose(1, 1 + (lyingSquash - 1) * k);
        }
    }

    private void Pose(float width, float height)
    {
        if (picture != null) picture.LocalScale = new Vector2(width, height);
    }
}
