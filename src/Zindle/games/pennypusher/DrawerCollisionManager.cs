using System.Collections;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Games.PennyPusher;

/// <summary>
/// On the sliding drawer: notices the answer's coin (tag "PusherCoin") landing on it and, once it
/// has had <see cref="postCollisionDelay"/> to settle, tells the machine. Only the first coin to
/// touch counts, however often it bounces.
/// </summary>
public sealed class DrawerCollisionManager : Component, ICollisionEnter2D
{
    public static class Constants
    {
        public const string coinTag = "PusherCoin";
    }

    /// <summary>Seconds between the coin touching the drawer and the machine taking it as landed.</summary>
    public float postCollisionDelay = 0.4f;

    private PennyPusherAnimationManager? animationManager;
    private Node? settling;

    protected override void Start() => animationManager = Scene.FindComponent<PennyPusherAnimationManager>();

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (animationManager == null || animationManager.coinHasCollided || !collision.CompareTag(Constants.coinTag)) return;
        // A second coin touching while the first settles is too late as well.
        if (settling != null) return;
        settling = collision.Node;
        StartCoroutine(Land(settling));
    }

    private IEnumerator Land(Node coin)
    {
        yield return new WaitForSeconds(postCollisionDelay);
        animationManager?.SetFallenCoin(coin);
    }
}
