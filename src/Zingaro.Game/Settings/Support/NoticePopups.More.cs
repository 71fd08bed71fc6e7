namespace Zingaro.Game.Settings;

/// <summary>The map's Lucky Spin was tapped before level 20 is unlocked.</summary>
public sealed class CasinoUnlockPopup : NoticePopup
{
    public const string TextTitle = "Lucky Spin";
    public const string TextBody = "Reach level 20 to unlock\nthe Lucky Spin!";
    protected override string TitleText => TextTitle;
    protected override string BodyText => TextBody;
}

/// <summary>A locked level stone on the map was tapped.</summary>
public sealed class UnlockPreviousLevelPopup : NoticePopup
{
    public const string TextTitle = "Level Locked";
    public const string TextBody = "Clear the levels before this one\nto unlock it!";
    protected override string TitleText => TextTitle;
    protected override string BodyText => TextBody;
}

/// <summary>A rewarded video was asked for while none is ready to play.</summary>
public sealed class NotifyAdsPopup : NoticePopup
{
    public const string TextTitle = "No Video";
    public const string TextBody = "No video is available right now.\nPlease try again later.";
    protected override string TitleText => TextTitle;
    protected override string BodyText => TextBody;
}
