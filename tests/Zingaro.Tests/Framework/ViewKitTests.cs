/*
 * Checks ViewKit buttons and popup behaviour on a headless host. Tap turns a canvas position into
 * pointer input, so that a press passes through the same hit testing as a player's. The popup
 * tests then read the static CanvasManager stacks to see what opened, stayed or closed.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Tests.Framework;

[Collection("Statics")]
public class ViewKitTests
{
    /// <summary>
    /// Press and release get a frame each; set within one frame, the press would be overwritten
    /// before it was seen.
    /// </summary>
    static void Tap(HeadlessHost host, Vector2 canvas)
    {
        var screen = host.Scene.Input.CanvasToScreen(canvas);
        host.Scene.Input.SetPointer(screen, true);
        host.Frame();
        host.Scene.Input.SetPointer(screen, false);
        host.Frame();
    }

    [Fact]
    public void Button_is_a_sliced_pill_with_a_label_that_clicks()
    {
        var host = new HeadlessHost();
        var root = new Node("root", host.Scene.UiRoot);
        int clicks = 0;
        var b = ViewKit.Button(root, "Play", new Vector2(0, -300), () => clicks++, ButtonSkin.Blue);
        var img = b.Node.GetComponent<UIImage>();
        Assert.Equal("ui/button_blue", img.Sprite);
        Assert.True(img.SliceBorder > 0);
        Assert.Equal("Play", ViewKit.LabelOf(b).Text);

        Tap(host, new Vector2(0, -300));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_popup_dimmer_keeps_presses_from_the_menu_below()
    {
        Log.ToConsole = false;
        var host = new HeadlessHost();
        UiStackDemo.Build(host.Scene);
        var popup = CanvasManager.GetCurrentMenuByLayer(eUILayer.Popup);
        Assert.Equal(UiStackDemo.PopupIdentifier, popup.UIIdentifier);
        host.Frames(20);

        var menuButtons = new List<UIButton>();
        CanvasManager.GetCurrentMenuByLayer(eUILayer.Menu).Node.GetComponentsInChildren(menuButtons);
        var twoPopups = menuButtons.Single(b => ViewKit.LabelOf(b).Text == "Two Popups").Node.Position;
        // The button lies outside the popup's panel, so only the dimmer can stop the tap below.
        // The count therefore stays at 1.
        Assert.False(((PlaceholderView)popup).Panel.Contains(twoPopups));
        Tap(host, twoPopups);
        Assert.Equal(1, CanvasManager.GetUIStackCount(eUILayer.Popup));

        popup.Pop();
        // With the popup gone, the same tap at the same place takes the count from 0 to 2, which
        // shows that the position was right all along.
        Tap(host, twoPopups);
        Assert.Equal(2, CanvasManager.GetUIStackCount(eUILayer.Popup));
        Assert.Equal(GlobalInfo.UIRateUsPopup, CanvasManager.GetCurrentMenu(eUILayer.AlwaysOnTop).UIIdentifier);
    }

    [Fact]
    public void A_closing_popup_closed_early_and_reopened_stays_open_at_full_size()
    {
        Log.ToConsole = false;
        var host = new HeadlessHost();
        // a stand-in view of its own: the real popups close at once
        const string Placeholder = "Popup/ClosingPlaceholderPopup";
        ViewRegistry.Register<PlaceholderView>(Placeholder);
        var popup = (PlaceholderView)CanvasManager.Push(Placeholder, null);
        host.Frames(30);
        popup.HandleSafeChoice();                      // starts shrinking away
        host.Frame();
        // Still open one frame after the choice, so closing takes time and can be interrupted.
        Assert.True(popup.IsOpen);

        CanvasManager.Push(GlobalInfo.UIMenuMain, null); // closes it at once
        Assert.False(popup.IsOpen);
        // The same view object is used again, so leftovers of its shrinking could carry on; thirty
        // frames later it must be open at scale one.
        Assert.Same(popup, CanvasManager.Push(Placeholder, null));
        host.Frames(30);
        Assert.True(popup.IsOpen);
        Assert.Equal(Vector2.One, popup.Content.LocalScale);
    }
}
