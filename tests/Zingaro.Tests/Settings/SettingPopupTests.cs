/*
 * Drives the settings screen on a headless host and checks what its buttons do to the view, the
 * stored settings and the recorded sounds. A test first builds a SoundWorld, which opens a prefs
 * file of its own and a new scene, then calls Open to push the screen and wait until it has grown
 * in. From there presses go straight to a button's Click, through Press for a run of switches, or
 * through Tap for the full pointer path. Results are read back from the view, from Prefs and from
 * the audio recorder's Shots.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Settings;

namespace Zingaro.Tests.Settings;

[Collection("Statics")]
public class SettingPopupTests
{
    /// <summary>Stands in for a popup the settings screen opens, keeping what it was given.</summary>
    sealed class ProbePopup : BaseUIMenu
    {
        /// <summary>
        /// Filled by Init when the popup is pushed, so a test can take out the callback the
        /// settings screen handed over and call it itself.
        /// </summary>
        public object[] Params;
        protected override void Build() => _UILayer = eUILayer.Popup;
        public override void Init(object[] initParams) => Params = initParams;
    }

    /// <summary>
    /// Needs a world that was just built, since it installs the canvas into that world's scene. The
    /// shots are cleared last, so Clicks counts from zero for whatever the test does next.
    /// </summary>
    static SettingPopup Open(SoundWorld w)
    {
        Assert.NotNull(CanvasManager.Install(w.Host.Scene));
        var view = Assert.IsType<SettingPopup>(CanvasManager.Push(GlobalInfo.UISettingPopup, null));
        w.Host.Frames(20); // grown in
        w.Audio.Shots.Clear();
        return view;
    }

    /// <summary>
    /// Press and release each get a frame of their own. Without the frame in between, the release
    /// would overwrite the press before the scene had seen it.
    /// </summary>
    static void Tap(HeadlessHost host, Vector2 canvas)
    {
        var screen = host.Scene.Input.CanvasToScreen(canvas);
        host.Scene.Input.SetPointer(screen, true);
        host.Frame();
        host.Scene.Input.SetPointer(screen, false);
        host.Frame();
    }

    static int Clicks(SoundWorld w) => w.Audio.Shots.Count(s => s.clip == "common_button");

    [Fact]
    public void Test_mode_starts_off_and_is_kept_in_the_store()
    {
        using var w = new SoundWorld();
        Assert.False(SettingPopup.IsTestMode);
        SettingPopup.IsTestMode = true;
        // Opening the file again makes the next reads come from disk, which shows that the setter
        // saved the value and did not just keep it in memory.
        Prefs.Open(w.PrefsPath);
        Assert.Equal(1, Prefs.GetInt("IsTestMode"));
        Assert.True(SettingPopup.IsTestMode);
    }

    [Fact]
    public void Opening_shows_each_switch_from_its_setting_greyed_while_off()
    {
        // Sound is left out of the stored values on purpose: with no entry it must show as on.
        using var w = new SoundWorld(new Dictionary<string, int> { ["IsMusicOn"] = 0, ["IsVibration"] = 0 });
        var view = Open(w);
        Assert.Equal("OFF", view.ButtonMusic.textState.Text);
        Assert.True(view.ButtonMusic.Image.Grey);
        Assert.Equal("ON", view.ButtonSound.textState.Text);
        Assert.False(view.ButtonSound.Image.Grey);
        Assert.Equal("OFF", view.ButtonVibration.textState.Text);
        Assert.True(view.ButtonVibration.Image.Grey);
    }

    [Theory]
    [InlineData("IsMusicOn", 1)]
    [InlineData("IsSoundOn", 0)] // turning sound off silences its own click
    [InlineData("IsVibration", 1)]
    public void A_switch_press_flips_its_setting_clicks_and_redraws(string key, int clicksWhenTurnedOff)
    {
        using var w = new SoundWorld();
        var view = Open(w);
        // A key that is neither music nor sound ends up at the vibration switch, so a new
        // InlineData key needs its own arm here.
        var toggle = key switch { "IsMusicOn" => view.ButtonMusic, "IsSoundOn" => view.ButtonSound, _ => view.ButtonVibration };

        toggle.Click();
        // The fallback of -1 tells a stored 0 apart from a key that was not written at all.
        Assert.Equal(0, Prefs.GetInt(key, -1));
        Assert.Equal("OFF", toggle.textState.Text);
        Assert.True(toggle.Image.Grey);
        // The click is played after the setting has changed. Turning sound off therefore gives 0
        // clicks and turning it on again gives 1, while music and vibration give 1 and then 2.
        Assert.Equal(clicksWhenTurnedOff, Clicks(w));

        toggle.Click();
        Assert.Equal(1, Prefs.GetInt(key, -1));
        Assert.Equal("ON", toggle.textState.Text);
        Assert.False(toggle.Image.Grey);
        Assert.Equal(clicksWhenTurnedOff + 1, Clicks(w));
    }

    // the window's multisampling now, the stored setting (-1 none); what the switch shows, what
    // one press stores, and whether "applies at the next start" shows before and after the press
    [Theory]
    [InlineData(false, -1, "OFF", 1, false, true)]
    [InlineData(true, -1, "ON", 0, false, true)]
    [InlineData(false, 1, "ON", 0, true, false)]
    [InlineData(true, 0, "OFF", 1, true, false)]
    public void The_anti_aliasing_switch_stores_its_setting_and_says_when_it_waits_for_the_next_start(
        bool multisampling, int stored, string shown, int afterPress, bool noteBefore, bool noteAfter)
    {
        // A stored value of -1 passes null, so the key stays missing and the switch has to follow
        // the window's own state.
        using var w = new SoundWorld(stored < 0 ? null : new Dictionary<string, int> { [Device.AntiAliasingKey] = stored });
        // This is static and SoundWorld does not put it back, so the old value is kept here and
        // restored in the finally block.
        bool was = Device.Multisampling;
        Device.Multisampling = multisampling;
        try
        {
            var view = Open(w);
            Assert.Equal(shown, view.ButtonAntiAliasing.textState.Text);
            // The note shows when the stored setting differs from what the window has now. With
            // multisampling off and 1 stored it is visible; the press stores 0, which matches the
            // window, and it goes away.
            Assert.Equal(noteBefore, view.LabelNextStart.Node.ActiveSelf);

            view.ButtonAntiAliasing.Click();
            Assert.Equal(afterPress, Prefs.GetInt(Device.AntiAliasingKey, -1));
            Assert.Equal(afterPress == 1 ? "ON" : "OFF", view.ButtonAntiAliasing.textState.Text);
            Assert.Equal(afterPress == 0, view.ButtonAntiAliasing.Image.Grey);
            Assert.Equal(noteAfter, view.LabelNextStart.Node.ActiveSelf);
            Assert.Equal(1, Clicks(w));
        }
        finally { Device.Multisampling = was; }
    }

    [Fact]
    public void A_tap_on_the_music_switch_reaches_the_setting()
    {
        using var w = new SoundWorld();
        // Music has to be playing first, or the null check after the first tap would pass without
        // the switch having stopped anything.
        SoundExt.PlayMusicLoop(w.Controller.menu);
        var view = Open(w);
        // The tap lands on the node's position and goes through the scene's input, so this also
        // covers finding the button under the pointer, which Click skips.
        Tap(w.Host, view.ButtonMusic.Node.Position);
        Assert.False(SoundController.IsMusicOn);
        Assert.Null(w.Audio.Music);
        Tap(w.Host, view.ButtonMusic.Node.Position);
        Assert.Equal("music_main", w.Audio.Music);
    }

    static void Press(SettingPopup view, IEnumerable<object> presses)
    {
        foreach (var p in presses) ((ButtonToggle)p).Click();
    }

    [Fact]
    public void The_whole_secret_sequence_flips_test_mode_and_starts_over()
    {
        using var w = new SoundWorld();
        var changes = new List<bool>();
        SettingPopup.OnTestModeChanged += changes.Add;
        var view = Open(w);
        Assert.True(view.CheatRule.Count >= 3);
        // The sequence may use only these three switches. Its length is read from CheatRule
        // throughout, so the steps can change without touching this test.
        Assert.All(view.CheatRule, s => Assert.Contains(s, new object[] { view.ButtonMusic, view.ButtonSound, view.ButtonVibration }));

        Press(view, view.CheatRule.Take(view.CheatRule.Count - 1));
        Assert.False(SettingPopup.IsTestMode);
        // The index counts the steps matched so far; the mode must not change until the last one.
        Assert.Equal(view.CheatRule.Count - 1, view.index);
        Press(view, view.CheatRule.Skip(view.CheatRule.Count - 1));
        Assert.True(SettingPopup.IsTestMode);
        Assert.Equal(1, Prefs.GetInt("IsTestMode"));
        Assert.Equal(0, view.index);
        Assert.Equal(new[] { true }, changes);

        Press(view, view.CheatRule);
        Assert.False(SettingPopup.IsTestMode);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void A_wrong_press_restarts_the_sequence_without_counting_as_its_first_step()
    {
        using var w = new SoundWorld();
        var view = Open(w);
        object m = view.ButtonMusic, s = view.ButtonSound, v = view.ButtonVibration;
        // A short rule of three different switches replaces the built-in one, so the wrong presses
        // below are known to be wrong.
        view.CheatRule = new List<object> { m, s, v };

        Press(view, new[] { m, s });
        Assert.Equal(2, view.index);
        Press(view, new[] { m }); // wrong third step, though it is the first one
        Assert.Equal(0, view.index);
        Press(view, new[] { s, v }); // so these do not finish the run
        Assert.Equal(0, view.index);
        Assert.False(SettingPopup.IsTestMode);

        // The first press fails against step one and leaves the index at 0; the next three then
        // take it to 1, 2 and the end, where the mode flips and the index returns to 0.
        Press(view, new[] { v, m, s, v }); // a stray press, then the whole run
        Assert.True(SettingPopup.IsTestMode);
        Assert.Equal(0, view.index);
    }

    [Fact]
    public void The_built_in_sequence_leaves_every_setting_as_it_was()
    {
        // Sound starts off and the others on, so the sequence is checked from both states. Presses
        // keep flipping settings while it is entered, so the result holds only if each switch
        // occurs an even number of times in CheatRule.
        using var w = new SoundWorld(new Dictionary<string, int> { ["IsSoundOn"] = 0 });
        var view = Open(w);
        Press(view, view.CheatRule);
        Assert.True(SettingPopup.IsTestMode);
        Assert.True(SoundController.IsMusicOn);
        Assert.False(SoundController.IsSoundOn);
        Assert.True(SoundController.IsVibration);
    }

    [Fact]
    public void Quit_and_the_back_key_click_and_close_and_the_next_push_reuses_the_screen()
    {
        using var w = new SoundWorld();
        var view = Open(w);
        view.HandleSafeChoice();
        view.HandleSafeChoice(); // a second press while closing does nothing more
        Assert.Equal(1, Clicks(w));
        // Closing takes some frames, so IsOpen is checked only after they have run.
        w.Host.Frames(20);
        Assert.False(view.IsOpen);

        var again = CanvasManager.Push(GlobalInfo.UISettingPopup, null);
        Assert.Same(view, again);
        w.Host.Frames(20);
        view.ButtonQuit.Click();
        w.Host.Frames(20);
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void Rate_and_contact_close_the_screen_and_open_theirs()
    {
        using var w = new SoundWorld();
        var view = Open(w);
        string ratePath = GlobalInfo.UIDefaultPath + GlobalInfo.UIRateUsPopup;
        // Registrations outlive the test, so the earlier one is remembered and put back in the
        // finally block if there was one.
        var previous = Assets.LoadRegistered(ratePath);
        ViewRegistry.Register<ProbePopup>(GlobalInfo.UIRateUsPopup);
        try
        {
            view.ButtonRate.Click();
            Assert.Equal(1, Clicks(w));
            w.Host.Frames(20);
            Assert.False(view.IsOpen);
            var rate = Assert.IsType<ProbePopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.UIRateUsPopup));
            // The one parameter is the way back: popping the probe does not call it, so the test
            // does, and the settings screen must open again.
            var back = Assert.IsAssignableFrom<Action>(Assert.Single(rate.Params));
            rate.Pop();
            back();
            Assert.True(view.IsOpen);
        }
        finally
        {
            if (previous != null) Assets.Register(ratePath, () => previous);
        }

        // Lets the reopened screen finish growing in before the next button is pressed.
        w.Host.Frames(20);
        view.ButtonContact.Click();
        w.Host.Frames(20);
        Assert.False(view.IsOpen);
        Assert.NotNull(CanvasManager.IsSpecificUIShown(GlobalInfo.UIFeedBackPopup));
    }
}
