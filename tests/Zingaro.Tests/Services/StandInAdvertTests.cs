/*
 * Checks the adverts the game draws itself, first as a single card and then along the whole path a
 * rewarded video takes. The card tests open an AdvertCard directly, move its time on with Advance
 * and watch what its callback receives. The full test loads through the adapter, shows through
 * GameAds, finds the card in the current scene and lets the adapter tick once to pass the answer
 * on. The last test covers the stored switch that turns these adverts on or off.
 */
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Services;

namespace Zingaro.Tests.Services;

[Collection("Statics")]
public class StandInAdvertTests : IDisposable
{
    readonly Func<bool> _oldNetwork = Device.HasNetwork;

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with a fresh scene. The tests
    /// reach it through Scene.Current, so the object itself is not kept.
    /// </summary>
    public StandInAdvertTests()
    {
        _ = new Scene();
        Device.HasNetwork = () => true;
    }

    public void Dispose() { Device.HasNetwork = _oldNetwork; _ = new Scene(); }

    [Theory]
    [InlineData(true, 4.9f, false, null)]   // rewarded: no closing before the end
    [InlineData(true, 5.0f, true, true)]    // watched to the end: rewarded
    [InlineData(false, 1.9f, false, null)]
    [InlineData(false, 2.0f, true, true)]   // interstitial: closable after 2 seconds
    public void The_card_closes_only_after_its_time(bool rewarded, float seconds, bool closable, bool? result)
    {
        var results = new List<bool>();
        var card = AdvertCard.Open(rewarded, results.Add);
        var labels = new List<UILabel>();
        card.Node.GetComponentsInChildren(labels, true);
        Assert.Contains(labels, l => l.Node.Name == "Title" && l.Text == AdvertCard.TextTitle);
        card.Advance(seconds);
        Assert.Equal(closable, card.ButtonClose.Node.ActiveSelf);
        // Closing too early does nothing, so the caller hears nothing. After the time is up, the
        // second Close must not answer again.
        card.Close();
        card.Close();
        Assert.Equal(result is bool r ? new[] { r } : Array.Empty<bool>(), results);
    }

    [Fact]
    public void A_card_taken_away_unwatched_answers_false_once()
    {
        var results = new List<bool>();
        var card = AdvertCard.Open(true, results.Add);
        card.Advance(1f);
        // Removing the node without a Close still has to answer, or the caller would wait for a
        // result that never comes.
        card.Node.Destroy();
        Assert.Equal(new[] { false }, results);
    }

    [Fact]
    public void A_rewarded_video_through_the_game_pays_once_when_watched()
    {
        AdsManager.Sdk = new StandInAdSdk();
        AdsManager.AutoStartAdThread = false;
        AdsManager.Participant.SetData("");
        AdsManager.Participant.OnAllDataLoaded();
        var a = AdsManager.Adapter;
        a.HasNetwork = () => true;
        a.StartAdsThread();
        // Three seconds of ticks, enough to load the unit and get past the wait before it is
        // offered.
        for (int i = 0; i < 30; i++) a.Tick(0.1f);

        var results = new List<bool>();
        Assert.True(AdsManager.IsRewardAvailable("add_3_move"));
        GameAds.ShowReward(results.Add, "add_3_move", "move_left", true);
        Assert.True(AdsManager.IsFullscreenAdShowing());
        var card = Scene.Current.UiRoot.GetComponentInChildren<AdvertCard>(true);
        card.Advance(5f);
        card.Close();
        a.Tick(0.1f);                         // the network's answer arrives with the next frame
        Assert.Equal(new[] { true }, results);
        Assert.Equal(1, AdsManager.GetRewardAdsViewNumber());
        Assert.False(AdsManager.IsFullscreenAdShowing());
    }

    [Theory]
    [InlineData(null, true)]   // on unless switched off
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_stand_in_is_switched_by_its_prefs_key(int? stored, bool enabled)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Prefs.Open(Path.Combine(dir, "prefs.json"));
            if (stored is int v) Prefs.SetInt(AdsManager.StandInPrefsKey, v);
            Assert.Equal(enabled, AdsManager.StandInEnabled());
        }
        finally
        {
            // The default store is opened again before the folder goes, so that later tests do not
            // work on a deleted file.
            Prefs.Open();
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
