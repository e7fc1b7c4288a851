using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;

namespace Zindle.Games.PennyPusher;

/// <summary>
/// The cabinet's bulbs: one lit in every three, chasing round the cabinet; for a jackpot they run
/// faster and flash through the colours for a few seconds.
/// </summary>
public sealed class ChasingLights : Component
{
    public List<SpriteRenderer> bulbs = [];
    /// <summary>A sign that flashes with the jackpot. Optional.</summary>
    public WorldText? sign;
    public Color litColour = new(255, 236, 150);
    public Color dimColour = new(120, 70, 60);
    /// <summary>Steps of the chase a second.</summary>
    public float speed = 7f;
    public float celebrateSpeed = 22f;
    public float celebrateTime = 4f;
    public Color[] celebrateColours = [new(255, 90, 90), new(255, 214, 92), new(110, 230, 120), new(90, 190, 255), new(230, 120, 255)];

    private float step;
    private float celebrateLeft;
    private int lastStep = -1;

    public bool IsCelebrating => celebrateLeft > 0;

    public void Celebrate() => celebrateLeft = celebrateTime;

    protected override void Update(float dt)
    {
        bool party = celebrateLeft > 0;
        celebrateLeft = MathF.Max(0, celebrateLeft - dt);
        step += dt * (party ? celebrateSpeed : speed);
        int s = (int)step;
        if (s == lastStep && !party) return;
        lastStep = s;
        if (sign != null) sign.Tint = party && s % 2 == 0 ? celebrateColours[s / 2 % celebrateColours.Length] : Color.White;
        for (int i = 0; i < bulbs.Count; i++)
        {
            bool lit = (i + s) % 3 == 0;
            bulbs[i].Tint = party
                ? (lit || s % 4 == 0 ? celebrateColours[(i / 3 + s) % celebrateColours.Length] : dimColour)
                : lit ? litColour : dimColour;
        }
    }
}
