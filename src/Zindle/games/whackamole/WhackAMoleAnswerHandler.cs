using System.Collections;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Particles;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Records;

namespace Zindle.Games.WhackAMole;

/// <summary>
/// One mole of the garden (its object is named "Mole"): it rises holding its answer on a sign,
/// waits <see cref="Constants.lifeTime"/> for a whack, and goes down hit or missed.
/// </summary>
public sealed class WhackAMoleAnswerHandler : Component
{
    public static class Constants
    {
        /// <summary>How long a raised mole waits for a tap, in seconds.</summary>
        public const float lifeTime = 9.0f;
        public const string objectName = "Mole";
        public const string activeBool = "Active";
        public const string hitTrigger = "Hit";
        public const string notHitTrigger = "NotHit";
    }

    public Answer? answer;
    public WhackAMoleSceneController? sceneController;
    public WorldText? answerText;
    public bool master;
    public AudioClip? moleUpSound;
    public AudioClip? moleHitSound;
    public float moleVolume = 1f;
    public Node? moleFaceObj;
    public SpriteRenderer? moleFaceImage;
    /// <summary>A soft whistle as a missed mole ducks away.</summary>
    public AudioClip? moleDownSound;
    /// <summary>Stars thrown off a hit mole.</summary>
    public ParticleEmitter? hitBurst;

    private AudioSource? audioSource;
    private Animator? anim;
    private BoxCollider2D? boxCollider;
    private Coroutine? lastRoutine;

    /// <summary>Raised and waiting for a whack.</summary>
    public bool IsUp => boxCollider is { Enabled: true };

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        anim = GetComponent<Animator>();
        boxCollider = GetComponent<BoxCollider2D>();
    }

    public void UpdateForAnswer(Answer answer)
    {
        this.answer = answer;
        if (answerText != null) answerText.Text = answer.body ?? "";
        moleFaceObj?.SetActive(false);
    }

    /// <summary>The answer, worn with the picture the holder has now; a holder still waiting for its download leaves a plain mole.</summary>
    public void UpdateForAnswer(Answer answer, SpriteRenderer? avatarImage)
    {
        UpdateForAnswer(answer);
        if (avatarImage?.Sprite is not { } picture || moleFaceImage == null) return;
        moleFaceImage.Sprite = picture;
        moleFaceObj?.SetActive(true);
    }

    public void MoleActive()
    {
        anim?.ResetTrigger(Constants.hitTrigger);
        anim?.ResetTrigger(Constants.notHitTrigger);
        playMoleMovingSound();
        anim?.SetBool(Constants.activeBool, true);
        if (boxCollider != null) boxCollider.Enabled = true;
        StopLifetime();
        lastRoutine = StartCoroutine(Lifetime());
    }

    private IEnumerator Lifetime()
    {
        yield return new WaitForSeconds(Constants.lifeTime);
        lastRoutine = null;
        MoleDown();
        if (master) sceneController?.CollectAnswerPair(false, null);
    }

    public void MoleDown()
    {
        bool wasUp = IsUp;
        anim?.SetTrigger(Constants.notHitTrigger);
        if (boxCollider != null) boxCollider.Enabled = false;
        StopLifetime();
        if (wasUp && moleDownSound != null) audioSource?.PlayOneShot(moleDownSound, moleVolume * 0.6f);
    }

    public void MoleHit()
    {
        if (moleHitSound != null) audioSource?.PlayOneShot(moleHitSound, moleVolume);
        anim?.SetTrigger(Constants.hitTrigger);
        if (boxCollider != null) boxCollider.Enabled = false;
        StopLifetime();
        hitBurst?.Play();
    }

    /// <summary>Called by the mole's own animation once it is back down its hole; its sign is blank until it rises again.</summary>
    public void MoleInactive()
    {
        anim?.SetBool(Constants.activeBool, false);
        if (answerText != null) answerText.Text = "";
    }

    public void playMoleMovingSound()
    {
        if (moleUpSound != null) audioSource?.PlayOneShot(moleUpSound, moleVolume);
    }

    private void StopLifetime()
    {
        if (lastRoutine != null) StopCoroutine(lastRoutine);
        lastRoutine = null;
    }
}
