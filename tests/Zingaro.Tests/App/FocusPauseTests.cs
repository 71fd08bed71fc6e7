/*
 * Checks that losing the focus or being minimised while a level is in play stops play and opens a
 * single pause popup, and that losing the focus with no level in play opens none. Each test boots
 * an AppWorld, sends the window event through its scene and runs a frame before looking.
 */
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.App;

[Collection("Statics")]
public class FocusPauseTests
{
    [Theory]
    [InlineData("focus")]
    [InlineData("minimise")]
    public void A_level_in_play_pauses_when_the_window_loses_the_focus_or_is_minimised(string how)
    {
        using var w = new AppWorld(new BootOptions { StartLevel = 7 });
        w.Started();
        var lm = LevelManager.I;
        // The events must wait for this: a started level is not yet in play.
        Assert.True(w.Host.RunUntil(() => lm.IsPlaying && lm.CanPlay, 600), "the level never began");
        if (how == "focus") w.Host.Scene.SendApplicationFocus(false);
        else w.Host.Scene.SendApplicationPause(true);
        w.Host.Frame();
        Assert.False(lm.IsPlaying);
        Assert.NotNull(CanvasManager.IsSpecificUIShown(GlobalInfo.UIPausePopup));
        // coming back leaves the pause popup for the player to answer; a second loss opens no second one
        w.Host.Scene.SendApplicationFocus(true);
        w.Host.Scene.SendApplicationFocus(false);
        w.Host.Frame();
        Assert.Equal(1, CanvasManager.GetUIStackCount(eUILayer.Popup));
    }

    [Fact]
    public void Losing_the_focus_on_the_main_menu_opens_no_pause_popup()
    {
        using var w = new AppWorld();
        w.Started();
        // Long enough for the 0.8 s loading bar to finish and close.
        w.Host.RunSeconds(6f);
        w.Host.Scene.SendApplicationFocus(false);
        w.Host.Frame();
        Assert.Null(CanvasManager.IsSpecificUIShown(GlobalInfo.UIPausePopup));
    }
}
