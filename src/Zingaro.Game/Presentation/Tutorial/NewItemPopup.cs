using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Presentation;

/// <summary>One introduction of the new-item popup, found by its name.</summary>
public class NewItemConfig
{
    /// <summary>The key the popup is opened with ("MetalBubble", "Colorus" …).</summary>
    public string Name;
    public string Title;
    /// <summary>The text; the two characters backslash and n stand for a line break.</summary>
    public string Content;
    /// <summary>Sprite names of the two pictures; an empty second one shows the first alone.</summary>
    public string Icon1, Icon2;
}

/// <summary>The catalogue of introductions (assets/NewItems.json).</summary>
public class NewItemCatalogue
{
    public List<NewItemConfig> Items = new();

    /// <summary>Reads the catalogue; a missing or broken file is logged and gives an empty one.</summary>
    public static List<NewItemConfig> Load(string path = "NewItems")
    {
        NewItemCatalogue cfg = null;
        try { cfg = Assets.Exists(path) ? Assets.LoadJson(path, Framework.GameJson.Asset<NewItemCatalogue>()) : null; }
        catch (Exception e) { Log.Error($"new-item catalogue '{path}' failed to load: {e.Message}"); }
        if (cfg == null) Log.Error($"new-item catalogue '{path}' missing or unreadable; no item can be introduced");
        var items = cfg?.Items ?? new List<NewItemConfig>();
        items.RemoveAll(i => i == null || string.IsNullOrEmpty(i.Name));
        return items;
    }
}

/// <summary>
/// Introduces a kind of bubble or a booster the first time the level sequence meets it: a title,
/// one or two pictures, a short text, and two buttons ("Play" and the close cross) that both
/// close it. Opened with the item's name; a name it does not know leaves what it showed before
/// and closes it again.
/// </summary>
public class NewItemPopup : BaseUIMenu
{
    public static readonly Vector2 PanelSize = new(900, 1040);
    public static readonly Vector2 IconSize = new(250, 250);
    const float IconY = 90f, IconGap = 150f;

    public List<NewItemConfig> Items = new();
    public UIImage ImgIcon1, ImgIcon2;
    public UILabel TextTitle, TextContent;
    public UIButton ButtonPlay, ButtonQuit;
    public Node Content;
    /// <summary>The entry shown now, or null before the first known name.</summary>
    public NewItemConfig Current;

    UIImage _glow;
    bool _closing;

    protected override void Build()
    {
        _UILayer = eUILayer.Popup;
        Items = NewItemCatalogue.Load();
        ViewKit.Dimmer(Node);
        Content = ViewKit.Group(Node, "Content");
        ViewKit.Panel(Content, PanelSize);
        var ribbon = ViewKit.Label(Content, "NEW!", new Vector2(0, PanelSize.Y / 2 - 70), 48f, new Color4(1f, 0.55f, 0.2f));
        ribbon.Outline = new Color4(0.45f, 0.14f, 0.04f);
        ribbon.OutlineWidth = 4f;
        TextTitle = ViewKit.Title(Content, "", new Vector2(0, PanelSize.Y / 2 - 165), 80f);
        TextTitle.Node.Name = "TextTitle";

        _glow = ViewKit.Icon(Content, "fx/glow", new Vector2(0, IconY), new Vector2(560, 440));
        _glow.Color = new Color4(1f, 0.86f, 0.45f, 0.65f);
        _glow.Blend = BlendMode.Additive;
        ImgIcon1 = ViewKit.Icon(Content, "", new Vector2(0, IconY), IconSize);
        ImgIcon1.Node.Name = "ImgIcon1";
        ImgIcon2 = ViewKit.Icon(Content, "", new Vector2(IconGap, IconY), IconSize);
        ImgIcon2.Node.Name = "ImgIcon2";

        TextContent = ViewKit.Label(Content, "", new Vector2(0, -170), 46f, ViewKit.TextColor, TextAlign.Center, PanelSize.X - 110f);
        TextContent.Node.Name = "TextContent";
        TextContent.Size = new Vector2(PanelSize.X - 110f, 200f);

        ButtonPlay = ViewKit.Button(Content, "Play", new Vector2(0, -PanelSize.Y / 2 + 120), Close);
        ButtonPlay.Node.Name = "ButtonPlay";
        ButtonPlay.Node.AddComponent<UIButtonScaleOnTouch>();
        ButtonQuit = ViewKit.CloseButton(Content, ViewKit.CornerOf(PanelSize, 20f), Close);
        ButtonQuit.Node.Name = "ButtonQuit";
    }

    public override void Init(object[] initParams)
    {
        base.Init(initParams);
        _closing = false;
        string name = initParams != null && initParams.Length > 0 ? initParams[0] as string : null;
        var item = Find(name);
        if (item != null) Show(item);
        var lm = LevelManager.I;
        if (lm != null) lm.IsMouseDown = false;
        if (item == null)
        {
            // nothing new to tell: keep what was shown and get out of the player's way
            Log.Warn($"NewItemPopup: no item named '{name}'; closing");
            StartRoutine(CloseNextFrame());
            return;
        }
        ViewKit.PlayShow(Content);
    }

    /// <summary>The first entry whose name equals <paramref name="name"/>, or null.</summary>
    public NewItemConfig Find(string name)
    {
        if (name == null) return null;
        foreach (var i in Items) if (i != null && i.Name == name) return i;
        return null;
    }

    void Show(NewItemConfig item)
    {
        Current = item;
        TextTitle.Text = item.Title ?? item.Name;
        TextContent.Text = TutorialConfig.TextOf(item.Content);
        ImgIcon1.Sprite = item.Icon1;
        ImgIcon2.Sprite = item.Icon2;
        bool pair = !string.IsNullOrEmpty(item.Icon2);
        ImgIcon2.Node.SetActive(pair);
        ImgIcon1.Node.LocalPosition = new Vector2(pair ? -IconGap : 0, IconY);
        ImgIcon2.Node.LocalPosition = new Vector2(IconGap, IconY);
        _glow.Size = pair ? new Vector2(720, 440) : new Vector2(500, 440);
    }

    IEnumerator CloseNextFrame()
    {
        yield return null;
        if (IsOpen) Pop();
    }

    public override void HandleSafeChoice() => Close();

    /// <summary>Both buttons: the button sound, then the popup shrinks away and closes.</summary>
    public void Close()
    {
        if (_closing || !IsOpen) return;
        _closing = true;
        var sc = SoundController.I;
        if (sc != null) SoundExt.PlaySound(sc.common_button);
        ViewKit.PlayHide(Content, Pop);
    }

    public override void Pop()
    {
        _closing = false;
        ViewKit.StopShowHide(Content);
        base.Pop();
    }
}
