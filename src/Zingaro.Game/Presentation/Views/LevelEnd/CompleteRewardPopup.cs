/*
 * Runs the gift popup from box flight to payout. Init resets the state of the last opening and
 * flies the box in, and only on its arrival do the claim buttons appear. Both claim buttons lead
 * to Claim, which lets one claim through per opening and starts the ClaimAnimation routine. That
 * routine fills Coins through SpawnCoins, sends them to the coin bar, credits the reward on the
 * first landing and calls Pop once _arrived matches the number of coins sent. Build must have run
 * before Init, since Init works on the nodes it creates.
 */
using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// The level gift: the box flies in from the complete popup's bar, the player claims its coins
/// (three times as many after an advert, from level 17 on when one is ready), the box opens, two
/// rings of coins burst out and fly home to the coin bar, and the popup closes. Closing it from
/// level 12 on offers the rating popup, once per level. Pushed with [the gift's coins].
/// </summary>
public sealed class CompleteRewardPopup : BaseUIMenu
{
    public const float FlightSeconds = 0.5f;
    public const float OpenWait = 1f;
    public const float BurstSeconds = 0.2f;
    public const float HomeSeconds = 0.3f;
    public const float CloseDelay = 0.5f;
    public const string AdvertLocation = "complete_reward";
    public static readonly Vector2 CoinSize = new(76, 76);
    public static readonly Vector2 BoxSize = new(420, 420);

    public int RewardValue = LevelEndRules.GiftCoins;
    public UIButton ButtonClaim, ButtonClaim2, ButtonClaimWithAds;
    public UILabel TextRewardValue;
    public Node GroupClaimNormal, GroupClaimWithAds;
    public Node GiftStartPos, GiftEndPos, Box, BoxContainer, Center, CoinPos, CoinContainer;
    /// <summary>The box's "Normal", "Idle" and "Open" animations.</summary>
    public ClipPlayer BoxClips;
    public CoinBar CoinBar;
    public Pool Pool;
    public Prefab CoinTemplate;
    public readonly List<Node> Coins = new();

    /// <summary>
    /// Set by the first Claim and cleared only by Init, so one opening pays at most once.
    /// </summary>
    bool _claimed;
    /// <summary>
    /// Coins landed so far in this claim; the routine waits on it, so each coin sent home must
    /// raise it exactly once.
    /// </summary>
    int _arrived;
    Routine _claim;

    /// <summary>
    /// Without a LevelManager this is 0, the first level, which gets neither the advert claim nor
    /// the rating popup.
    /// </summary>
    int LevelIndex => LevelManager.I?.LevelIndex ?? 0;

