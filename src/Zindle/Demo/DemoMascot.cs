using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Automation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;

namespace Zindle.Demo;

/// <summary>The mascot: jumps every few seconds or when tapped; its jump clip calls back at the top.</summary>
public sealed class DemoMascot : Component
{
    private const float JumpEverySeconds = 3.5f;

    public Animator animator = null!;
    public AudioSource voice = null!;
    public SpriteRenderer body = null!;
    private AudioSystem audio = null!;
    private float untilJump = 1.2f;

    public int Jumps { get; private set; }

    protected override void Awake() => audio = Host.Services.Get<AudioSystem>();

    protected override void Update(float dt)
    {
        untilJump -= dt;
        bool tapped = false;
        foreach (var t in Host.Input.Touches)
            if (t.Phase == TouchPhase.Began && SceneInspector.ScreenRectOf(Node) is { } r && r.Contains(t.Position)) tapped = true;
        if ((untilJump <= 0 || tapped) && animator.IsInState("Idle"))
        {
            animator.SetTrigger("Jump");
            untilJump = JumpEverySeconds;
        }
    }

    /// <summary>Called by the jump clip as it leaves the ground.</summary>
    public void OnJumpStart()
    {
        Jumps++;
        voice.PlayOneShot(audio.Get("whoosh"), 0.6f);
    }

    /// <summary>Called by the jump clip on landing.</summary>
    public void OnLand() => voice.PlayOneShot(audio.Get("thud"), 0.8f);
}
