/*
 * Runs the policy, feedback, rating, notice and notification popups inside a started game, and
 * checks the building and vetting of mail links without one. A popup test creates a World, which
 * plays level 1 and replaces the static link opener with a recorder. The test then pushes a popup
 * through CanvasManager, presses its buttons or calls its back-key handler, and reads the outcome
 * from the popup, GameData, LevelManager and the recorded links. The mail link theory calls
 * ExternalLink directly with a recorder of its own.
 */
using System.Diagnostics;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;
using Zingaro.Game.Settings;
using Zingaro.Tests.App;

namespace Zingaro.Tests.Presentation;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the tests
/// write static state, such as ExternalLink.StartProcess and GameData.I, which a parallel test
/// would overwrite.
/// </summary>
[Collection("Statics")]
public class SupportPopupTests
{
    /// <summary>The game started into level 1 and playable, with every opened link recorded instead of run.</summary>
    sealed class World : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the game and the list both exist
        /// when the opener below captures the list.
        /// </summary>
        public readonly AppWorld App = new(new BootOptions { StartLevel = 1 });
        public readonly List<ProcessStartInfo> Opened = new();

        public World()
        {
            App.Started();
            // Waits until the level is both playable and playing. The limit turns a start that
            // hangs into a failure here, before any popup is pushed.
            Assert.True(App.Host.RunUntil(() => LevelManager.I.CanPlay && LevelManager.I.IsPlaying, 600));
            // Returning true tells the caller that the link was opened, so the code under test
            // goes on as after a real start while no process runs.
            ExternalLink.StartProcess = info => { Opened.Add(info); return true; };
        }

        /// <summary>The one argument the opener was given (the address as it went out).</summary>
        public string LastAddress => Opened.Count == 0 ? null
            : Opened[^1].ArgumentList.Count > 0 ? Opened[^1].ArgumentList[0] : Opened[^1].FileName;

        /// <summary>
        /// Counts the button sound over the whole life of the world, so a test expecting 1 also
        /// proves that pushing the popup made no such sound.
        /// </summary>
        public int Clicks => ((Zingaro.Engine.NullAudio)App.Host.Scene.Audio).Played.Count(p => p.clip == "common_button");

        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// The type assertion fails on null as well as on a wrong type, so callers can use the result
    /// without checking it.
    /// </summary>
    static T Push<T>(string id, object[] args = null) where T : BaseUIMenu
        => Assert.IsAssignableFrom<T>(CanvasManager.Push(id, args));

    static bool IsShown(string id) => CanvasManager.IsSpecificUIShown(id) != null;

    // ---- policy ----------------------------------------------------------------------------------

    [Fact]
    public void The_policy_holds_play_until_accepted_and_unticking_greys_the_start_button_again()
    {
        using var w = new World();
        var lm = LevelManager.I;
        // Cleared before the push, because the asserts below expect the popup to open with its box
        // unticked.
        GameData.I.IsPolicyAccepted = false;
        var p = Push<PolicyPopup>(GlobalInfo.UIPolicyPopup);
        // World left the level playing, so a false here comes from the push of the popup.
        Assert.False(lm.IsPlaying);
        Assert.True(p.Grey);
        Assert.False(p.TexStartPlaying1.Node.ActiveSelf);
        Assert.True(p.TexStartPlaying2.Node.ActiveSelf);

        p.ButtonStartPlaying.Click(); // before ticking: nothing
        p.HandleSafeChoice();         // the back key: nothing
        Assert.True(p.IsOpen);

        p.ButtonAccepted.Click();
        Assert.True(GameData.I.IsPolicyAccepted);
        Assert.True(GameData.I.DataChanged);
        Assert.False(p.Grey);
        Assert.True(p.TexStartPlaying1.Node.ActiveSelf);
        Assert.False(p.TexStartPlaying2.Node.ActiveSelf);

        p.ButtonAccepted.Click(); // unticked again
        Assert.False(GameData.I.IsPolicyAccepted);
        Assert.True(p.Grey);
        // The button image has a grey flag of its own, so it is checked besides the flag of the
        // popup.
        Assert.True(p.ButtonStartPlaying.Node.GetComponent<Zingaro.Engine.UIImage>().Grey);
        p.ButtonStartPlaying.Click();
        Assert.True(p.IsOpen);

        p.ButtonAccepted.Click();
        p.ButtonStartPlaying.Click();
        Assert.False(p.IsOpen);
        Assert.True(lm.IsPlaying); // play was running when it opened
        // The record stores the acceptance as the number 1, while GameData offers it as a bool.
        Assert.Equal(1, GameData.I.Data.IsPolicyAccepted);
    }