    protected override void Build()
    {
        _UILayer = eUILayer.Popup;
        ViewKit.Dimmer(Node, 0.86f);
        var title = ViewKit.Title(Node, "LEVEL GIFT", new Vector2(0, 640), 110f);
        title.Node.Name = "TextTitle";

        // the box leaves from where the complete popup shows it, next to its gift bar
        GiftStartPos = ViewKit.Group(Node, "GiftStartPos", new Vector2(300, -112));
        GiftEndPos = ViewKit.Group(Node, "GiftEndPos", new Vector2(0, 170));
        // Same spot as GiftEndPos, so the coins burst from where the box rests; move the two
        // together.
        Center = ViewKit.Group(Node, "Center", new Vector2(0, 170));

        BoxContainer = ViewKit.Group(Node, "BoxContainer", GiftEndPos.LocalPosition);
        Box = ViewKit.Group(BoxContainer, "Box");
        BoxClips = PopupClips.AddBox(Box);
        // the halo belongs to the box, so it goes when the box opens
        var halo = ViewKit.Icon(Box, "fx/glow", Vector2.Zero, BoxSize * 1.8f);
        halo.Color = new Color4(1f, 0.85f, 0.45f, 0.55f);
        halo.Blend = BlendMode.Additive;
        ViewKit.Icon(Box, "ui/gift", Vector2.Zero, BoxSize);

        var value = ViewKit.Group(Node, "Value", new Vector2(0, -170));
        TextRewardValue = ViewKit.Label(value, RewardValue.ToString(), new Vector2(-40, 0), 110f, ViewKit.TitleColor, TextAlign.Center, 300f);
        TextRewardValue.Node.Name = "TextRewardValue";
        TextRewardValue.Outline = ViewKit.TitleOutline;
        TextRewardValue.OutlineWidth = 7f;
        ViewKit.Icon(value, "ui/coin", new Vector2(90, 0), new Vector2(120, 120));

        GroupClaimNormal = ViewKit.Group(Node, "GroupClaimNormal", new Vector2(0, -420));
        ButtonClaim = ViewKit.Button(GroupClaimNormal, "Claim", Vector2.Zero, OnClaim, ButtonSkin.Green, new Vector2(460, 160), 66f);
        ButtonClaim.Node.Name = "ButtonClaim";

        GroupClaimWithAds = ViewKit.Group(Node, "GroupClaimWithAds", new Vector2(0, -420));
        ButtonClaim2 = ViewKit.Button(GroupClaimWithAds, "Claim", new Vector2(-215, 0), OnClaim, ButtonSkin.Green, new Vector2(380, 150));
        ButtonClaim2.Node.Name = "ButtonClaim2";
        ButtonClaimWithAds = ViewKit.Button(GroupClaimWithAds, "Claim x" + LevelEndRules.GiftAdvertMultiplier, new Vector2(215, 0),
            OnClaimWithAds, ButtonSkin.Blue, new Vector2(380, 150));
        ButtonClaimWithAds.Node.Name = "ButtonClaimWithAds";

        CoinBar = BaseUIComp.Create<CoinBar>(Node, "CoinBar", CoinFlyPopup.BarPosition);
        CoinBar.UsePlus = false;
        CoinPos = CoinBar.CoinIcon.Node;

        CoinContainer = ViewKit.Group(Node, "CoinContainer");
        CoinTemplate = CoinBar.FlyingCoin(CoinSize);
        Pool = CoinContainer.AddComponent<Pool>();
    }

    // ---- opening: the box flies in ---------------------------------------------------------------

