using System.Collections;
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Particles;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Server;

namespace Zindle.Games.PennyPusher;

/// <summary>
/// The machine's show. The drawer's own animation calls <see cref="DrawerIsOut"/>,
/// <see cref="DrawerIsIn"/> and <see cref="DrawerSound"/>: the landed coin lies down flat at an
/// outer end, is pushed at the next inner end (the edge coins go over), and the outer end after
/// that plays the ending and says when the show will be over.
/// </summary>
public sealed class PennyPusherAnimationManager : Component
{
    public static class Constants
    {
        /// <summary>How far the upper pins sit either side of where they were placed, in world units (30 canvas units).</summary>
        public const float upperPinsShift = 0.3f;
        public const string shiftCoinsTrigger = "ShiftCoins";
        public const string trayCoinsRiseTrigger = "TrayCoinsRise";
        public const float edgeCoinMass = 4f;
        public const float edgeCoinGravityScale = 2f;
        public const float clumpMass = 4f;
        public const float clumpGravityScale = 2.5f;
        public const float prizeMass = 6f;
        public const float prizeGravityScale = 2f;
        /// <summary>From "ShiftCoins" to the shower and the prize's drop, in seconds.</summary>
        public const float afterShiftDelay = 0.17f;
        /// <summary>From the shower to the tray's coins rising, in seconds.</summary>
        public const float trayRiseDelay = 0.67f;
        /// <summary>From the ending to the end of the show, in seconds: nothing pushed off, a wrong answer, a right one.</summary>
        public const float nothingPushedConclusion = 2.0f;
        public const float wrongConclusion = 2.5f;
        public const float rightConclusion = 3.5f;
        public const string idleSignText = "PUSH YOUR LUCK";
        public const string pushSignText = "PUSH!";
        public const string jackpotSignText = "JACKPOT!";
    }

    public Node? upperPins;
    public Node? slidingDrawerObject;
    public AudioClip? drawerSound;
    public Node? flatCoinObject;
    public AudioClip? flatCoinSound;
    public List<Node> drawerDropCoins = [];
    public List<Node> coinClumps = [];
    public Node? instantPrize;
    public ParticleEmitter? coinsFallingParticles;
    public AudioClip? coinsFallingSound;
    public bool coinHasCollided;
    public FloatBlock? animationWillConcludeIn;
    /// <summary>The cabinet's bulbs, which go wild for a right answer. Optional.</summary>
    public ChasingLights? lights;
    /// <summary>The lit sign on the cabinet's apron, which calls the push and the jackpot. Optional.</summary>
    public WorldText? sign;
    /// <summary>The machine's draws (pins, edge coins, how many go over); the app's shared generator unless set.</summary>
    public Random random = ZindleGeneral.SharedRandom;

    private bool answerIsCorrect;
    private bool instantPrizeWin;
    private Animator? machineAnimator;
    private Node? fallenCoinObject;
    private bool coinIsOnDrawer;
    private bool coinsHaveBeenPushedOff;
    private bool finalAnimationTriggered;
    private int numberOfCoinsToDrop;
    private bool timerHasStarted;
    private bool muteDrawerSound;
    private AudioSource? audioSource;
    private float? authoredPinsX;

    public bool AnswerIsCorrect => answerIsCorrect;
    public bool InstantPrizeWin => instantPrizeWin;
    public Node? FallenCoin => fallenCoinObject;
    public bool CoinIsOnDrawer => coinIsOnDrawer;
    public bool CoinsHaveBeenPushedOff => coinsHaveBeenPushedOff;
    public bool FinalAnimationTriggered => finalAnimationTriggered;
    public int NumberOfCoinsToDrop => numberOfCoinsToDrop;
    public bool TimerHasStarted => timerHasStarted;
    public bool DrawerSoundMuted => muteDrawerSound;
    public Animator? MachineAnimator => machineAnimator;

    protected override void Start()
    {
        // The machine's own animator is the node's first; the drawer's cycle runs on a second one.
        machineAnimator = GetComponent<Animator>();
        audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        audioSource.PlayOnStart = false;
        RandomiseUpperPinsPosition();
        ShuffleDropCoins();
    }

    public void SetAnswerState(bool correct) => answerIsCorrect = correct;

    public void SetTimerHasStarted() => timerHasStarted = true;

    public void SetInstantPrizeWin() => instantPrizeWin = true;

    public void SetFallenCoin(Node coin)
    {
        fallenCoinObject = coin;
        coinHasCollided = true;
    }

    public void SetFlatCoin()
    {
        if (flatCoinObject == null || fallenCoinObject == null) return;
        var at = flatCoinObject.Position;
        flatCoinObject.Position = at with { X = fallenCoinObject.Position.X };
        flatCoinObject.SetActive(true);
        if (flatCoinSound != null) audioSource?.PlayOneShot(flatCoinSound);
    }

