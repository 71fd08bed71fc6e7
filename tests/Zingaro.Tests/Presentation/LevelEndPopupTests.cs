/*
 * Tests what follows the end of a level: the complete, gift box, out-of-bubbles and game-over
 * popups, the rules for gifts and adverts, and coin payouts. Apart from the plain rule check, a
 * test builds a World, which joins board, player record, UI stack and a scripted ad network. Win
 * sets the level manager's state and pushes the complete popup, RunSequence runs frames until its
 * buttons show, and the test then calls a button and checks saved data, open popups and recorded
 * ad requests. Level index, stars and score must be set before a popup is pushed.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation;
using Zingaro.Game.Meta;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Tests.Gameplay;
using Zingaro.Tests.Services;

namespace Zingaro.Tests.Presentation;

/// <summary>
/// Tests in this collection do not run in parallel with each other, which the static score, player
/// record and UI stack require.
/// </summary>
[Collection("Statics")]
public class LevelEndPopupTests
{
    /// <summary>
    /// The game's level controller (inactive until a level starts), a new player's record and the
    /// UI stack on the shipped assets, over a scripted ad network with an interstitial ready.
    /// Interstitial and rewarded requests are recorded; a shown interstitial is answered only when
    /// <see cref="AnswerInterstitials"/> is set (as cut short), a rewarded video with
    /// <see cref="RewardAnswer"/> (which makes one ready).
    /// </summary>
    sealed class World : IDisposable
    {
        public readonly BoardFixture F = new();
        public readonly LevelManager LM;
        public readonly GameData Data;
        public readonly ScriptedAdNetwork Ads = new();
        /// <summary>
        /// In order of opening. The args stay null, as the push event hands over just the view.
        /// </summary>
        public readonly List<(string id, object[] args)> Pushed = new();
        public List<string> Interstitials => Ads.Interstitials;
        public List<string> Rewards => Ads.Rewards;
        /// <summary>
        /// Three states behind a bool: false answers a shown interstitial as cut short, while null
        /// gives no answer, and then the popup goes on waiting.
        /// </summary>
        public bool AnswerInterstitials { set => Ads.InterstitialAnswer = value ? false : null; }
        public bool? RewardAnswer
        {
            get => Ads.RewardAnswer;
            // An answer makes an advert ready whether it is true or false; going back to null
            // leaves readiness as it was.
            set { Ads.RewardAnswer = value; if (value != null) AdvertReady = true; }
        }
        public bool AdvertReady
        {
            get => Ads.RewardReady;
            set { Ads.RewardReady = value; Ads.Settle(); }
        }

        public World()
        {
            // The shipped assets are chosen before Build. The push handler is added last, so
            // Pushed holds what a test opens and nothing from this setup.
            F.UseRepoAssets();
            LM = F.Build();
            Data = GameData.Create();
            Data.SetData("{}");
            CanvasManager.Install(F.Host.Scene);
            Ads.Install();
            CanvasManager.EventOnMenuPushed += v => Pushed.Add((v.UIIdentifier, null));
        }

        public HeadlessHost Host => F.Host;
        public bool Shown(string id) => CanvasManager.IsSpecificUIShown(id) != null;
        public int PushCount(string id) => Pushed.Count(p => p.id == id);
        /// <summary>
        /// Level numbers count from 1, the saved list from 0.
        /// </summary>
        public LevelUnlock Level(int number) => Data.Data.Levels[number - 1];

        /// <summary>Marks levels 1..n cleared before (so level n is a replay when n+1 is unlocked).</summary>
        public void Unlock(int upToNumber)
        {
            // Stops at the end of the list if the number is larger. Level n + 1 is left as it was,
            // and while that one is still locked a win of level n is a first clear.
            for (int i = 0; i < upToNumber && i < Data.Data.Levels.Count; i++) Data.Data.Levels[i].IsUnlocked = true;
        }

        /// <summary>The level-complete popup of level <paramref name="number"/> won with these stars and score.</summary>
        public CompletePopup Win(int number, int stars = 3, int score = 1000)
        {
            // These three must be in place before the push, since the popup records the win as it
            // opens. A second Win of the same number is a replay, because the first one unlocked
            // the level after it.
            LM.LevelIndex = number - 1;
            LM.NumStars = stars;
            LevelManager.Score = score;
            Unlock(number);
            return Assert.IsType<CompletePopup>(CanvasManager.Push(GlobalInfo.UICompletePopup, Array.Empty<object>()));
        }

        /// <summary>Runs the star sequence and the bar to the buttons.</summary>
        public void RunSequence(CompletePopup p)
            => Assert.True(Host.RunUntil(() => p.ButtonQuit.Node.ActiveSelf, 300), "the buttons never showed");

        public void Dispose() => F.Dispose();
    }

    // ---- the gift bar ----------------------------------------------------------------------------

    [Fact]
    public void The_gift_bar_fills_at_levels_4_12_20_28_and_every_eighth_after()
    {
        // IsGiftLevel takes the level number, ExpAfterFirstClear the index, one less. The bar
        // grows by quarters up to index 3, then by eighths: index 4 gives 1/8, and index 10 gives
        // 7/8, one step short of the box on level 12.
        var gifts = Enumerable.Range(1, 60).Where(LevelEndRules.IsGiftLevel).ToArray();
        Assert.Equal(new[] { 4, 12, 20, 28, 36, 44, 52, 60 }, gifts);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 0.125f, 0.25f }, new[] { 0, 1, 2, 3, 4, 5 }.Select(LevelEndRules.ExpAfterFirstClear));
        Assert.Equal(0.875f, LevelEndRules.ExpAfterFirstClear(10));
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(12, true)]
    [InlineData(20, true)]
    [InlineData(28, true)]
    [InlineData(5, false)]
    [InlineData(11, false)]
    public void A_first_clear_fills_the_bar_and_opens_the_gift_box_only_on_a_gift_level(int number, bool gift)
    {
        using var w = new World();
        var p = w.Win(number);
        Assert.True(p.isNewUnlock);
        // The record has its new value as soon as the popup opens, while the bar on screen lags
        // one step. Level 4 saves 1 and fills from 0.75; level 5 saves 0.125 and fills from 0.
        Assert.Equal(LevelEndRules.ExpAfterFirstClear(number - 1), w.Data.Exp);
        // the bar starts one step below and is filled by the sequence
        Assert.Equal(w.Data.Exp - LevelEndRules.ExpStep(number - 1), p.ImgProgressBar.FillAmount, 4);
        w.RunSequence(p);
        Assert.Equal(w.Data.Exp, p.ImgProgressBar.FillAmount, 4);
        Assert.Equal(gift, w.Shown(GlobalInfo.UICompleteRewardPopup));
        Assert.Equal(gift, w.Level(number).IsRewarded);
        // On a gift level the reward popup has taken over the box, so the one on this popup is
        // hidden.
        Assert.Equal(!gift, p.Box.ActiveSelf);
        if (gift) Assert.Same(CanvasManager.GetCurrentMenu(), CanvasManager.IsSpecificUIShown(GlobalInfo.UICompleteRewardPopup));
    }

    [Fact]
    public void A_replayed_level_gives_no_gifts_and_leaves_the_bar_one_step_below()
    {
        using var w = new World();
        var bombs = w.Data.GetBoosterDataSave(BoosterType.Bomb);
        var p = w.Win(5); // Bomb's unlock level: the first clear gives two
        Assert.Equal(2, bombs.Amount);
        w.RunSequence(p);
        p.Pop();

        // level 4 was cleared long ago; a replay with a full bar left over from a gift
        w.Data.Exp = 0.5f;
        // Level 6 was unlocked by the first win, so this is a replay. The saved 0.5 stays, the bar
        // opens at 0.5 - 0.125 = 0.375, and the sequence does not move it.
        p = w.Win(5);
        Assert.False(p.isNewUnlock);
        Assert.Equal(2, bombs.Amount);
        Assert.Equal(0.5f, w.Data.Exp);
        Assert.Equal(0.5f - 0.125f, p.ImgProgressBar.FillAmount, 4);
        w.RunSequence(p);
        Assert.Equal(0.5f - 0.125f, p.ImgProgressBar.FillAmount, 4);
        p.Pop();

        // a gift level replayed: the level load empties the full bar, so no second box
        int boxes = w.PushCount(GlobalInfo.UICompleteRewardPopup);
        w.Data.Exp = 1f;
        // StartLevel takes an index, so 3 is level 4. This load, and not the win after it, brings
        // the bar from 1 down to 0.
        GameplayScene.StartLevel(w.LM, 3);
        p = w.Win(4);
        Assert.Equal(0f, w.Data.Exp);
        w.RunSequence(p);
        Assert.Equal(boxes, w.PushCount(GlobalInfo.UICompleteRewardPopup));
        Assert.True(p.Box.ActiveSelf);
    }

    // ---- recording the win ----------------------------------------------------------------------

    [Fact]
    public void The_win_keeps_the_best_stars_and_score_and_unlocks_the_next_level_once()
    {
        using var w = new World();
        // The same saved entry is read after each of the three wins, so it shows what each one
        // changed.
        var level = w.Level(8);
        var p = w.Win(8, stars: 2, score: 4000);
        Assert.Equal((2, 4000), (level.Stars, level.Score));
        Assert.True(w.Level(9).IsUnlocked);
        Assert.Equal(8, w.Data.LastLevelPlayed);
        Assert.True(p.ObjNewHighScore.ActiveSelf);
        Assert.Equal("LEVEL 8", p.TextLevelName.Text);
        Assert.Equal("4,000", p.TextScore.Text);
        Assert.Equal(2, w.Data.GetBoosterDataSave(BoosterType.Laser).Amount); // Laser's unlock level
        p.Pop();

        // Set by hand so that the replay below can be seen to leave it alone; a first clear would
        // write 8.
        w.Data.LastLevelPlayed = 3;
        p = w.Win(8, stars: 1, score: 100); // worse: nothing falls
        Assert.Equal((2, 4000), (level.Stars, level.Score));
        Assert.False(p.ObjNewHighScore.ActiveSelf);
        Assert.False(p.isNewUnlock);
        Assert.Equal(3, w.Data.LastLevelPlayed);
        p.Pop();

        p = w.Win(8, stars: 3, score: 3000); // more stars, lower score: each kept on its own
        Assert.Equal((3, 4000), (level.Stars, level.Score));
        Assert.False(p.ObjNewHighScore.ActiveSelf);
    }

    [Fact]
    public void The_stars_light_one_by_one_with_their_sounds()
    {
        using var w = new World();
        var p = w.Win(3, stars: 2);
        // Nothing is lit after 0.2 s: the stars come with the sequence, not with the opening of
        // the popup.
        w.Host.RunSeconds(0.2f);
        Assert.All(p.Stars, s => Assert.Equal("ui/star_off", s.Sprite));
        w.RunSequence(p);
        Assert.Equal(new[] { "ui/star_on", "ui/star_on", "ui/star_off" }, p.Stars.Select(s => s.Sprite));
        Assert.Equal(1, w.F.Played("clear_star1"));
        Assert.Equal(1, w.F.Played("clear_star2"));
        Assert.Equal(0, w.F.Played("clear_star3"));
    }

    // ---- the buttons and their interstitials ------------------------------------------------------

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(10, false)]
    [InlineData(30, false)]
    [InlineData(70, false)]
    [InlineData(7, true)]
    [InlineData(11, true)]
    [InlineData(31, true)]
    [InlineData(71, true)]
    public void Next_asks_for_an_interstitial_except_on_the_first_six_levels_and_the_ignored_ones(int number, bool asks)
    {
        // Interstitials stay unanswered in this world, so a request leaves the popup open and the
        // index at number - 1. Levels 10, 30 and 70 are past the first six and still do not ask,
        // while their neighbours 11, 31 and 71 do.
        using var w = new World();
        var p = w.Win(number);
        w.RunSequence(p);
        p.OnNext();
        // Interstitials holds the reason given with each request, Ads.Shows the unit that was
        // really shown.
        Assert.Equal(asks ? new[] { "complete" } : Array.Empty<string>(), w.Interstitials);
        Assert.Equal(asks ? new[] { "desk-inter" } : Array.Empty<string>(), w.Ads.Shows); // the ready one is shown
        // without an answer the popup waits; with one (or none needed) the next level starts
        Assert.Equal(asks ? number - 1 : number, w.LM.LevelIndex);
        Assert.Equal(asks, p.IsOpen);
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void Quit_and_Replay_ask_for_an_interstitial_only_above_level_6_and_go_on_whatever_it_answers(int number, bool asks)
    {
        // An interstitial shown here is answered as cut short, and the popup must go on all the
        // same.
        using var w = new World { AnswerInterstitials = true };
        var p = w.Win(number);
        w.RunSequence(p);
        p.OnReplay();
        // Replay starts the same level again, so the index does not move on to number as it does
        // after Next.
        Assert.Equal(number - 1, w.LM.LevelIndex);
        Assert.False(p.IsOpen);
        Assert.True(w.LM.IsPlaying);

        p = w.Win(number);
        w.RunSequence(p);
        p.OnQuit();
        Assert.False(p.IsOpen);
        Assert.True(w.Shown(GlobalInfo.UIMenuMain));
        // The first entry comes from Replay and the second from Quit. A request is recorded even
        // when no advert can be shown for it.
        Assert.Equal(asks ? new[] { "complete", "Quit" } : Array.Empty<string>(), w.Interstitials);
        // the first was shown and cut short; its unit has not loaded again in time, so Quit goes on without one
        Assert.Equal(asks ? 1 : 0, w.Ads.Shows.Count);
    }

    [Theory]
    [InlineData(1999)]
    [InlineData(2000)]
    public void Next_after_the_last_levels_shows_the_coming_soon_popup_and_stays(int number)
    {
        using var w = new World { AnswerInterstitials = true };
        var p = w.Win(number);
        w.RunSequence(p);
        // Level 1999 is treated like 2000: the notice opens on top, the index stays at number - 1,
        // and the level controller, inactive until a level starts, remains so.
        p.OnNext();
        Assert.True(w.Shown(GlobalInfo.UIComingSoonPopup));
        Assert.Equal(number - 1, w.LM.LevelIndex);
        Assert.True(p.IsOpen);
        Assert.False(w.LM.Node.ActiveSelf); // no level was started
    }

    [Fact]
    public void The_coin_advert_flies_25_coins_home_then_Next_follows_without_an_interstitial()
    {
        using var w = new World { RewardAnswer = false };
        var p = w.Win(9);
        w.RunSequence(p);
        // A refused video must leave the popup usable, since the same button is pressed again
        // below.
        p.OnWatchAds(); // refused: nothing changes
        Assert.Equal(0, w.Data.Coin);
        Assert.False(w.Shown(GlobalInfo.UICoinFlyPopup));

        w.RewardAnswer = true;
        p.OnWatchAds();
        // Both presses are recorded, the refused one too.
        Assert.Equal(new[] { "CompletePopup", "CompletePopup" }, w.Rewards);
        var fly = Assert.IsType<CoinFlyPopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.UICoinFlyPopup));
        Assert.Equal(0, w.Data.Coin); // paid when the first coin lands
        Assert.True(w.Host.RunUntil(() => !fly.IsOpen, 120));
        Assert.Equal(25, w.Data.Coin);
        Assert.Equal(9, w.LM.LevelIndex); // went on to level 10
        // Level 9 is past the first six, yet going on after a reward video asks for no
        // interstitial.
        Assert.Empty(w.Interstitials);
        Assert.Equal(0, fly.Pool.CountActive);
    }

    // ---- the gift box -------------------------------------------------------------------------------

    [Theory]
    [InlineData(16, true, false)]
    [InlineData(17, true, true)]
    [InlineData(17, false, false)]
    [InlineData(40, true, true)]
    public void The_advert_claim_is_offered_only_above_level_16_with_an_advert_ready(int number, bool ready, bool withAds)
    {
        // Both conditions are needed: level 16 gets the normal claim although an advert is ready,
        // and level 17 gets it when none is.
        using var w = new World { AdvertReady = ready };
        w.LM.LevelIndex = number - 1;
        var gift = Assert.IsType<CompleteRewardPopup>(CanvasManager.Push(GlobalInfo.UICompleteRewardPopup, new object[] { 5 }));
        Assert.Equal(withAds, gift.GroupClaimWithAds.ActiveSelf);
        Assert.Equal(!withAds, gift.GroupClaimNormal.ActiveSelf);
        Assert.False(gift.ButtonClaim.Node.ActiveSelf); // the box is still flying
        w.Host.RunSeconds(0.6f);
        Assert.True(gift.ButtonClaim.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 5, "completereward")]
    [InlineData(true, 15, "ads_completereward")]
    public void Claiming_the_box_bursts_two_rings_and_credits_the_coins_once(bool advert, int coins, string reason)
    {
        using var w = new World { AdvertReady = true, RewardAnswer = true };
        // Made before the claim, so that it is there when the coins are credited and can keep
        // their reason.
        var reports = new CoinReports();
        // Index 19 is level 20, above 16, so with an advert ready the advert claim is on offer.
        w.LM.LevelIndex = 19;
        var gift = Assert.IsType<CompleteRewardPopup>(CanvasManager.Push(GlobalInfo.UICompleteRewardPopup, new object[] { 5 }));
        w.Host.RunSeconds(0.6f);
        if (advert) gift.ButtonClaimWithAds.Click(); else gift.ButtonClaim2.Click();
        gift.ButtonClaim.Click(); // a second claim does nothing
        Assert.Equal(coins.ToString(), gift.TextRewardValue.Text);
        Assert.True(gift.CoinBar.Node.ActiveSelf);

        w.Host.RunSeconds(1.1f);
        // The advert triples the reward, from 5 to 15, and the flying coins with it: 6 to 10
        // without it, 18 to 30 with it.
        int scale = advert ? 3 : 1;
        Assert.InRange(gift.Coins.Count, 6 * scale, 10 * scale);
        Assert.True(w.Host.RunUntil(() => !gift.IsOpen, 240));
        Assert.Equal(coins, w.Data.Coin);
        Assert.Equal(new[] { reason }, reports.Earned);
        // The coins that flew have to be back in the pool by the time the popup has closed.
        Assert.Equal(0, gift.Pool.CountActive);
        Assert.Equal(coins.ToString(), gift.CoinBar.TextValue.Text);
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    [InlineData(20, true)]
    public void Closing_the_box_offers_the_rating_popup_from_level_12_once_per_level(int number, bool offered)
    {
        using var w = new World();
        w.LM.LevelIndex = number - 1;
        // The box is opened and closed twice on one level. The first close offers the rating and
        // sets IsPopupRateShowed, so the second offers nothing and the count stays at 1.
        for (int round = 0; round < 2; round++)
        {
            var gift = (CompleteRewardPopup)CanvasManager.Push(GlobalInfo.UICompleteRewardPopup, new object[] { 5 });
            w.Host.RunSeconds(0.6f);
            gift.ButtonClaim.Click();
            Assert.True(w.Host.RunUntil(() => !gift.IsOpen, 240));
        }
        Assert.Equal(offered ? 1 : 0, w.PushCount(GlobalInfo.UIRateUsPopup));
        Assert.Equal(offered, w.Level(number).IsPopupRateShowed);
    }

    // ---- the loss --------------------------------------------------------------------------------

    [Theory]
    [InlineData(150, true, 0)]
    [InlineData(400, true, 250)]
    [InlineData(149, false, 149)]
    public void Play_on_costs_150_coins_for_five_moves_and_a_Laser(int coins, bool continues, int left)
    {
        using var w = new World();
        // Written straight to the saved record, so the balance is exactly the row's number before
        // the offer opens.
        w.Data.Data.Coin = coins;
        GameplayScene.StartLevel(w.LM, 0);
        // The loss is set up by hand once the board has become playable, so that the start of the
        // level cannot write over the zero moves.
        Assert.True(w.Host.RunUntil(() => w.LM.CanPlay, 900));
        w.LM.MoveLeft = 0;
        w.LM.IsPlaying = false;
        var offer = Assert.IsType<OutOfBubblesPopup>(CanvasManager.Push(GlobalInfo.UIOutOfBubblesPopup));
        var laser = w.Data.GetBoosterDataSave(BoosterType.Laser);

        offer.OnPlayOn();
        // Of 400 coins 250 are left, and 150 pays exactly, down to 0. With 149 nothing is taken:
        // moves stay at 0, no Laser is added and the offer stays open.
        Assert.Equal(left, w.Data.Coin);
        Assert.Equal(continues ? 5 : 0, w.LM.MoveLeft);
        Assert.Equal(continues ? 1 : 0, laser.Amount);
        Assert.Equal(continues, w.LM.IsPlaying);
        Assert.Equal(!continues, offer.IsOpen);
        Assert.False(w.Shown(GlobalInfo.UIFreeCoinPopup)); // only with the region flag
    }

    [Fact]
    public void The_advert_continue_gives_three_moves_and_a_refused_one_leaves_the_offer_open()
    {
        using var w = new World { RewardAnswer = false };
        var hud = InGameMenu.Create();
        GameplayScene.StartLevel(w.LM, 0);
        Assert.True(w.Host.RunUntil(() => w.LM.CanPlay, 900));
        w.LM.MoveLeft = 0;
        // Puts up the HUD's own three-move offer, which a refused video must leave showing and an
        // accepted one must take away.
        hud.ShowGet3Move();
        var offer = (OutOfBubblesPopup)CanvasManager.Push(GlobalInfo.UIOutOfBubblesPopup);
        offer.OnAds();
        Assert.True(offer.IsOpen);
        Assert.Equal(0, w.LM.MoveLeft);
        Assert.True(hud.ButtonGet3Move.Node.ActiveSelf);

        // The refusal changed nothing, so the same popup can be asked again, and this time the
        // three moves are added to the 0 left.
        w.RewardAnswer = true;
        offer.OnAds();
        Assert.False(offer.IsOpen);
        Assert.Equal(3, w.LM.MoveLeft);
        Assert.False(hud.ButtonGet3Move.Node.ActiveSelf); // the HUD's own advert for three moves goes away
        Assert.Equal(new[] { "OutOfMove", "OutOfMove" }, w.Rewards);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    public void Game_over_shows_the_stars_saved_before_this_attempt(int saved, int thisAttempt)
    {
        using var w = new World();
        // Saved and current stars differ in each row, so the source of the number is plain: 3
        // saved and 1 earned shows 3, while 0 saved and 3 earned shows 0. The loss does not write
        // the earned stars to the record either.
        w.Level(9).Stars = saved;
        w.LM.LevelIndex = 8;
        w.LM.NumStars = thisAttempt;
        var over = Assert.IsType<GameoverPopup>(CanvasManager.Push(GlobalInfo.UIGameoverPopup, Array.Empty<object>()));
        Assert.Equal(saved, over.StarsShown);
        Assert.Equal("LEVEL 9", over.TextTitle.Text);
        Assert.Equal(saved, w.Level(9).Stars);
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void Game_over_Quit_goes_to_the_map_with_1_and_asks_for_an_interstitial_only_above_level_6(int number, bool asks)
    {
        using var w = new World { AnswerInterstitials = true };
        // The list is static and outlives a test row, so it is emptied first. The probe must be
        // registered for the main menu before OnQuit opens it.
        MainMenuProbe.Seen.Clear();
        ViewRegistry.Register<MainMenuProbe>(GlobalInfo.UIMenuMain);
        w.LM.LevelIndex = number - 1;
        var over = (GameoverPopup)CanvasManager.Push(GlobalInfo.UIGameoverPopup, Array.Empty<object>());
        over.OnQuit();
        Assert.False(over.IsOpen);
        // Assert.Single also proves that the map was opened just once. The request below carries
        // the reason "quit" in lower case, where the complete popup sends "Quit".
        Assert.Equal(new object[] { 1 }, Assert.Single(MainMenuProbe.Seen));
        Assert.Equal(asks ? new[] { "quit" } : Array.Empty<string>(), w.Interstitials);
    }

    /// <summary>
    /// Takes the place of the main menu and keeps the arguments of each Init. The list is static
    /// because the view is made through the registry, which leaves the test no instance to hold.
    /// </summary>
    sealed class MainMenuProbe : BaseUIMenu
    {
        public static readonly List<object[]> Seen = new();
        protected override void Build() => _UILayer = eUILayer.Menu;
        public override void Init(object[] initParams) => Seen.Add(initParams);
    }

    [Fact]
    public void The_ten_moves_banner_catches_no_press_and_closes_after_its_animation()
    {
        using var w = new World();
        var banner = Assert.IsType<MoveLeftPopup>(CanvasManager.Push(GlobalInfo.UIMoveLeftPopup));
        var graphics = new List<UIGraphic>();
        banner.Node.GetComponentsInChildren(graphics, true);
        // A single graphic left as a raycast target could take a press meant for the board under
        // the banner.
        Assert.DoesNotContain(graphics, g => g.RaycastTarget);
        // Stops 0.1 s before the end and then runs 0.1 s past it, which ties the closing to
        // AnimationLength.
        w.Host.RunSeconds(MoveLeftPopup.AnimationLength - 0.1f);
        Assert.True(banner.IsOpen);
        w.Host.RunSeconds(0.2f);
        Assert.False(banner.IsOpen);
    }

    // ---- coins -------------------------------------------------------------------------------------

    [Fact]
    public void Coin_fly_pays_at_the_first_coin_and_the_bar_counts_to_the_final_balance()
    {
        using var w = new World();
        w.Data.Data.Coin = 40;
        int paid = 0;
        // The arguments are where the coins start and an action to run when the first one lands.
        // This action counts its own calls and credits 20 coins.
        var fly = Assert.IsType<CoinFlyPopup>(CanvasManager.Push(GlobalInfo.UICoinFlyPopup,
            new object[] { new Vector3(0, -300, 0), (Action)(() => { paid++; w.Data.CoinEarn(20, "test"); }) }));
        Assert.Equal("40", fly.CoinBar.TextValue.Text);
        Assert.Equal(8, fly.Pool.CountActive);
        Assert.True(w.Host.RunUntil(() => paid == 1, 60));
        // a second reward while the first is counting: the count restarts from what it shows
        w.Host.Frames(10);
        int shown = fly.CoinBar.Displayed;
        // On its way from 40 to 60 the bar shows a number strictly between them. Another 100 coins
        // move the goal to 160, and the count must not fall back below what it already showed.
        Assert.InRange(shown, 41, 59);
        w.Data.CoinEarn(100, "test");
        w.Host.Frame();
        Assert.InRange(fly.CoinBar.Displayed, shown, 160);
        Assert.True(w.Host.RunUntil(() => !fly.IsOpen, 60));
        // Eight coins have landed, but the action ran for the first of them alone.
        Assert.Equal(1, paid);
        Assert.Equal(0, fly.Pool.CountActive);

        // without an action it still flies and closes; the balance shows at once when it opens again
        w.Data.CoinEarn(5, "test");
        fly = (CoinFlyPopup)CanvasManager.Push(GlobalInfo.UICoinFlyPopup, new object[] { Vector2.Zero, null });
        // 40 + 20 + 100 + 5 = 165, shown on opening with no count up from the earlier 160.
        Assert.Equal("165", fly.CoinBar.TextValue.Text);
        Assert.True(w.Host.RunUntil(() => !fly.IsOpen, 90));
    }
}