    [Fact]
    public void The_policy_link_opens_the_policy_page_as_one_argument()
    {
        using var w = new World();
        var p = Push<PolicyPopup>(GlobalInfo.UIPolicyPopup);
        p.ButtonLink.Click();
        Assert.Single(w.Opened);
        // The expected text goes through Uri too, because AbsoluteUri normalises an address: a
        // bare host, for example, gains a trailing slash.
        Assert.Equal(new Uri(w.App.Manager.Settings.PrivacyPolicyAddress).AbsoluteUri, w.LastAddress);
    }

    // ---- feedback --------------------------------------------------------------------------------

    [Fact]
    public void Send_opens_a_filled_in_mail_to_support_and_stays_open()
    {
        using var w = new World();
        var f = Push<FeedBackPopup>(GlobalInfo.UIFeedBackPopup);
        f.ButtonSend.Click();
        Assert.True(f.IsOpen);
        Assert.Equal(1, w.Clicks);
        string link = w.LastAddress;
        Assert.NotNull(link);
        // A space has to travel as %20. Form encoding would turn it into a plus sign, which a mail
        // program shows as it is.
        Assert.DoesNotContain("+", link);
        Assert.DoesNotContain(" ", link);

        var settings = w.App.Manager.Settings;
        int q = link.IndexOf('?');
        Assert.Equal("mailto:" + Uri.EscapeDataString(settings.SupportEmail), link[..q]);
        // Cutting at & and = works because escaped values contain neither sign. ToDictionary
        // throws on a repeated key, so a doubled header fails the test as well.
        var parts = link[(q + 1)..].Split('&').Select(s => s.Split('=')).ToDictionary(a => a[0], a => Uri.UnescapeDataString(a[1]));
        Assert.Equal("[FB] Feedback User", parts["subject"]);
        string body = parts["body"];
        // Four line breaks after the dots leave three empty lines above the dashes.
        Assert.StartsWith("Feedback Version " + Zingaro.Engine.Device.AppVersion + "...\n\n\n\n-------------------------------\n", body);
        Assert.Contains($"We'd love to know how we make {settings.ProductName} better.\n\n", body);
        // the app's own hash of the machine id, never the id itself
        Assert.EndsWith("\nId: " + Utility.GetPublicId()[..6], body);
        // Compares the same length, six characters, as the public id is cut to above, so a body
        // ending in the start of the raw id would be caught.
        Assert.DoesNotContain(AppWorld.DeviceId[..6], body);
        Assert.Contains("Sent from " + Zingaro.Engine.Device.Model + "\n", body);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("nothanks")]
    [InlineData("back")]
    public void Every_way_out_of_feedback_goes_back_to_the_settings_screen(string way)
    {
        using var w = new World();
        var f = Push<FeedBackPopup>(GlobalInfo.UIFeedBackPopup);
        // The third way asks CanvasManager for the current menu instead of using f, so it also
        // shows that the popup is the one receiving the back key.
        if (way == "close") f.ButtonClose.Click();
        else if (way == "nothanks") f.ButtonNoThank.Click();
        else CanvasManager.GetCurrentMenu().HandleSafeChoice();
        Assert.False(f.IsOpen);
        Assert.True(IsShown(GlobalInfo.UISettingPopup));
        // Leaving without pressing Send starts no mail.
        Assert.Empty(w.Opened);
    }

