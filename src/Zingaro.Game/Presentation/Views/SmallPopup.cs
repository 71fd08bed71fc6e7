using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// The frame shared by the small popups (pause, pre-play, booster offer and the support notices):
/// a dimmer, a panel with a title, and the content the popup adds in <see cref="BuildContent"/>.
/// A popup grows in when it opens and leaves the stack at once when it closes, so whatever a
/// button does next (resume play, open another popup) finds it gone.
/// </summary>
public abstract class SmallPopup : BaseUIMenu
{
    public Node Content;
    public UIImage Panel;
    public UILabel Title;

    protected abstract Vector2 PanelSize { get; }
    protected abstract string TitleText { get; }

    /// <summary>The title's centre, below the panel's top edge.</summary>
    protected float TitleY => PanelSize.Y / 2 - 120;

    protected sealed override void Build()
    {
        _UILayer = eUILayer.Popup;
        ViewKit.Dimmer(Node);
        Content = ViewKit.Group(Node, "Content");
        Panel = ViewKit.Panel(Content, PanelSize);
        Title = ViewKit.Title(Content, TitleText, new Vector2(0, TitleY));
        BuildContent();
    }

    /// <summary>Adds the popup's own widgets under <see cref="Content"/>.</summary>
    protected abstract void BuildContent();

    /// <summary>The opening: the popup grows in, with the "popup_in" sound when asked.</summary>
    protected void Opened(bool withSound)
    {
        if (withSound) Sound(SoundController.I.popup_in);
        ViewKit.PlayShow(Content);
    }

    protected static void Sound(SoundInfo s)
    {
        try { SoundExt.PlaySound(s); }
        catch (Exception e) { Log.Error("popup sound failed: " + e.Message); }
    }

    protected static void ClickSound() => Sound(SoundController.I.common_button);

    /// <summary>Runs a caller's callback; a failure is logged and goes no further.</summary>
    protected void Run(Action callback, string what)
    {
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Error($"{GetType().Name}: {what} failed: {e}"); }
    }

    /// <summary>A labelled pill button named <paramref name="name"/>.</summary>
    protected UIButton Button(string name, string text, Vector2 position, Action onClick,
        ButtonSkin skin = ButtonSkin.Green, Vector2? size = null, float fontSize = 60f)
    {
        var b = ViewKit.Button(Content, text, position, onClick, skin, size, fontSize);
        b.Node.Name = name;
        return b;
    }

    /// <summary>The round close button at the panel's top-right corner, named <paramref name="name"/>.</summary>
    protected UIButton Close(string name, Action onClick)
    {
        var b = ViewKit.CloseButton(Content, ViewKit.CornerOf(PanelSize, 20f), onClick);
        b.Node.Name = name;
        return b;
    }

    /// <summary>A few lines of body text.</summary>
    protected UILabel Text(string text, Vector2 position, float fontSize = 50f, float width = 720f)
    {
        var l = ViewKit.Label(Content, text, position, fontSize, ViewKit.TextColor, TextAlign.Center, width);
        int lines = 1 + (text ?? "").Count(c => c == '\n');
        l.Size = new Vector2(width, fontSize * 1.3f * lines);
        return l;
    }

    public override void Pop()
    {
        ViewKit.StopShowHide(Content);
        base.Pop();
    }
}
