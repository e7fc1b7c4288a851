using System.Numerics;
using Zindle.Platform.Audio;
using Zindle.Platform.Scenes;
using Zindle.Platform.Tweening;

namespace Zindle.Demo;

/// <summary>A coin flying a Catmull-Rom loop again and again, with a pop of scale and a chime at each lap.</summary>
public sealed class DemoCoin : Component
{
    private const float LapSeconds = 3f;

    public AudioSource voice = null!;
    public Vector3[] waypoints = [];
    private AudioSystem audio = null!;

    public int Laps { get; private set; }

    protected override void Awake() => audio = Host.Services.Get<AudioSystem>();

    protected override void Start() => Fly();

    private void Fly()
    {
        Node.MoveAlongPath(waypoints, LapSeconds, Ease.InOutSine).OnComplete(() =>
        {
            Laps++;
            voice.PlayOneShot(audio.Get("coin"), 0.5f);
            Node.LocalScale = new Vector2(1.5f);
            Node.ScaleTo(Vector2.One, 0.4f, Ease.OutSine);
            Fly();
        });
    }
}
