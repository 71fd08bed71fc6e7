/*
 * Drives the running game from its main menu to check links that leave it, the Controls page and
 * the Hints switch. Each test builds a World, which starts the app, clears the policy popup and
 * swaps the static link opener for one that counts attempts and either fails or succeeds. Popups
 * are then pushed through CanvasManager, their buttons clicked directly, and the result read back
 * from the popup on show, the in-memory clipboard or the stored preferences. Because that state is
 * static, the class sits in the "Statics" collection, whose tests xUnit does not run in parallel
 * with each other.
 */
using System.ComponentModel;
using System.Diagnostics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Settings;
using Zingaro.Tests.App;

namespace Zingaro.Tests.Presentation;

/// <summary>Links the desktop cannot open, the Controls page and the Hints switch.</summary>
[Collection("Statics")]
public class LinkAndControlsTests
{
    /// <summary>The game over the main menu, on a desktop without an opener (starting one fails as a missing xdg-open does).</summary>
    sealed class World : IDisposable
    {
        public readonly AppWorld App = new();
        public readonly MemoryClipboard Clipboard = new();
        /// <summary>
        /// Raised before the opener fails or succeeds, so it counts attempts, not opened links.
        /// </summary>
        public int Tries;

        public World(bool canOpen = false)
        {
            App.Started();
            App.Host.RunSeconds(6f);
            // The policy popup may be up after these six seconds; it is popped so that one found
            // later is the one the test pushed.
            CanvasManager.IsSpecificUIShown(GlobalInfo.UIPolicyPopup)?.Pop();
            App.Host.Scene.Clipboard = Clipboard;
            ExternalLink.StartProcess = _ =>
            {
                Tries++;
                // Error code 2 with this message is what Process.Start raises on Linux when the
                // executable does not exist.
                if (!canOpen) throw new Win32Exception(2, "No such file or directory");
                return true;
            };
        }

        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// IsType also fails on null, so this asserts that the link popup is up before handing it over
    /// typed.
    /// </summary>
    static LinkPopup ShownLink() => Assert.IsType<LinkPopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.UILinkPopup));

    [Theory]
    // what is pressed: the address the popup shows and copies
    [InlineData("policy")]
    [InlineData("feedback")]
    [InlineData("rate")]
    public void A_link_that_cannot_open_shows_its_address_and_Copy_puts_it_on_the_clipboard(string which)
    {
        using var w = new World();
        var settings = w.App.Manager.Settings;
        string expected;
        switch (which)
        {
            case "policy":
                ((PolicyPopup)CanvasManager.Push(GlobalInfo.UIPolicyPopup)).ButtonLink.Click();
                expected = settings.PrivacyPolicyAddress;
                break;
            case "feedback":
                ((FeedBackPopup)CanvasManager.Push(GlobalInfo.UIFeedBackPopup)).ButtonSend.Click();
                expected = settings.SupportEmail;
                break;
            default:
                w.App.Manager.RateGame();
                expected = settings.StorePageAddress;
                Assert.False(GameManager.PauseAds); // nothing left the game: the next return is a real one
                break;
        }
        // Exactly one attempt: a failed start leads to the popup, not to a second try.
        Assert.Equal(1, w.Tries);
        var popup = ShownLink();
        Assert.Equal(expected, popup.Address);
        // The label holds the wrapped address, so its line breaks are taken out before comparing;
        // Address and the clipboard must hold it unbroken.
        Assert.Equal(expected, popup.TextAddress.Text.Replace("\n", ""));
        popup.ButtonCopy.Click();
        Assert.Equal(expected, w.Clipboard.Text);
        Assert.Equal(LinkPopup.TextCopied, popup.TextCopyCaption.Text);
        popup.HandleSafeChoice(); // the back key is OK
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void A_link_that_opens_shows_no_popup_and_without_a_clipboard_Copy_says_so()
    {
        using var w = new World(canOpen: true);
        ((PolicyPopup)CanvasManager.Push(GlobalInfo.UIPolicyPopup)).ButtonLink.Click();
        Assert.Null(CanvasManager.IsSpecificUIShown(GlobalInfo.UILinkPopup));

        w.App.Host.Scene.Clipboard = null;
        // The opener works in this world, so the popup is pushed by hand, with the address as its
        // first parameter.
        var popup = (LinkPopup)CanvasManager.Push(GlobalInfo.UILinkPopup, new object[] { "https://example.com/a" });
        popup.ButtonCopy.Click();
        Assert.Equal(LinkPopup.TextNoClipboard, popup.TextCopyCaption.Text);
        Assert.True(popup.IsOpen);
    }

    [Theory]
    [InlineData("https://zingaro.example.com/privacy", "https://zingaro.example.com/privacy")]
    [InlineData("https://zingaro.example.com/store/apps/details?id=com.example.zingaro.game",
        "https://zingaro.example.com/store/\napps/details?id=com.example.zingaro.\ngame")]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwxyzabcdefghijkl\nmnopqrstuvwxyz")]
    public void A_long_address_breaks_after_a_separator_into_lines_that_fit_the_box(string address, string shown)
    {
        Assert.Equal(shown, LinkPopup.Wrap(address, LinkPopup.MaxLine));
        Assert.All(shown.Split('\n'), line => Assert.True(line.Length <= LinkPopup.MaxLine));
    }

    [Fact]
    public void The_Controls_page_opens_from_the_settings_screen_and_every_way_out_goes_back_to_it()
    {
        using var w = new World();
        var settings = (SettingPopup)CanvasManager.Push(GlobalInfo.UISettingPopup);
        settings.ButtonControls.Click();
        w.App.Host.RunSeconds(1f);
        Assert.False(settings.IsOpen);
        var controls = Assert.IsType<ControlsPopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.UIControlsPopup));
        var labels = new List<UILabel>();
        controls.Node.GetComponentsInChildren(labels, true);
        var texts = labels.Select(l => l.Text).ToList();
        // The first and third parts of a row are its visible texts; both must appear among the
        // labels under the popup's node.
        foreach (var (action, _, keys, _) in ControlsPopup.Rows)
        {
            Assert.Contains(action, texts);
            Assert.Contains(keys, texts);
        }
        controls.HandleSafeChoice();
        Assert.False(controls.IsOpen);
        Assert.NotNull(CanvasManager.IsSpecificUIShown(GlobalInfo.UISettingPopup));
    }

    [Fact]
    public void Hints_are_off_by_default_and_their_switch_keeps_the_setting_and_breaks_the_secret_sequence()
    {
        using var w = new World();
        Assert.False(SettingPopup.IsHintOn);
        var settings = (SettingPopup)CanvasManager.Push(GlobalInfo.UISettingPopup);
        Assert.Equal(ButtonToggle.TextOff, settings.ButtonHints.textState.Text);
        settings.ButtonMusic.Click();
        // The music click advances the sequence to 1, which gives the Hints click below something
        // to reset to 0.
        Assert.Equal(1, settings.index);
        settings.ButtonHints.Click();
        Assert.True(SettingPopup.IsHintOn);
        Assert.Equal(0, settings.index);
        Assert.Equal(1, Zingaro.Engine.Storage.Prefs.GetInt(SettingPopup.KeyHints));
        settings.ButtonHints.Click();
        Assert.False(SettingPopup.IsHintOn);
    }
}
