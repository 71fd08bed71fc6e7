namespace Zingaro.Game.Framework;

/// <summary>
/// The identifiers every view is opened by, and the shared pictures several views use.
/// An identifier is the view's path under <see cref="UIDefaultPath"/>.
/// </summary>
public static class GlobalInfo
{
    public const string UIDefaultPath = "UI/";

    public const string UIMenuMain = "MainMenu";
    public const string UIGameEditorMenu = "GameEditorMenu";
    public const string UICompletePopup = "Popup/CompletePopup";
    public const string UIGameoverPopup = "Popup/GameoverPopup";
    public const string UIPausePopup = "Popup/PausePopup";
    public const string UIPrePlayPopup = "Popup/PrePlayPopup";
    public const string UISettingPopup = "Popup/SettingPopup";
    public const string UISellBoosterPopup = "Popup/SellBoosterPopup";
    public const string UIComingSoonPopup = "Popup/ComingSoonPopup";
    public const string UIUnlockPreviousLevelPopup = "Popup/UnlockPreviousLevelPopup";
    public const string UIOutOfBubblesPopup = "Popup/OutOfBubblesPopup";
    public const string UICompleteRewardPopup = "Popup/CompleteRewardPopup";
    public const string UIDailyBonusPopup = "Popup/DailyBonusPopup";
    public const string UIFreeCoinPopup = "Popup/FreeCoinPopup";
    public const string UIMoveLeftPopup = "Popup/MoveLeftPopup";
    public const string UIRateUsPopup = "Popup/RateUsPopup";
    public const string UICasinoPopup = "Popup/CasinoPopup";
    public const string UINewItemPopup = "Popup/NewItemPopup";
    public const string UINotifyAdsPopup = "Popup/NotifyAdsPopup";
    public const string UINoNetworkPopup = "Popup/NoNetworkPopup";
    public const string UIDiskFullPopup = "Popup/DiskFullPopup";
    public const string UIPolicyPopup = "Popup/PolicyPopup";
    public const string UIFeedBackPopup = "Popup/FeedBackPopup";
    public const string UIDontGiveUpPopup = "Popup/DontGiveUpPopup";
    public const string UIFreeBoosterOnStartPopup = "Popup/FreeBoosterOnStartPopup";
    public const string UILoading = "Popup/Loading";
    public const string UICoinFlyPopup = "Popup/CoinFlyPopup";
    public const string UICasinoUnlockPopup = "Popup/CasinoUnlockPopup";
    public const string UIQuestPopup = "Popup/QuestPopup";
    public const string UINeverMissOutPopup = "Popup/NeverMissOutPopup";
    public const string WeekendQuestAlertPopup = "Popup/WeekendQuestAlertPopup";
    public const string ChallengeAlertPopup = "Popup/ChallengeAlertPopup";
    public const string ChallengeMenu = "ChallengeMenu";
    public const string ChallengePopup = "Popup/ChallengePopup";
    /// <summary>An address that could not be opened, with a Copy button.</summary>
    public const string UILinkPopup = "Popup/LinkPopup";
    /// <summary>The keys and buttons of the game, opened from the settings screen.</summary>
    public const string UIControlsPopup = "Popup/ControlsPopup";

    /// <summary>Asset of the screen-wide loading overlay, installed at start-up under the canvas.</summary>
    public const string UIAdsLoading = "AdsLoading";

    /// <summary>Every view identifier, in table order.</summary>
    public static readonly string[] AllIdentifiers =
    {
        UIMenuMain, UIGameEditorMenu, UICompletePopup, UIGameoverPopup, UIPausePopup, UIPrePlayPopup,
        UISettingPopup, UISellBoosterPopup, UIComingSoonPopup, UIUnlockPreviousLevelPopup,
        UIOutOfBubblesPopup, UICompleteRewardPopup, UIDailyBonusPopup, UIFreeCoinPopup, UIMoveLeftPopup,
        UIRateUsPopup, UICasinoPopup, UINewItemPopup, UINotifyAdsPopup, UINoNetworkPopup, UIPolicyPopup,
        UIFeedBackPopup, UIDontGiveUpPopup, UIFreeBoosterOnStartPopup, UILoading, UICoinFlyPopup,
        UICasinoUnlockPopup, UIQuestPopup, UINeverMissOutPopup, WeekendQuestAlertPopup,
        ChallengeAlertPopup, ChallengeMenu, ChallengePopup, UIDiskFullPopup, UILinkPopup, UIControlsPopup,
    };

    /// <summary>The layer a view of this identifier belongs in: "Popup/…" in Popup, the rest full-screen menus.</summary>
    public static eUILayer LayerOf(string identifier)
        => identifier != null && identifier.StartsWith("Popup/", StringComparison.Ordinal) ? eUILayer.Popup : eUILayer.Menu;

    // ---- shared pictures (sprite names) ---------------------------------------------------------
    // The grey look is UIGraphic.Grey on the widget itself; there is no separate material.

    public static string Day_claimed = "ui/day_claimed";
    public static string Day_current = "ui/day_current";
    public static string Day_normal = "ui/day_normal";
    public static string LockBooster = "ui/booster_locked";
    public static string UnlockBooster = "ui/booster_unlocked";
}