    // ---- rating ----------------------------------------------------------------------------------

    [Theory]
    [InlineData("close")]
    [InlineData("notreally")]
    [InlineData("loveit")]
    public void Rating_from_the_settings_screen_returns_to_it_whichever_button_closes_it(string button)
    {
        using var w = new World();
        var settings = Push<SettingPopup>(GlobalInfo.UISettingPopup);
        w.App.Host.Frames(20);
        settings.ButtonRate.Click();
        w.App.Host.Frames(20); // the settings screen shrinks away first
        var rate = Assert.IsType<RateUsPopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.UIRateUsPopup));
        Assert.False(IsShown(GlobalInfo.UISettingPopup));
        rate.HandleSafeChoice(); // ignored
        Assert.True(rate.IsOpen);

        (button switch { "close" => rate.ButtonClose, "notreally" => rate.ButtonNotReally, _ => rate.ButtonLoveIt }).Click();
        Assert.False(rate.IsOpen);
        Assert.True(IsShown(GlobalInfo.UISettingPopup));
        // Love it alone marks the player as having rated and opens the store page. The other two
        // buttons leave the flag false and the list of links empty.
        bool loved = button == "loveit";
        Assert.Equal(loved, GameData.I.Data.IsRated);
        Assert.Equal(loved ? 1 : 0, w.Opened.Count);
        if (loved) Assert.Equal(w.App.Manager.Settings.StorePageAddress, w.LastAddress);
    }

    [Fact]
    public void After_Love_it_coming_back_from_the_store_shows_no_interruption_advert()
    {
        using var w = new World();
        var rate = Push<RateUsPopup>(GlobalInfo.UIRateUsPopup);
        rate.ButtonLoveIt.Click();
        var scene = w.App.Host.Scene;
        scene.SendApplicationPause(true);
        // The clock is moved by hand while the game is paused, so the absence lasts 120 without
        // any waiting.
        w.App.RealTime += 120;
        scene.SendApplicationPause(false);
        Assert.Empty(w.App.Interstitials);

        // the next long absence is an interruption again
        scene.SendApplicationPause(true);
        w.App.RealTime += 120;
        scene.SendApplicationPause(false);
        // The second absence is as long as the first and does bring an advert. That proves the
        // earlier silence came from Love it and not from too short a pause, and that it covers one
        // return.
        Assert.Single(w.App.Interstitials);
    }

    // ---- notices ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(GlobalInfo.UINoNetworkPopup, "ok")]
    [InlineData(GlobalInfo.UINoNetworkPopup, "quit")]
    [InlineData(GlobalInfo.UINoNetworkPopup, "back")]
    [InlineData(GlobalInfo.UIComingSoonPopup, "ok")]
    [InlineData(GlobalInfo.UIComingSoonPopup, "back")]
    [InlineData(GlobalInfo.UICasinoUnlockPopup, "ok")]
    [InlineData(GlobalInfo.UICasinoUnlockPopup, "quit")]
    [InlineData(GlobalInfo.UIUnlockPreviousLevelPopup, "ok")]
    [InlineData(GlobalInfo.UIUnlockPreviousLevelPopup, "back")]
    [InlineData(GlobalInfo.UINotifyAdsPopup, "ok")]
    [InlineData(GlobalInfo.UINotifyAdsPopup, "quit")]
    public void A_notice_closes_with_a_click_by_OK_the_close_button_or_the_back_key(string id, string way)
    {
        using var w = new World();
        var n = Push<NoticePopup>(id);
        if (way == "ok") n.ButtonOk.Click();
        else if (way == "quit") n.ButtonQuit.Click();
        else CanvasManager.GetCurrentMenu().HandleSafeChoice();
        Assert.False(n.IsOpen);
        // The back key has to sound like a button too, as its rows expect the same single click.
        Assert.Equal(1, w.Clicks);
    }

    [Fact]
    public void The_notification_request_asks_only_on_Yes_and_ignores_the_back_key()
    {
        using var w = new World();
        // The flag is static, so this checks that a new world starts without a request left by an
        // earlier test.
        Assert.False(NotifyManager.isRequested);
        var p = Push<RequestPushPopup>(GlobalInfo.UINeverMissOutPopup);
        p.HandleSafeChoice();
        Assert.True(p.IsOpen);
        p.ButtonQuit.Click();
        Assert.False(p.IsOpen);
        Assert.False(NotifyManager.isRequested);

        // The first round closed the popup by its quit button without asking. It is pushed again
        // in the same world, so refusing once does not keep it from opening later.
        p = Push<RequestPushPopup>(GlobalInfo.UINeverMissOutPopup);
        p.ButtonYes.Click();
        Assert.False(p.IsOpen);
        Assert.True(NotifyManager.isRequested);
    }

    // ---- mail links ------------------------------------------------------------------------------

    [Theory]
    [InlineData("mailto:help@zingaro.example.com", true)]
    [InlineData("mailto:help%40zingaro.example.com?subject=Hi%20there&body=line%0Aline", true)]
    [InlineData("MAILTO:first.last+tag@mail.example.org?body=x", true)]
    [InlineData("mailto:a@b.com,evil@c.com", false)]           // a second address
    [InlineData("mailto:a@b.com?cc=evil@c.com", false)]        // another header
    [InlineData("mailto:a@b.com?subject=Hi&subject=Again", false)]
    [InlineData("mailto:a@b.com?subject=two words", false)]     // not escaped
    [InlineData("mailto:a@b.com?body=%0", false)]              // a broken escape
    [InlineData("mailto:\"a b\"@c.com", false)]
    [InlineData("mailto:a%20b@c.com", false)]                  // escaped, still not plain
    [InlineData("mailto:nobody", false)]
    [InlineData("mailto:", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("-mailto:a@b.com", false)]
    public void Mail_links_pass_only_with_one_plain_address_and_an_escaped_subject_and_body(string link, bool ok)
    {
        // ValidateMail answers null for a refused link and something else for an accepted one, and
        // Open below has to agree with it for the same text.
        Assert.Equal(ok, ExternalLink.ValidateMail(link) != null);
        var started = new List<ProcessStartInfo>();
        ExternalLink.StartProcess = info => { started.Add(info); return true; };
        // The recorder sits in a static member and would outlive the test. The finally block
        // creates a new Scene even when an assert throws, which is how these tests drop static
        // state.
        try
        {
            Assert.Equal(ok, ExternalLink.Open(link));
            // A refused link must not reach the opener at all, so the list stays empty and Open
            // returns false.
            Assert.Equal(ok ? 1 : 0, started.Count);
            if (ok && !OperatingSystem.IsWindows())
            {
                // Without the shell, the entry in ArgumentList reaches the program as one
                // argument, and characters such as & in the link are not interpreted on the way.
                Assert.False(started[0].UseShellExecute);
                Assert.Equal("mailto:" + link[7..], Assert.Single(started[0].ArgumentList)); // the scheme written in lower case
            }
        }
        finally { _ = new Zingaro.Engine.Scene(); }
    }

    [Fact]
    public void A_mail_link_escapes_subject_and_body_and_refuses_a_bad_address()
    {
        string link = ExternalLink.MailLink("help@zingaro.example.com", "[FB] a+b", "x y\nz&w=1");
        // The @ becomes %40, the brackets %5B and %5D, the plus %2B, the line break %0A, & becomes
        // %26 and = becomes %3D. Because the last two are escaped, "z&w=1" stays part of the body
        // and does not start another field.
        Assert.Equal("mailto:help%40zingaro.example.com?subject=%5BFB%5D%20a%2Bb&body=x%20y%0Az%26w%3D1", link);
        // An address that carries a header or a second recipient gives null. It is not escaped
        // into a link that looks valid.
        Assert.Null(ExternalLink.MailLink("help@zingaro.example.com?cc=x@y.com", "s", "b"));
        Assert.Null(ExternalLink.MailLink("two@a.com, three@b.com", "s", "b"));
    }
}
