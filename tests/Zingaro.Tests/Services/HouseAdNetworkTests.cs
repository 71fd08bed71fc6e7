using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Meta;
using Zingaro.Game.Services;
using Zingaro.Tests.Meta;

namespace Zingaro.Tests.Services;

/// <summary>The house network's reading of fills and media, and the banner strip on the level map.</summary>
[Collection("Statics")]
public class HouseAdNetworkTests
{
    [Theory]
    [InlineData("not json at all", false, "not JSON")]
    [InlineData("", false, "not JSON")]
    [InlineData("null", false, "empty")]
    [InlineData("{\"fill\": false}", false, null)]
    [InlineData("{\"image\": \"/promo/a.png\", \"caption\": \"x\"}", false, "no link")]
    [InlineData("{\"image\": \"/promo/a.png\", \"link\": \"javascript:alert(1)\"}", false, "not a web address")]
    [InlineData("{\"image\": \"/promo/a.png\", \"link\": \"file:///etc/passwd\"}", false, "not a web address")]
    [InlineData("{\"link\": \"https://zingaro.example.com/a\"}", false, "no picture")]
    [InlineData("{\"image\": \"/promo/a.png\", \"caption\": \"Try it\", \"link\": \"https://zingaro.example.com/a\"}", true, null)]
    [InlineData("{\"fill\": true, \"image\": \"/promo/a.png\", \"clip\": \"/promo/a.mp4\", \"link\": \"http://127.0.0.1:8085/x\"}", true, null)]
    public void Fill_answers_are_read_and_anything_unusable_is_no_fill_with_a_reason(string body, bool filled, string reason)
    {
        // Three outcomes are told apart: a fill with no reason, no fill with a reason, and for
        // {"fill": false} neither, since a server with nothing to show is not an error.
        var (fill, why) = HouseAdSdk.ParseFill(body);
        Assert.Equal(filled, fill != null);
        if (reason == null) Assert.Null(why);
        else Assert.Contains(reason, why);
    }

