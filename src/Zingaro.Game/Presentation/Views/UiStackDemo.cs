using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// A scene that shows the UI stack at work: a menu with buttons that open popups over it, stack
/// two of them, open another menu (which dismisses the popups) and flash the loading overlay.
/// Escape closes the top view.
/// </summary>
public static class UiStackDemo
{
    public const string MenuIdentifier = "Demo/UiStackMenu";
    /// <summary>A plain stand-in popup, so that the demo shows the stack rather than any one real popup.</summary>
    public const string PopupIdentifier = "Popup/DemoPopup";

    /// <summary>Builds the showcase in <paramref name="scene"/>: the demo menu with a popup open over it.</summary>
    public static BaseUIMenu Build(Scene scene)
    {
        if (CanvasManager.Install(scene) == null) return null;
        ViewRegistry.Register<DemoMenu>(MenuIdentifier);
        ViewRegistry.Register<PlaceholderView>(PopupIdentifier);
        var menu = CanvasManager.Push(MenuIdentifier, null);
        CanvasManager.Push(PopupIdentifier, null);
        return menu;
    }

    sealed class DemoMenu : BaseUIMenu
    {
        UILabel _status;

        protected override void Build()
        {
            _UILayer = eUILayer.Menu;
            ViewKit.Backdrop(Node, new Color4(0.16f, 0.30f, 0.52f));
            var panel = ViewKit.Panel(Node, new Vector2(940, 1500));
            ViewKit.Title(Node, "UI Stack", new Vector2(0, 620), 110f);
            ViewKit.Icon(Node, "ui/star_on", new Vector2(-330, 620), new Vector2(110, 110));
            ViewKit.Icon(Node, "ui/star_on", new Vector2(330, 620), new Vector2(110, 110));

            float y = 260;
            ViewKit.Button(Node, "Open Popup", new Vector2(0, y), () => CanvasManager.Push(PopupIdentifier, null));
            ViewKit.Button(Node, "Other Menu", new Vector2(0, y -= 200), () => CanvasManager.Push(GlobalInfo.ChallengeMenu, null), ButtonSkin.Grey);
            ViewKit.Button(Node, "Loading", new Vector2(0, y -= 200), () => StartRoutine(FlashLoading()), ButtonSkin.Red);
            ViewKit.Button(Node, "Two Popups", new Vector2(0, y -= 200), () =>
            {
                CanvasManager.Push(GlobalInfo.UISettingPopup, null);
                CanvasManager.Push(GlobalInfo.UIRateUsPopup, null);
            }, ButtonSkin.Blue);
            _status = ViewKit.Label(Node, "", new Vector2(0, -560), 44f);
            panel.RaycastTarget = true;
        }

        protected override void Update()
        {
            string text = $"menus {CanvasManager.GetUIStackCount(eUILayer.Menu)}   popups {CanvasManager.GetUIStackCount(eUILayer.Popup)}   shown {MenuActiveTime:0.0} s";
            if (_status.Text != text) _status.Text = text;
        }

        IEnumerator FlashLoading()
        {
            CanvasManager.ShowSystemLoadingPopup(true);
            yield return Wait.RealSeconds(2f);
            CanvasManager.ShowSystemLoadingPopup(false);
        }
    }
}