    public override void Init(object[] initParams)
    {
        ShowClaimButtons(false);
        ReturnCoins();
        LevelEndKit.Show(CoinBar, false);
        CoinBar.CoinIconClips.Play(PopupClips.CoinOff);
        _claimed = false;
        _arrived = 0;
        // A claim routine left from an earlier opening would go on counting arrivals and end by
        // closing this new one.
        _claim?.Stop();
        _claim = null;

        // Without an int as first parameter the previous value stays: GiftCoins at first, later
        // the last amount passed in.
        if (initParams != null && initParams.Length > 0 && initParams[0] is int coins) RewardValue = coins;
        TextRewardValue.Text = RewardValue.ToString();
        // one claim group, chosen now rather than after the claim: with both shown the advert claim
        // would sit over the plain one and be offered below level 17 or with no advert ready
        ChooseClaimGroup();

        // Tweens of an earlier flight would pull against the new one, and its completion could
        // show the buttons too early.
        BoxContainer.KillTweens();
        BoxContainer.Position = GiftStartPos.Position;
        BoxContainer.LocalScale = new Vector2(0.5f, 0.5f);
        BoxClips.Play(PopupClips.Normal);
        BoxContainer.TweenScale(1f, FlightSeconds).SetEase(Ease.OutBack);
        BoxContainer.TweenMove(GiftEndPos.Position, FlightSeconds).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            BoxClips.Play(PopupClips.Idle);
            // Claim is public and may come before the box lands; the buttons must then stay
            // hidden.
            if (!_claimed) ShowClaimButtons(true);
        });
    }

    void ShowClaimButtons(bool on)
    {
        LevelEndKit.Show(ButtonClaim, on);
        LevelEndKit.Show(ButtonClaim2, on);
        LevelEndKit.Show(ButtonClaimWithAds, on);
    }

    /// <summary>
    /// Switches the groups only; the buttons inside have their own switch in ShowClaimButtons. With
    /// an advert ready, index 15 (level 16) still gets the plain group and index 16 (level 17) the
    /// advert one.
    /// </summary>
    void ChooseClaimGroup()
    {
        bool withAds = LevelEndRules.UsesAdvertClaim(LevelIndex, AdsManager.IsRewardAvailable(AdvertLocation));
        LevelEndKit.Show(GroupClaimWithAds, withAds);
        LevelEndKit.Show(GroupClaimNormal, !withAds);
    }

    // ---- claiming ---------------------------------------------------------------------------------

    void OnClaim()
    {
        SoundExt.PlaySound(SoundController.I.common_button);
        Claim(1);
    }

    /// <summary>
    /// _claimed is not set here but in Claim, so a refused or failed advert leaves the buttons
    /// usable. Only the first answer counts, and a yes is ignored if the popup has closed
    /// meanwhile.
    /// </summary>
    void OnClaimWithAds()
    {
        if (_claimed) return;
        SoundExt.PlaySound(SoundController.I.common_button);
        bool answered = false;
        GameAds.ShowReward(ok =>
        {
            if (answered) return;
            answered = true;
            if (ok && IsOpen) Claim(LevelEndRules.GiftAdvertMultiplier);
        }, "complete_claim", "coin", true);
    }

    /// <summary>Opens the box for <paramref name="scale"/> times its coins (1, or 3 after the advert).</summary>
    public void Claim(int scale)
    {
        if (_claimed) return;
        _claimed = true;
        ShowClaimButtons(false);
        SoundExt.PlaySound(SoundController.I.clear_gift);
        TextRewardValue.Text = (RewardValue * scale).ToString();
        // The routine knows two sizes, 1 and 3, and uses the figure for coin count, spread and
        // credit. The label above uses the raw scale, so a new GiftAdvertMultiplier needs a change
        // here as well.
        _claim = StartRoutine(ClaimAnimation(scale == 1 ? 1 : 3));
        LevelEndKit.Show(CoinBar, true);
        ChooseClaimGroup();
    }

    IEnumerator ClaimAnimation(int scale)
    {
        BoxClips.Play(PopupClips.Open);
        yield return Wait.Seconds(OpenWait);
        SpawnCoins(scale);
        // Longer than BurstSeconds, so the outward moves are over before the homeward ones start
        // on the same nodes.
        yield return Wait.Seconds(0.3f);

        var home = CoinPos != null ? CoinPos.Position : CoinFlyPopup.BarPosition;
        int total = Coins.Count;
        // The first landing pays the whole reward; the coins are decoration and their number is
        // unrelated to the amount.
        bool credited = false;
        for (int i = 0; i < Coins.Count; i++)
        {
            var coin = Coins[i];
            int index = i;
            // Dividing by scale keeps the stream equally long: the last of 10 coins waits 0.27 s
            // at scale 1, the last of 30 waits 0.29 s at scale 3.
            coin.TweenMove(home, HomeSeconds).SetEase(Ease.InQuad).SetDelay(i * 0.03f / scale)
                .OnStart(() =>
                {
                    coin.TweenRotate(0f, 0.3f);
                    coin.SetAsLastSibling();
                    coin.TweenScale(1f, 0.28f);
                })
                .OnComplete(() =>
                {
                    if (!credited) // coin 0 lands first: the delays grow with the index
                    {
                        credited = true;
                        Credit(scale);
                    }
                    CoinBar.CoinIconClips.Play(PopupClips.CoinOn);
                    // The turn begun at the start lasts as long as the flight, so it is stopped
                    // before the coin returns to the pool for reuse.
                    coin.KillTweens();
                    Pool.Despawn(coin);
                    _arrived++;
                });
        }
        // The pool may have given no coins; no landing would then trigger the payment, so it is
        // made here.
        if (total == 0) Credit(scale);
        while (_arrived < total) yield return null;
        // These coins are already back in the pool, so the list must not offer them to ReturnCoins
        // again.
        Coins.Clear();
        yield return Wait.Seconds(CloseDelay);
        Pop();
    }

    void Credit(int scale)
    {
        GameData.I?.CoinEarn(scale * RewardValue, scale > 1 ? "ads_completereward" : "completereward");
        SoundExt.PlaySound(SoundController.I.common_getcoin);
    }

    /// <summary>Two rings of coins around the box, in random order.</summary>
    public void SpawnCoins(int scale)
    {
        SpawnRing(scale, 150, 180);
        SpawnRing(scale, 120, 150);
        // A Fisher-Yates shuffle: the flight home follows list order, so without it the outer ring
        // would leave entirely before the inner one.
        for (int i = Coins.Count - 1; i > 0; i--)
        {
            int j = Rng.Range(0, i + 1);
            (Coins[i], Coins[j]) = (Coins[j], Coins[i]);
        }
    }

    /// <summary>
    /// Spaces the coins evenly from a random start angle, each up to 10 degrees off: 4 coins stand
    /// about 90 degrees apart. Distances are multiplied by 0.8 and scale, so 150 to 180 becomes
    /// about 120 to 144 at scale 1 and 360 to 432 at scale 3.
    /// </summary>
    void SpawnRing(int scale, int minDistance, int maxDistance)
    {
        float angle = Rng.Range(0, 360);
        int count = (int)(Rng.Range(3, 6) * (float)scale);
        var center = Center.Position;
        for (int i = 0; i < count; i++)
        {
            var coin = Pool.Spawn(CoinTemplate, center, CoinContainer);
            // A coin the pool refuses is skipped without advancing the angle, so the next one
            // takes its place.
            if (coin == null) continue;
            // A reused coin may keep the scale of its last flight; the burst must grow from 1.
            coin.LocalScale = Vector2.One;
            coin.TweenRotate(Rng.Range(0f, 360f), BurstSeconds);
            coin.TweenScale(1.14f, BurstSeconds);
            float deg = angle + Rng.Range(-10f, 10f);
            float rad = deg * MathF.PI / 180f;
            // The up vector turned by the angle: 0 degrees gives (0, 1), 90 degrees gives (-1, 0).
            var up = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
            var offset = up * Rng.Range(minDistance, maxDistance) * 0.8f * scale;
            coin.TweenMove(center + offset, BurstSeconds).SetEase(Ease.OutQuad);
            Coins.Add(coin);
            angle += 360f / count;
        }
    }

    void ReturnCoins() => CoinBar.ReturnCoins(Pool, Coins);

    public override void HandleSafeChoice() { }

    // ---- closing ----------------------------------------------------------------------------------

    /// <summary>Closes; from level 12 on, the first close of a level's gift offers the rating popup.</summary>
    public override void Pop()
    {
        _claim?.Stop();
        _claim = null;
        BoxContainer?.KillTweens();
        BoxClips?.Play(PopupClips.Normal);
        base.Pop();

        var data = GameData.I;
        int index = LevelIndex;
        var levels = data?.Data?.Levels;
        var entry = levels != null && index >= 0 && index < levels.Count ? levels[index] : null;
        // OffersRating refuses a null entry, so below this line both entry and data are set.
        if (!LevelEndRules.OffersRating(index + 1, entry)) return;
        // Marked and saved before the push, so a further Pop for this level stops at the check
        // above.
        entry.IsPopupRateShowed = true;
        data.Save();
        CanvasManager.Push(GlobalInfo.UIRateUsPopup);
    }
}
