using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Settings;

/// <summary>
/// Shown when an address (the privacy policy, the feedback mail, the store page) could not be
/// opened on this desktop: the address itself, a Copy button that puts it on the clipboard, and
/// OK. Init takes [the address shown and copied]. The back key is OK.
/// </summary>
public sealed class LinkPopup : SmallPopup
{
    public const string TextTitle = "Open It Yourself";
    public const string TextBody = "This address could not be opened\non this computer. Copy it and\nopen it in your browser or mail:";
    public const string TextCopy = "Copy";
    public const string TextCopied = "Copied!";
    public const string TextNoClipboard = "No clipboard";
    public const string TextOk = "OK";
    /// <summary>Characters of the address on one line of its box.</summary>
    public const int MaxLine = 38;

    static readonly Vector2 Size = new(900, 940);

    public UIButton ButtonCopy, ButtonOk, ButtonClose;
    public UILabel TextAddress, TextCopyCaption;
    /// <summary>The address shown and copied.</summary>
    public string Address = "";

    protected override Vector2 PanelSize => Size;
    protected override string TitleText => TextTitle;

    protected override void BuildContent()
    {
        Text(TextBody, new Vector2(0, 175), 46f, 800f);
        var box = new Node("AddressBox", Content) { LocalPosition = new Vector2(0, -15) }.AddComponent<UIRect>();
        box.Size = new Vector2(800, 170);
        box.CornerRadius = 26f;
        box.Color = new Color4(0.91f, 0.84f, 0.72f, 1f);
        box.RaycastTarget = false;
        TextAddress = ViewKit.Label(Content, "", new Vector2(0, -15), 40f, ViewKit.TextColor, TextAlign.Center, 740f);
        TextAddress.Node.Name = "TextAddress";
        ButtonCopy = Button("ButtonCopy", TextCopy, new Vector2(-200, -245), OnCopy, ButtonSkin.Blue, new Vector2(340, 140), 58f);
        TextCopyCaption = ViewKit.LabelOf(ButtonCopy);
        ButtonOk = Button("ButtonOk", TextOk, new Vector2(200, -245), OnOk, ButtonSkin.Green, new Vector2(340, 140), 58f);
        ButtonClose = Close("ButtonClose", OnOk);
    }

    public override void Init(object[] initParams)
    {
        Address = initParams != null && initParams.Length > 0 && initParams[0] is string a ? a : "";
        TextAddress.Text = Wrap(Address, MaxLine);
        TextAddress.Size = new Vector2(740, 52f * (1 + TextAddress.Text.Count(c => c == '\n')));
        if (TextCopyCaption != null) TextCopyCaption.Text = TextCopy;
        Opened(true);
    }

    public override void HandleSafeChoice() => OnOk();

    /// <summary>The address goes on the clipboard; the button says whether it did.</summary>
    public void OnCopy()
    {
        if (!IsOpen) return;
        ClickSound();
        var clipboard = Scene?.Clipboard;
        bool ok = clipboard != null && clipboard.SetText(Address);
        if (!ok) Log.Warn("link: there is no clipboard to copy the address to");
        if (TextCopyCaption != null) TextCopyCaption.Text = ok ? TextCopied : TextNoClipboard;
    }

    public void OnOk()
    {
        if (!IsOpen) return;
        ClickSound();
        Pop();
    }

    /// <summary>
    /// Breaks a long address into lines of at most <paramref name="width"/> characters, each
    /// ending after a '/', '?', '&amp;', '=' or '.' where one falls in the second half of the line.
    /// </summary>
    public static string Wrap(string s, int width)
    {
        if (string.IsNullOrEmpty(s) || s.Length <= width) return s ?? "";
        var sb = new System.Text.StringBuilder();
        int at = 0;
        while (s.Length - at > width)
        {
            int cut = at + width;
            for (int i = at + width - 1; i > at + width / 2; i--)
                if ("/?&=.".IndexOf(s[i]) >= 0) { cut = i + 1; break; }
            sb.Append(s, at, cut - at).Append('\n');
            at = cut;
        }
        return sb.Append(s, at, s.Length - at).ToString();
    }

    /// <summary>
    /// Opens the link with the desktop's opener; when it cannot, shows <paramref name="shown"/>
    /// (the link itself when null) in this popup. True when the link was handed to an opener.
    /// </summary>
    public static bool OpenOrShow(string link, string shown = null)
    {
        if (ExternalLink.Open(link)) return true;
        Show(shown ?? link);
        return false;
    }

    /// <summary>Shows <paramref name="address"/> in this popup, for a link no opener took.</summary>
    public static void Show(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return;
        try { CanvasManager.Push(GlobalInfo.UILinkPopup, new object[] { address }); }
        catch (Exception e) { Log.Error("link: the popup could not be shown: " + e.Message); }
    }
}