    public void DrawerIsOut()
    {
        if (coinHasCollided && !coinIsOnDrawer && fallenCoinObject is { IsDestroyed: false } coin)
        {
            coin.SetActive(false);
            SetFlatCoin();
            coinIsOnDrawer = true;
        }
        if (coinsHaveBeenPushedOff && !finalAnimationTriggered)
        {
            finalAnimationTriggered = true;
            FinalAnimation();
        }
    }

    public void DrawerIsIn()
    {
        if (!coinIsOnDrawer || coinsHaveBeenPushedOff) return;
        coinsHaveBeenPushedOff = true;
        if (flatCoinObject != null && slidingDrawerObject != null) flatCoinObject.SetParent(slidingDrawerObject, keepWorld: true);
        DropCoins();
    }

    public void DrawerSound()
    {
        if (timerHasStarted && !muteDrawerSound && drawerSound != null) audioSource?.PlayOneShot(drawerSound);
    }

    public void DropCoins()
    {
        numberOfCoinsToDrop = answerIsCorrect ? random.Next(3, 7)
            : ZindleGeneral.RandomBoolean(random) ? (instantPrizeWin ? 1 : 0) : 3;
        if (sign != null) sign.Text = Constants.pushSignText;
        int n = Math.Min(numberOfCoinsToDrop, drawerDropCoins.Count);
        for (int i = 0; i < n; i++)
        {
            var coin = drawerDropCoins[i];
            coin.SetParent(null, keepWorld: true);
            Release(coin, Constants.edgeCoinMass, Constants.edgeCoinGravityScale);
            coin.GetComponent<CoinTumble>()?.Begin();
        }
    }

    public void RandomiseUpperPinsPosition()
    {
        if (upperPins == null) return;
        var at = upperPins.LocalPosition;
        authoredPinsX ??= at.X;
        float shift = ZindleGeneral.RandomBoolean(random) ? Constants.upperPinsShift : -Constants.upperPinsShift;
        upperPins.LocalPosition = new System.Numerics.Vector3(authoredPinsX.Value + shift, at.Y, 0);
    }

    public void ShuffleDropCoins()
    {
        for (int i = 0; i < drawerDropCoins.Count; i++)
        {
            int j = random.Next(drawerDropCoins.Count);
            (drawerDropCoins[i], drawerDropCoins[j]) = (drawerDropCoins[j], drawerDropCoins[i]);
        }
    }

    public void FinalAnimation()
    {
        muteDrawerSound = true;
        if (numberOfCoinsToDrop == 0)
        {
            animationWillConcludeIn?.Invoke(Constants.nothingPushedConclusion);
            return;
        }
        machineAnimator?.SetTrigger(Constants.shiftCoinsTrigger);
        if (answerIsCorrect)
        {
            CoinsFallAnimation(Constants.afterShiftDelay);
            lights?.Celebrate();
            if (sign != null) sign.Text = Constants.jackpotSignText;
            animationWillConcludeIn?.Invoke(Constants.rightConclusion);
        }
        else
        {
            animationWillConcludeIn?.Invoke(Constants.wrongConclusion);
        }
        if (instantPrizeWin) InstantPrizeDrops(Constants.afterShiftDelay);
    }

    public Coroutine CoinsFallAnimation(float delay) => StartCoroutine(CoinsFall(delay));

    private IEnumerator CoinsFall(float delay)
    {
        yield return new WaitForSeconds(delay);
        coinsFallingParticles?.Play();
        foreach (var clump in coinClumps)
        {
            // The clumps wait out of sight above the drawer until the shower brings them down.
            clump.SetActive(true);
            Release(clump, Constants.clumpMass, Constants.clumpGravityScale);
        }
        if (coinsFallingSound != null) audioSource?.PlayOneShot(coinsFallingSound);
        TrayCoinRiseAnimation(Constants.trayRiseDelay);
    }

    public Coroutine InstantPrizeDrops(float delay) => Schedule(delay, () =>
    {
        if (instantPrize == null) return;
        Release(instantPrize, Constants.prizeMass, Constants.prizeGravityScale);
        instantPrize.GetComponent<CoinTumble>()?.Begin();
    });

    public Coroutine TrayCoinRiseAnimation(float delay) =>
        Schedule(delay, () => machineAnimator?.SetTrigger(Constants.trayCoinsRiseTrigger));

    private static void Release(Node node, float mass, float gravityScale)
    {
        if (node.GetComponent<Rigidbody2D>() is not { } body) return;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.Mass = mass;
        body.GravityScale = gravityScale;
        body.WakeUp();
    }
}