    [Theory]
    [InlineData("/promo/a.png", "http://127.0.0.1:8085/promo/a.png")]
    [InlineData("promo/a.png", "http://127.0.0.1:8085/promo/a.png")]
    [InlineData("http://127.0.0.1:8085/promo/b.png", "http://127.0.0.1:8085/promo/b.png")]
    [InlineData("/promo/../../etc/passwd", "http://127.0.0.1:8085/etc/passwd")]   // still on the ad server
    [InlineData("http://elsewhere.example.com/a.png", null)]
    [InlineData("http://127.0.0.1:9999/a.png", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("", null)]
    public void Media_comes_only_from_the_ad_server(string path, string expected)
    {
        // The base address ends in a slash, and paths with or without a leading one must give the
        // same URL. Dot segments collapse before the check, so "/promo/../../etc/passwd" becomes
        // /etc/passwd on the same server and passes. The port counts too: 9999 on the same host is
        // refused.
        using var sdk = new HouseAdSdk("http://127.0.0.1:8085/");
        Assert.Equal(expected, sdk.ResolveMedia(path)?.AbsoluteUri);
    }

    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })]   // a signature only
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61 })]             // a GIF
    [InlineData(new byte[0])]
    public void Only_a_PNG_counts_as_a_picture(byte[] data)
    {
        Assert.Null(HouseAdSdk.ReadPicture(data, out _, out _, out string why));
        Assert.NotNull(why);
        // The control case: a 3 by 2 picture takes 3 * 2 * 4 = 24 bytes, four a pixel, and must be
        // read back with its size, so the refusals above cannot come from a reader that refuses
        // everything.
        var png = Zingaro.Game.Presentation.Art.PngWriter.Encode(3, 2, new byte[3 * 2 * 4]);
        Assert.NotNull(HouseAdSdk.ReadPicture(png, out int w, out int h, out _));
        Assert.Equal((3, 2), (w, h));
    }

    [Theory]
    [InlineData("cut")]        // the download ended early
    [InlineData("garbled")]    // the image data does not inflate
    [InlineData("huge")]       // a header that claims 100000 pixels a side
    public void A_PNG_that_is_not_whole_is_no_picture(string damage)
    {
        // The cast keeps the low byte, so the pixel bytes vary and wrap: i = 36 gives 252, and i =
        // 37 gives 259, stored as 3.
        var png = Zingaro.Game.Presentation.Art.PngWriter.Encode(16, 16, Enumerable.Range(0, 16 * 16 * 4).Select(i => (byte)(i * 7)).ToArray());
        Assert.NotNull(HouseAdSdk.ReadPicture(png, out _, out _, out _));
        byte[] bad = (byte[])png.Clone();
        switch (damage)
        {
            case "cut": bad = png[..(png.Length / 2)]; break;
            // The signature takes 8 bytes and the IHDR chunk 25, so a chunk that follows directly
            // has its data from byte 41, after its length and type. The last 12 bytes, the size of
            // an IEND chunk, stay untouched.
            case "garbled": for (int i = 41; i < 60 && i < bad.Length - 12; i++) bad[i] ^= 0x5A; break;
            // Bytes 16 to 19 are the IHDR width, high byte first: 0x000186A0 is 100000. The height
            // after it stays 16.
            case "huge": bad[16] = 0; bad[17] = 1; bad[18] = 0x86; bad[19] = 0xA0; break;
        }
        Assert.Null(HouseAdSdk.ReadPicture(bad, out _, out _, out _));
    }

    [Theory]
    [InlineData(AdsType.Interstitial)]
    [InlineData(AdsType.RewardedVideo)]
    [InlineData(AdsType.Banner)]
    public void Without_an_address_every_load_is_no_fill_at_the_next_frame(AdsType type)
    {
        using var sdk = new HouseAdSdk("");
        // One list takes the failures of all three kinds, so the final comparison also proves that
        // the load failed exactly once.
        var failed = new List<(string, string)>();
        sdk.OnInterstitialLoadFailed += (u, e) => failed.Add((u, e));
        sdk.OnRewardedLoadFailed += (u, e) => failed.Add((u, e));
        sdk.OnBannerLoadFailed += (u, e) => failed.Add((u, e));
        if (type == AdsType.Interstitial) sdk.LoadInterstitial("u1");
        else if (type == AdsType.RewardedVideo) sdk.LoadRewardedAd("u1");
        else sdk.CreateBanner("u1", SdkBannerPosition.BottomCenter);
        Assert.Empty(failed);                   // answers come on the main thread, with the pump
        sdk.Pump();
        Assert.Equal(new[] { ("u1", HouseAdSdk.NoFill) }, failed);
        Assert.False(sdk.IsInterstitialReady("u1"));
    }

    [Fact]
    public void A_show_of_a_unit_that_is_not_loaded_fails_to_display()
    {
        // Built only for what its constructor sets up; the instance itself is not used.
        _ = new Scene();
        using var sdk = new HouseAdSdk("");
        var failed = new List<string>();
        sdk.OnRewardedDisplayFailed += (u, _) => failed.Add(u);
        sdk.ShowRewardedAd("r1");
        sdk.Pump();
        Assert.Equal(new[] { "r1" }, failed);
    }

    [Theory]
    [InlineData(null, "", true)]                          // no server: the stand-in, so rewards still work
    [InlineData(null, "http://127.0.0.1:8085", false)]    // a server: the house network
    [InlineData(1, "http://127.0.0.1:8085", true)]        // forced either way
    [InlineData(0, "", false)]
    public void The_stand_in_plays_without_an_ad_server_unless_Prefs_says_otherwise(int? stored, string address, bool standIn)
    {
        // A fresh folder for each case keeps a value stored by one from being read by the next.
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Zingaro.Engine.Storage.Prefs.Open(Path.Combine(dir, "prefs.json"));
            // With null the key stays unset and the address alone decides; a stored 1 or 0 wins
            // over the address.
            if (stored is int v) Zingaro.Engine.Storage.Prefs.SetInt(AdsManager.StandInPrefsKey, v);
            Assert.Equal(standIn, AdsManager.StandInEnabled(address));
        }
        finally
        {
            // Prefs is static, so it is opened elsewhere before its folder is deleted. A delete
            // that fails is ignored and cannot fail the test.
            Zingaro.Engine.Storage.Prefs.Open();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    // ---- the banner on the level map ---------------------------------------------------------------

    [Fact]
    public void The_banner_strip_lifts_the_maps_bottom_bar_so_Play_stays_clear_and_drops_it_when_hidden()
    {
        using var w = new MapWorld(scriptedAds: false);
        AdsManager.Sdk = new StandInAdSdk();
        AdsManager.Participant.SetData("");
        AdsManager.Participant.OnAllDataLoaded();
        ViewRegistry.Register<MainMenu>(GlobalInfo.UIMenuMain);   // the real map, whatever another test left
        var map = w.OpenMap();
        Assert.True(w.Host.RunUntil(() => AdsManager.IsBannerShown, 600));
        w.Host.Frames(2);

        var strip = Scene.Current.UiRoot.GetComponentInChildren<AdBannerStrip>(true);
        Assert.NotNull(strip);
        Assert.True(strip.Node.ActiveInHierarchy);
        // A node's position is its centre, so half the height leads to the top edge.
        float stripTop = strip.Node.Position.Y + AdBannerStrip.Height / 2f;
        // The canvas has its origin in the middle with Y upwards, so its bottom is at
        // -FullCanvas.Y / 2 and a strip flush with it ends one Height higher.
        Assert.Equal(-UIArea.FullCanvas.Y / 2f + AdBannerStrip.Height, stripTop, 0.5f);
        Assert.Equal(0f, strip.Node.Position.X, 0.5f);                      // bottom centre
        Assert.Equal(AdBannerStrip.Height, map.BottomBar.LocalPosition.Y, 0.5f);
        float playBottom = map.ButtonQuickPlay.Node.Position.Y - map.ButtonQuickPlay.Node.GetComponent<UIImage>().Size.Y / 2f;
        Assert.True(playBottom >= stripTop, $"Play's bottom {playBottom} is under the banner's top {stripTop}");

        AdsManager.HideBanner();
        Assert.False(strip.Node.ActiveSelf);
        Assert.Equal(0f, map.BottomBar.LocalPosition.Y, 0.5f);
    }

    [Fact]
    public void The_promotion_slot_stays_above_the_Free_coin_button_with_the_banner_and_without()
    {
        using var w = new MapWorld(scriptedAds: false);
        AdsManager.Sdk = new StandInAdSdk();
        AdsManager.Participant.SetData("");
        AdsManager.Participant.OnAllDataLoaded();
        ViewRegistry.Register<MainMenu>(GlobalInfo.UIMenuMain);
        var map = w.OpenMap();
        Assert.NotNull(map.PromoSlot);

        // Compares the slot's lower edge with the button's upper edge; touching counts as clear.
        // It runs in each banner state because the banner lifts the map's bottom bar.
        void SlotClearOfFree(string when)
        {
            var frame = map.PromoSlot.Node.Find("Frame").GetComponent<UIRect>();
            float slotBottom = map.PromoSlot.Node.Position.Y - frame.Size.Y / 2f;
            var free = map.ButtonFreeCoin.Node;
            float freeTop = free.Position.Y + free.GetComponent<UIImage>().Size.Y / 2f;
            Assert.True(slotBottom >= freeTop, $"{when}: the promotion's bottom {slotBottom} is over the Free coin button's top {freeTop}");
        }

        SlotClearOfFree("before the banner");
        Assert.True(w.Host.RunUntil(() => AdsManager.IsBannerShown, 600));
        w.Host.Frames(2);
        SlotClearOfFree("under the banner");
        AdsManager.HideBanner();
        SlotClearOfFree("after the banner");
        // Showing and hiding the banner must leave the slot exactly at its set place, with no
        // tolerance.
        Assert.Equal(MainMenu.PromoSlotAt, map.PromoSlot.Node.LocalPosition);
    }
}
