/*
 * Covers the lucky spin from the weighted draw and the wheel's arithmetic to the popup that spins,
 * pays and waits for the next free turn. A spin test fixes the clock, opens the popup, scripts the
 * random draw and presses the button; the prize is decided at that press, and the frames after it
 * only turn the wheel towards it. Once the wheel has stopped, the prize waits to be claimed, and
 * coins then arrive through a separate flight while boosters are added at once. The cooldown is
 * one stored time, NextCasinoTime, which videos move earlier and which the popup compares with the
 * test's clock.
 */
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Settings;
using Zingaro.Tests.Services;

namespace Zingaro.Tests.Meta;

[Collection("Statics")]
public class LuckySpinTests
{
    /// <summary>
    /// The fixed starting time lets expected times be worked out by hand: a twelve-hour wait ends
    /// at 22:00.
    /// </summary>
    static readonly DateTime Ten = new(2025, 6, 10, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>A map world at 10:00 UTC with level 20 unlocked and the free spin due.</summary>
    static MapWorld World()
    {
        var w = new MapWorld();
        // The clock has to be set before UseFreeCasino, which counts its seconds from the current
        // time.
        w.Clock.UtcNow = Ten;
        w.Progress(20);
        // Minus one second puts the next free spin at 09:59:59, just past, so it is due at once.
        w.Data.UseFreeCasino(-1);
        return w;
    }

    static CasinoPopup Open(MapWorld w) => Assert.IsType<CasinoPopup>(CanvasManager.Push(GlobalInfo.UICasinoPopup));

    /// <summary>Free spin with the draw scripted to land on <paramref name="sector"/>; runs until the wheel stops.</summary>
    static void SpinTo(MapWorld w, CasinoPopup p, int sector)
    {
        // With weights 26, 12, 20 in front, sector 3 would start at draw 58; sector 0 sums nothing
        // and starts at 0.
        int r = p.Config.Take(sector).Sum(i => i.RandomValue); // the first draw value inside that sector
        Rng.Source = new Rng.Scripted(r);
        p.ButtonRotate.Click();
        Assert.True(p.IsRotate);
        // On return the wheel is at rest and the prize is waiting, so callers can claim straight
        // away.
        Assert.True(w.Host.RunUntil(() => !p.IsRotate, 60 * 6));
    }

    /// <summary>
    /// Only the weight is filled in, which is enough for Draw when it is called on its own.
    /// </summary>
    static List<CasinoConfigItem> Weights(params int[] weights)
        => weights.Select(v => new CasinoConfigItem { RandomValue = v }).ToList();

    [Theory]
    [InlineData(new[] { 10, 10, 10, 10, 10, 10, 10, 10 })]
    [InlineData(new[] { 70, 10, 10, 10, 0, 0, 0, 0 })]
    [InlineData(new[] { 26, 12, 20, 10, 10, 10, 2, 10 })]
    public void Every_draw_value_picks_one_item_and_each_item_takes_exactly_its_weight_of_them(int[] weights)
    {
        using var w = new MapWorld();
        var items = Weights(weights);
        int total = weights.Sum();
        var counts = new int[weights.Length];
        // Goes through all possible draws instead of sampling. The totals differ between rows, 80
        // in the first and 100 in the others, so Draw has to work from the sum of the weights and
        // not from a fixed hundred.
        for (int r = 0; r < total; r++)
        {
            Rng.Source = new Rng.Scripted(r);
            counts[CasinoConfig.Draw(items)]++;
        }
        Assert.Equal(weights, counts); // so item i has probability weight(i) / W; weight 0 never wins
    }

    [Fact]
    public void The_shipped_catalogue_has_eight_drawable_sectors_and_a_missing_one_still_gives_eight()
    {
        using var w = new MapWorld();
        var cfg = CasinoConfig.Load();
        Assert.Equal(8, cfg.Items.Count);
        // A total of zero would leave the draw no value to pick from.
        Assert.True(cfg.Items.Sum(i => i.RandomValue) >= 1);
        Assert.All(cfg.Items, i =>
        {
            Assert.True(i.RewardValue > 0 && !string.IsNullOrEmpty(i.Icon));
            // Checks both directions: a booster sector must name its booster, and any other sector
            // must not.
            Assert.Equal(i.Type == CasinoConfigItemType.Booster, i.BoosterType != BoosterType.None);
        });
        // An unknown catalogue name must still give a usable wheel, with eight sectors and
        // something to draw.
        var fallback = CasinoConfig.Load("NoSuchCatalogue");
        Assert.Equal(8, fallback.Items.Count);
        Assert.True(fallback.Items.Sum(i => i.RandomValue) >= 1);
    }

    [Theory]
    [InlineData(350f, 45f, 415f)]  // d = 55: ends at 765, that is 45
    [InlineData(90f, 45f, 675f)]   // d = -45: two turns less 45
    [InlineData(0f, 0f, 360f)]
    [InlineData(180f, 0f, 540f)]   // half a turn either way: d = -180
    public void A_spin_always_turns_forward_between_one_and_two_turns_and_ends_on_its_target(float from, float target, float total)
    {
        // The total is whole turns plus d, the shorter way round to the target. A d of zero or
        // more gets one turn added and a negative d two: 350 to 45 gives 55 + 360 = 415, and 90 to
        // 45 gives -45 + 720 = 675.
        Assert.Equal(total, CasinoPopup.SpinTotal(from, target), 3);
        Assert.Equal(target, CasinoPopup.Wrap360(from + total), 3);
    }

    /// <summary>
    /// The exponent 2.6 does the slowing: halfway through the time, about 84 percent of the turn is
    /// already done. A head start must not cause a jump, so at t = s the result is s itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.835063f)] // 1 − 0.5^2.6
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.2f, 0.2f, 0.2f)]    // a head start: the curve begins where the head start ends
    [InlineData(1f, 0.2f, 1f)]
    public void The_slowing_curve_starts_fast_and_ends_at_one(float t, float s, float p)
        => Assert.Equal(p, CasinoPopup.SpinProgress(t, s, 2.6f), 4);

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void The_free_spin_starts_the_cooldown_and_the_wheel_lands_on_the_drawn_sector(int sector)
    {
        using var w = World();
        // Opened beneath the popup because starting the spin must also set the map's countdown
        // going again, which is checked below.
        var map = w.OpenMap();
        var p = Open(w);
        Assert.True(p.IsReady);
        Assert.True(p.ButtonRotate.Node.ActiveSelf);
        Assert.False(p.WatchAdsGroup.ActiveSelf);
        // Idling leaves the wheel at an angle other than zero, so a correct landing also shows
        // that the spin allows for where it began.
        w.Host.Frames(20); // the wheel idles forward
        Assert.True(p.WheelAngle > 0f);

        int r = p.Config.Take(sector).Sum(i => i.RandomValue);
        Rng.Source = new Rng.Scripted(r);
        w.Data.DataChanged = false;
        p.ButtonRotate.Click();

        Assert.Equal(Ten.AddHours(12), w.Data.NextCasinoTime); // at the start, not at the claim
        Assert.True(w.Data.DataChanged);
        Assert.True(map.IsCasinoReady); // the map counts down again
        Assert.False(p.ButtonRotate.Node.ActiveSelf);
        p.ButtonRotate.Click(); // a second press while turning: nothing
        // The sector is known as soon as the button is pressed; the turning that follows only
        // leads up to it.
        Assert.Equal(sector, p.rewardId);

        w.Host.Frames(60);
        Assert.True(p.IsRotate);
        p.Close();
        p.HandleSafeChoice();
        Assert.True(p.IsOpen); // a spin cannot be abandoned
        Assert.False(p.RewardGroup.ActiveSelf);

        Assert.True(w.Host.RunUntil(() => !p.IsRotate, 60 * 5));
        // Eight sectors share the circle at 45 degrees each, so sector 3 stops at 135. The angle
        // keeps growing over whole turns and must be wrapped before it is compared.
        Assert.Equal(sector * 45f, CasinoPopup.Wrap360(p.WheelAngle), 2);
        Assert.InRange(p.WheelAngle, 360f, 1080f); // turned forward at least a whole turn
        // Looks for the item standing upright, within one degree of zero. Single fails if there is
        // none or more than one.
        var under = p.Items.Single(i => MathF.Abs(Angle180(i.Node.Rotation)) < 1f);
        Assert.Same(p.Items[sector], under);
        Assert.True(p.RewardGroup.ActiveSelf);
        Assert.Equal(p.Config[sector].Icon, p.RewardIcon.Sprite);
        Assert.Equal(under.TextValue.Text, p.RewardValue.Text);
        Assert.Equal("Free on 12:00:00", p.TextCountdown.Text);
    }

    /// <summary>
    /// Folds an angle into the range above -180 up to 180, so 359.5 becomes -0.5 and counts as
    /// close to zero.
    /// </summary>
    static float Angle180(float a) { float r = CasinoPopup.Wrap360(a); return r > 180f ? r - 360f : r; }

    [Fact]
    public void Videos_each_take_six_hours_off_and_a_wait_pushed_into_the_past_makes_the_spin_free_at_once()
    {
        using var w = World();
        w.OpenMap();
        var p = Open(w);
        SpinTo(w, p, 0);
        p.ButtonClaim.Click();
        Assert.Equal(Ten.AddHours(22 - 10), w.Data.NextCasinoTime);
        Assert.True(p.WatchAdsGroup.ActiveSelf);
        Assert.False(p.ButtonRotate.Node.ActiveSelf);

        w.RewardAnswer = true;
        // An hour later the wait still ends at 22:00. The video takes six hours off that end time
        // and does not count from now, so it becomes 16:00, five hours away.
        w.Clock.UtcNow = Ten.AddHours(1);
        p.ButtonWatchAds.Click();
        Assert.Equal(Ten.AddHours(6), w.Data.NextCasinoTime); // 16:00
        // The stored time changes at the click, but the label is refreshed only when a frame runs.
        w.Host.Frame();
        Assert.Equal("Free on 05:00:00", p.TextCountdown.Text);

        w.Clock.UtcNow = Ten.AddHours(1.5);
        w.Ads.Settle(); // half an hour on, the network has the next video ready
        p.ButtonWatchAds.Click();
        // 16:00 less six hours is 10:00, while the clock stands at 11:30. The result is not held
        // at the current time.
        Assert.Equal(Ten, w.Data.NextCasinoTime); // 10:00, already past
        w.Host.Frame();
        Assert.True(p.ButtonRotate.Node.ActiveSelf);
        Assert.True(p.IsReady);
        Assert.Equal(new[] { CasinoPopup.AdsLocation, CasinoPopup.AdsLocation }, w.Rewards);
    }

    [Fact]
    public void A_refused_shortening_video_leaves_the_wait_and_says_so_and_the_countdown_reaching_zero_brings_the_Spin_button()
    {
        using var w = World();
        // Replaces the due spin with a wait of 90 seconds before the popup opens.
        w.Data.UseFreeCasino(90);
        var p = Open(w);
        Assert.False(p.IsReady);
        Assert.Equal("Free on 00:01:30", p.TextCountdown.Text);
        w.RewardAnswer = false;
        p.ButtonWatchAds.Click();
        Assert.Equal(Ten.AddSeconds(90), w.Data.NextCasinoTime);
        Assert.Equal(CasinoPopup.NoVideoText, p.TextNote.Text);

        // 29.8 seconds remain and are shown as 30.
        w.Clock.UtcNow = Ten.AddSeconds(60.2);
        w.Host.Frame();
        Assert.Equal("Free on 00:00:30", p.TextCountdown.Text); // seconds round up
        w.Clock.UtcNow = Ten.AddSeconds(91);
        // No button is pressed here: the popup itself notices in its frame that the wait is over
        // and swaps the video group for the Spin button.
        w.Host.Frame();
        Assert.True(p.IsReady);
        Assert.True(p.ButtonRotate.Node.ActiveSelf);
        Assert.False(p.WatchAdsGroup.ActiveSelf);
    }

    [Theory]
    // sector 0 pays 50 coins, sector 1 one Bomb (the shipped catalogue)
    [InlineData(0, "claim", null, 50, 0, "casino")]
    [InlineData(0, "x3", true, 150, 0, "ads_casino")]
    [InlineData(0, "x3", false, 0, 0, null)]    // refused: nothing, the prize view stays
    [InlineData(0, "close", null, 50, 0, "casino")]
    [InlineData(1, "claim", null, 0, 1, null)]
    [InlineData(1, "x3", true, 0, 3, null)]
    public void Claiming_pays_coins_through_the_coin_flight_and_boosters_at_once(int sector, string how, bool? video, int coins, int bombs, string reason)
    {
        using var w = World();
        // Collects the reasons under which coins are earned. It is created before the claim so
        // that the claim's report is caught; booster prizes earn no coins and leave the list
        // empty.
        var reports = new CoinReports();
        {
            var p = Open(w);
            SpinTo(w, p, sector);
            // Bombs are counted as a difference, so the test does not depend on how many the save
            // starts with.
            int bombsBefore = w.Data.Data.Boosters.First(b => b.Type == BoosterType.Bomb).Amount;
            w.RewardAnswer = video;
            switch (how)
            {
                case "claim": p.ButtonClaim.Click(); break;
                case "x3": p.ButtonClaimX3.Click(); break;
                // While a prize is waiting, Close acts as a plain claim and leaves the popup open.
                // Only the Close further down, with nothing left to claim, shuts it.
                case "close": p.Close(); break;
            }
            // False only in the refused x3 row, where the prize view must stay up for another
            // choice.
            bool paid = coins > 0 || bombs > 0;
            Assert.Equal(!paid, p.RewardGroup.ActiveSelf);
            Assert.True(p.IsOpen); // claiming never closes the popup
            Assert.Equal(coins > 0, w.Shown(GlobalInfo.UICoinFlyPopup));
            Assert.Equal(0, w.Data.Coin); // coins arrive with the first flying coin
            // Without a coin flight, as for boosters or a refused video, the condition already
            // holds.
            Assert.True(w.Host.RunUntil(() => !w.Shown(GlobalInfo.UICoinFlyPopup), 300));
            Assert.Equal(coins, w.Data.Coin);
            Assert.Equal(bombs, w.Data.Data.Boosters.First(b => b.Type == BoosterType.Bomb).Amount - bombsBefore);
            Assert.Equal(reason == null ? Array.Empty<string>() : new[] { reason }, reports.Earned);
            if (!paid)
            {
                Assert.Equal(CasinoPopup.NoVideoText, p.TextRewardNote.Text);
                p.ButtonClaim.Click(); // the plain claim still pays once
                Assert.True(w.Host.RunUntil(() => !w.Shown(GlobalInfo.UICoinFlyPopup), 300));
                // The plain prize, not three times it: the refused video leaves the single amount
                // to claim.
                Assert.Equal(50, w.Data.Coin);
            }
            p.Close(); // now it closes
            Assert.True(w.Host.RunUntil(() => !p.IsOpen, 60));
            Assert.Equal(paid ? coins : 50, w.Data.Coin);
        }
    }

    [Fact]
    public void The_music_is_turned_down_while_the_wheel_turns_and_restored_after()
    {
        using var w = World();
        var sc = SoundController.I;
        sc.PlayBackgroundMusic(sc.menu);
        var music = sc.currentBackgroundSource;
        Assert.NotNull(music);
        // A level below full, so the check at the end shows that the earlier volume comes back and
        // not a default one.
        music.Volume = 0.8f;
        var p = Open(w);
        Rng.Source = new Rng.Scripted(0);
        p.ButtonRotate.Click();
        // Turned down by the press itself, before any frame has run.
        Assert.Equal(CasinoPopup.MusicVolumeWhileSpinning, music.Volume, 3);
        Assert.True(w.Host.RunUntil(() => !p.IsRotate, 60 * 6));
        Assert.Equal(0.8f, music.Volume, 3);
    }

    [Fact]
    public void A_prize_left_waiting_when_something_else_closes_the_popup_is_still_paid()
    {
        using var w = World();
        var p = Open(w);
        SpinTo(w, p, 0);
        // Pop, unlike Close, takes the popup away even with a prize waiting. The coins are then in
        // the balance at once, with no flight to wait for, and the emptied rewardConfig shows that
        // the prize is used up.
        p.Pop();
        Assert.Equal(50, w.Data.Coin);
        Assert.Null(p.rewardConfig);
    }

    [Theory]
    [InlineData(19, GlobalInfo.UICasinoUnlockPopup)]
    [InlineData(20, GlobalInfo.UICasinoPopup)]
    public void The_maps_Casino_button_opens_the_wheel_only_once_level_20_is_unlocked(int unlocked, string expected)
    {
        using var w = new MapWorld();
        w.Progress(unlocked);
        var map = w.OpenMap();
        map.ButtonCasino.Click();
        Assert.Contains(expected, w.Pushed);
        // Checks both ways: at 20 the wheel must be open, and at 19 it must not be open behind the
        // unlock notice.
        Assert.Equal(expected == GlobalInfo.UICasinoPopup, w.Shown(GlobalInfo.UICasinoPopup));
    }
}
