/*
 * Drives the free-coin popup, and the coin displays near it, through a disposable world that holds
 * the save data, the scripted answer to a reward video and a host stepped frame by frame. A
 * typical test sets the saved count of watched videos, pushes the popup through CanvasManager,
 * clicks a button, then reads labels, save data and the world's records of pushes and video
 * requests. Coins are paid by a flight that lasts several frames, so the host must run until that
 * flight has gone before the balance is read. The canvas stack and flags such as
 * GameManager.IsChina are static, hence the "Statics" collection, whose tests xUnit does not run
 * in parallel with one another.
 */
using Zingaro.Game.Framework;
using Zingaro.Game.Meta;
using Zingaro.Game.Services;

namespace Zingaro.Tests.Meta;

[Collection("Statics")]
public class FreeCoinTests
{
    /// <summary>
    /// With no arguments the push receives null, not an empty array. IsType demands the exact class
    /// and returns the cast popup, so a push that yields another popup fails here and not in the
    /// caller.
    /// </summary>
    static FreeCoinPopup Open(MapWorld w, params object[] args)
        => Assert.IsType<FreeCoinPopup>(CanvasManager.Push(GlobalInfo.UIFreeCoinPopup, args.Length == 0 ? null : args));

    [Theory]
    [InlineData(0, "(0/5)", true)]
    [InlineData(4, "(4/5)", true)]
    [InlineData(5, "(5/5)", false)]
    public void The_popup_shows_the_days_count_its_bar_and_enables_Watch_under_five(int watched, string text, bool watch)
    {
        using var w = new MapWorld();
        w.Data.Data.NumCoinAds = watched;
        var p = Open(w);
        Assert.Equal(text, p.TextAmount.Text);
        // The float divisor matters: 4 / 5f is 0.8, while 4 / 5 in integers would be 0. The 3
        // compares to three decimals.
        Assert.Equal(watched / 5f, p.ImgProgressBar.FillAmount, 3);
        Assert.Equal(watch, p.WatchEnabled);
        Assert.NotEqual("", p.TextNote.Text); // no video can be ready yet, or the day is done: it says so
    }

