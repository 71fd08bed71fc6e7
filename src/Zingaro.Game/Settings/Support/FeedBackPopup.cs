using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Settings;

/// <summary>
/// Opened from the settings screen's Contact button: Send opens a mail to support, filled in with
/// the game's version, the machine and a short device id, and stays open; Close, No thanks and the
/// back key go back to the settings screen.
/// </summary>
public sealed class FeedBackPopup : SmallPopup
{
    public const string TextTitle = "Feedback";
    public const string TextBody = "We'd love to hear from you!\nTell us what you like and\nwhat we could do better.";
    public const string TextSend = "Send";
    public const string TextNoThank = "No thanks";
    public const string Subject = "[FB] Feedback User";

    static readonly Vector2 Size = new(860, 860);

    public UIButton ButtonClose, ButtonNoThank, ButtonSend;

    protected override Vector2 PanelSize => Size;
    protected override string TitleText => TextTitle;

    protected override void BuildContent()
    {
        Text(TextBody, new Vector2(0, 130), 50f, 760f);
        ButtonSend = Button("ButtonSend", TextSend, new Vector2(0, -110), OnSend, ButtonSkin.Green, new Vector2(520, 150), 64f);
        ButtonNoThank = Button("ButtonNoThank", TextNoThank, new Vector2(0, -280), OnClose, ButtonSkin.Grey, new Vector2(420, 120), 50f);
        ButtonClose = Close("ButtonClose", OnClose);
    }

    public override void Init(object[] initParams) => Opened(false);

    public override void HandleSafeChoice() => OnClose();

    public void OnClose()
    {
        if (!IsOpen) return;
        ClickSound();
        Pop();
        CanvasManager.Push(GlobalInfo.UISettingPopup, null);
    }

    public void OnSend()
    {
        if (!IsOpen) return;
        ClickSound();
        var settings = GameManager.I?.Settings ?? AppSettings.Defaults;
        string link = ExternalLink.MailLink(settings.SupportEmail, Subject, MailBody(settings.ProductName));
        if (link == null) { Log.Error($"feedback: '{settings.SupportEmail}' is not a mail address"); return; }
        LinkPopup.OpenOrShow(link, settings.SupportEmail);
    }

    /// <summary>The mail's text: version, a space to write in, the machine and the first 6 characters of the app's hash of the device id.</summary>
    public static string MailBody(string productName)
    {
        string id = Utility.GetPublicId() ?? "";
        if (id.Length > 6) id = id[..6];
        return "Feedback Version " + Device.AppVersion + "...\n\n\n\n"
            + "-------------------------------\n"
            + string.Format("We'd love to know how we make {0} better.\n\n", productName)
            + "-------------------------------\n"
            + "Sent from " + Device.Model + "\n"
            + "Id: " + id;
    }
}
