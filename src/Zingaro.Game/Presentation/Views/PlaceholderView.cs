using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// Stands in for a screen that is not built yet: a dimmer (or, for a full-screen menu, a
/// backdrop), a panel, the screen's name as its title and a close button. Identifiers under
/// "Popup/" go to the Popup layer, the others to Menu. The back key closes it.
/// </summary>
public class PlaceholderView : BaseUIMenu
{
    public static readonly Vector2 PopupPanelSize = new(860, 640);
    public static readonly Vector2 MenuPanelSize = new(980, 1640);
    static readonly Color4 MenuBackdrop = new(0.18f, 0.42f, 0.62f);

    public Node Content;
    public UIImage Panel;
    public UILabel Title;
    public UIButton ButtonClose;
    bool _closing;

    protected override void Build()
    {
        _UILayer = GlobalInfo.LayerOf(UIIdentifier);
        bool popup = _UILayer == eUILayer.Popup;
        if (popup) ViewKit.Dimmer(Node);
        else ViewKit.Backdrop(Node, MenuBackdrop);

        var size = popup ? PopupPanelSize : MenuPanelSize;
        Content = ViewKit.Group(Node, "Content");
        Panel = ViewKit.Panel(Content, size);
        Title = ViewKit.Title(Content, ViewKit.TitleFromIdentifier(UIIdentifier), new Vector2(0, size.Y / 2 - 130));
        ButtonClose = ViewKit.CloseButton(Content, ViewKit.CornerOf(size, 20f), Close);
    }

    public override void Init(object[] initParams)
    {
        _closing = false;
        if (_UILayer == eUILayer.Popup) ViewKit.PlayShow(Content);
    }

    public override void HandleSafeChoice() => Close();

    /// <summary>The close button: shrink away, then leave the stack.</summary>
    public void Close()
    {
        if (_closing || !IsOpen) return;
        _closing = true;
        if (_UILayer == eUILayer.Popup) ViewKit.PlayHide(Content, Pop);
        else Pop();
    }

    public override void Pop()
    {
        _closing = false;
        ViewKit.StopShowHide(Content);
        base.Pop();
    }
}