    [Fact]
    public void The_fifth_video_pays_20_coins_shows_5_of_5_disables_Watch_and_the_maps_Free_coin_button_goes_when_it_closes()
    {
        using var w = new MapWorld();
        // One below the limit, so a single paid video reaches five and disables Watch.
        w.Data.Data.NumCoinAds = 4;
        var map = w.OpenMap();
        Assert.True(map.ButtonFreeCoin.Node.ActiveSelf);
        map.ButtonFreeCoin.Click();
        var p = Assert.IsType<FreeCoinPopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.UIFreeCoinPopup));
        // Must be set before the click: the count is expected to have risen right after it, with
        // no frame run in between.
        w.RewardAnswer = true;
        // Cleared so that the true found after the click can only come from the click.
        w.Data.DataChanged = false;

        p.ButtonWatch.Click();

        Assert.Equal(new[] { FreeCoinPopup.Location }, w.Rewards);
        Assert.Equal(5, w.Data.Data.NumCoinAds);
        Assert.True(w.Data.DataChanged);
        Assert.Equal("(5/5)", p.TextAmount.Text);
        Assert.False(p.WatchEnabled);
        Assert.True(w.Shown(GlobalInfo.UICoinFlyPopup));
        Assert.Equal(0, w.Data.Coin); // paid when the first coin lands
        // The flight has to end within the limit of 300. Asserting the returned bool makes a stuck
        // flight fail here, not as a wrong balance on the next check.
        Assert.True(w.Host.RunUntil(() => !w.Shown(GlobalInfo.UICoinFlyPopup), 300));
        Assert.Equal(20, w.Data.Coin);
        Assert.Equal(1f, p.ImgProgressBar.FillAmount, 3);
        Assert.True(p.IsOpen); // stays open after a video

        p.ButtonWatch.Click(); // disabled: nothing more
        Assert.Single(w.Rewards);

        p.Close();
        // Closing takes frames, so the map's button is checked only once the popup reports itself
        // closed.
        Assert.True(w.Host.RunUntil(() => !p.IsOpen, 60));
        Assert.False(map.ButtonFreeCoin.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(false)] // refused
    [InlineData(null)]  // no answer at all (no video ready)
    public void A_failed_or_missing_video_gives_nothing_and_does_not_count(bool? answer)
    {
        using var w = new MapWorld();
        w.Data.Data.NumCoinAds = 2;
        var p = Open(w);
        w.RewardAnswer = answer;

        p.ButtonWatch.Click();
        // Gives a wrongly started coin flight time to pay out, so the zero balance below means
        // that nothing was on its way.
        w.Host.Frames(80);

        Assert.Equal(2, w.Data.Data.NumCoinAds);
        Assert.Equal(0, w.Data.Coin);
        Assert.Equal("(2/5)", p.TextAmount.Text);
        Assert.True(p.WatchEnabled);
        Assert.False(w.Shown(GlobalInfo.UICoinFlyPopup));
    }

    [Fact]
    public void An_action_parameter_runs_once_when_the_popup_closes_and_the_integer_1_is_ignored()
    {
        using var w = new MapWorld();
        int runs = 0;
        var p = Open(w, (Action)(() => runs++));
        p.HandleSafeChoice(); // the back key closes it
        // A second close request on top of the back key; the count of one shows that two requests
        // do not run the action twice.
        p.Close();
        Assert.True(w.Host.RunUntil(() => !p.IsOpen, 60));
        Assert.Equal(1, runs);

        // The map queues its own offer of this popup with the integer 1, so that value has to be
        // accepted without being taken for a callback. Popping then leaves the count at 1, which
        // shows the earlier action was not kept.
        p = Open(w, 1);
        Assert.Null(p.CloseCallback);
        p.Pop();
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// The expected popup follows the online flag alone: both region values give the same result
    /// for the same network state.
    /// </summary>
    [Theory]
    [InlineData(false, true, GlobalInfo.UIFreeCoinPopup)]
    [InlineData(true, true, GlobalInfo.UIFreeCoinPopup)]
    [InlineData(false, false, GlobalInfo.UINoNetworkPopup)]
    [InlineData(true, false, GlobalInfo.UINoNetworkPopup)]
    public void The_coin_bars_plus_opens_the_free_coins_in_every_region(bool restrictedRegion, bool online, string expected)
    {
        using var w = new MapWorld();
        var map = w.OpenMap();
        GameManager.IsChina = restrictedRegion;
        w.Online = online;
        // Drops what opening the map may have recorded, so the exact comparison below covers only
        // the pushes made by the plus button.
        w.Pushed.Clear();
        map.CoinBar.ButtonPlus.Click();
        Assert.Equal(new[] { expected }, w.Pushed);
        // The flag is static and outlives this test's world, so it is put back.
        GameManager.IsChina = false;
    }

    [Fact]
    public void Opening_the_popup_is_no_advert_request_and_keeps_the_request_record()
    {
        using var w = new Zingaro.Tests.App.AppWorld(scriptedAds: false);
        w.Started();
        w.FinishLoading();
        // The empty note checked below depends on a video being available, so the test waits for
        // AdsManager to report one before it opens the popup.
        Assert.True(w.Host.RunUntil(() => AdsManager.IsRewardAvailable(null), 600), "the stand-in advert never loaded");
        var record = new Dictionary<string, object> { ["location"] = "add_3_move" };
        TrackingManager.I.mRewardAdsTrackingCacheData = record;

        var p = Assert.IsType<FreeCoinPopup>(CanvasManager.Push(GlobalInfo.UIFreeCoinPopup));

        Assert.Equal("", p.TextNote.Text); // a video is ready
        // Compared by reference: replacing the record with an equal dictionary would fail as well.
        Assert.Same(record, TrackingManager.I.mRewardAdsTrackingCacheData);
    }

    [Fact]
    public void A_balance_change_while_the_maps_coin_bar_is_hidden_shows_at_once_when_the_map_returns()
    {
        using var w = new MapWorld();
        var map = w.OpenMap();
        map.Pop();
        // Earned after the map was popped, so the label can only be right if the next entry reads
        // the balance afresh.
        w.Data.CoinEarn(340, "test");
        map = w.OpenMap();
        Assert.Equal("340", map.CoinBar.TextValue.Text);
    }

    [Theory]
    [InlineData(true)]  // over the level map: on the map's own coin bar, not half over it
    [InlineData(false)] // with no map (a level's popups): at the top centre
    public void The_coin_fly_bar_lies_on_the_maps_coin_bar_when_the_map_is_there(bool overMap)
    {
        using var w = new MapWorld();
        var map = overMap ? w.OpenMap() : null;
        if (map != null) w.Host.Frames(2);
        var fly = Assert.IsType<CoinFlyPopup>(CanvasManager.Push(GlobalInfo.UICoinFlyPopup, new object[] { System.Numerics.Vector2.Zero, null }));
        // With a map open the expected place is read from the map's own bar, so the bar can be
        // moved there without changing this test. The constant applies only when there is no map.
        var want = map != null ? map.CoinBar.Node.Position : CoinFlyPopup.BarPosition;
        Assert.Equal(want, fly.CoinBar.Node.Position);
        // The coins aim at the bar's icon, so the target has to move with the bar in both cases.
        Assert.Equal(fly.CoinBar.IconPosition, fly.TargetPosition);
    }
}
