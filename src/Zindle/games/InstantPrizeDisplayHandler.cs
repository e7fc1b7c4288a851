/*
 * Fills the instant prize panel from a prize record and plays its entrance. Assigning Prize writes
 * the texts and image through UpdateUI but triggers no animation; Show does that separately, so a
 * prize can be set when play starts and revealed after the result.
 */
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Games;

/// <summary>The panel of a game scene that shows the instant prize won with the first attempt.</summary>
public sealed class InstantPrizeDisplayHandler : Component
{
    public static class Constants
    {
        public const string showTrigger = "Show";
    }

    public Label? prizeMessage;
    public Label? rewardValue;
    public Label? prizeDeliveryText;
    public Image? backgroundImage;
    public Sprite? instantRewardBackgroundAsset;
    public Animator? animator;

    private InstantPrizeWin? _prize;

    public InstantPrizeWin? Prize
    {
        get => _prize;
        set
        {
            _prize = value;
            UpdateUI();
        }
    }

    /// <summary>
    /// Looks below this node only when no animator was assigned beforehand.
    /// </summary>
    protected override void Awake() => animator ??= Node.GetComponentInChildren<Animator>();

    public void UpdateUI()
    {
        // A null prize leaves the panel's present texts and image as they are.
        if (_prize == null) return;
        if (prizeMessage != null) prizeMessage.Text = _prize.instantPrize ?? "";
        // A nonzero value brings its own background and texts built from the amount; zero blanks
        // the value and uses the fixed delivery text.
        if (_prize.rewardValue != 0)
        {
            if (backgroundImage != null && instantRewardBackgroundAsset != null) backgroundImage.Sprite = instantRewardBackgroundAsset;
            if (rewardValue != null) rewardValue.Text = ZindleStrings.RewardValueText(_prize.rewardValue);
            if (prizeDeliveryText != null) prizeDeliveryText.Text = ZindleStrings.InstantPrizeDeliveryMessage(_prize.rewardValue);
        }
        else
        {
            if (rewardValue != null) rewardValue.Text = "";
            if (prizeDeliveryText != null) prizeDeliveryText.Text = ZindleStrings.spotPrizeDelivery;
        }
    }

    public void Show() => animator?.SetTrigger(Constants.showTrigger);
}
