using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Settings;

/// <summary>A one-message notice with OK and a close button, both of which close it; so does the back key.</summary>
public abstract class NoticePopup : SmallPopup
{
    public const string TextOk = "OK";
    static readonly Vector2 Size = new(860, 700);

    public UIButton ButtonQuit, ButtonOk;

    protected override Vector2 PanelSize => Size;
    protected abstract string BodyText { get; }

    protected override void BuildContent()
    {
        Text(BodyText, new Vector2(0, 60), 50f, 760f);
        ButtonOk = Button("ButtonOk", TextOk, new Vector2(0, -170), OnClose, ButtonSkin.Green, new Vector2(420, 150), 64f);
        ButtonQuit = Close("ButtonQuit", OnClose);
    }

    public override void Init(object[] initParams) => Opened(true);

    public override void HandleSafeChoice() => OnClose();

    public void OnClose()
    {
        if (!IsOpen) return;
        ClickSound();
        Pop();
    }
}

/// <summary>A rewarded advert was asked for without an internet connection.</summary>
public sealed class NoNetworkPopup : NoticePopup
{
    public const string TextTitle = "No Connection";
    public const string TextBody = "Please check your internet\nconnection and try again.";
    protected override string TitleText => TextTitle;
    protected override string BodyText => TextBody;
}

/// <summary>A save found the disk full: the last good files are kept and saving is tried again.</summary>
public sealed class DiskFullPopup : NoticePopup
{
    public const string TextTitle = "Not Saved";
    public const string TextBody = "Your progress could not be saved:\nthe disk is full";
    protected override string TitleText => TextTitle;
    protected override string BodyText => TextBody;
}

/// <summary>Next was pressed after the last level there is.</summary>
public sealed class ComingSoonPopup : NoticePopup
{
    public const string TextTitle = "Coming Soon";
    public const string TextBody = "You have cleared every level!\nNew levels are on their way.";
    protected override string TitleText => TextTitle;
    protected override string BodyText => TextBody;
}

/// <summary>
/// Asks to allow reminder notifications: Yes sets them up (and records that the question was
/// asked), the close button just closes. The back key does nothing here.
/// </summary>
public sealed class RequestPushPopup : SmallPopup
{
    public const string TextTitle = "Never Miss Out!";
    public const string TextBody = "Allow notifications to hear\nabout free gifts, daily bonuses\nand new levels.";
    public const string TextYes = "Yes";
    static readonly Vector2 Size = new(860, 800);

    public UIButton ButtonYes, ButtonQuit;

    protected override Vector2 PanelSize => Size;
    protected override string TitleText => TextTitle;

    protected override void BuildContent()
    {
        // the game's own icon, as the reminders will show it
        ViewKit.Icon(Content, "app_icon_large", new Vector2(0, 150), new Vector2(150));
        Text(TextBody, new Vector2(0, -10), 48f, 760f);
        ButtonYes = Button("ButtonYes", TextYes, new Vector2(0, -230), OnYes, ButtonSkin.Green, new Vector2(420, 150), 64f);
        ButtonQuit = Close("ButtonQuit", OnQuit);
    }

    public override void Init(object[] initParams) => Opened(false);

    public override void HandleSafeChoice() { }

    public void OnQuit()
    {
        if (!IsOpen) return;
        ClickSound();
        Pop();
    }

    static void RequestAuthorization()
    {
        var notify = Framework.NotifyManager.Instance;
        if (notify == null) { Log.Warn("notifications: there is no notification manager to set up"); return; }
        notify.RequestAuthorization();
    }

    public void OnYes()
    {
        if (!IsOpen) return;
        ClickSound();
        Run(RequestAuthorization, "setting up notifications");
        Pop();
    }
}
