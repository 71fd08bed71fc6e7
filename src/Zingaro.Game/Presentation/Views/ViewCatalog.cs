using Zingaro.Game.Framework;
using Zingaro.Game.Meta;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// Which class builds the view of each identifier. A screen that is written replaces its
/// placeholder row here (<c>View&lt;PausePopup&gt;</c>). Registration goes into the asset registry
/// under "UI/" + identifier, where <see cref="CanvasManager"/> loads views from; an identifier that
/// something else registered first (a test, a tool) keeps its view.
/// </summary>
public static class ViewCatalog
{
    static readonly (string identifier, Action<string> register)[] Rows =
    {
        (GlobalInfo.UIMenuMain, View<MainMenu>),
        (GlobalInfo.UIGameEditorMenu, View<DevTools.GameEditorMenu>),
        (GlobalInfo.UICompletePopup, View<CompletePopup>),
        (GlobalInfo.UIGameoverPopup, View<GameoverPopup>),
        (GlobalInfo.UIPausePopup, View<PausePopup>),
        (GlobalInfo.UIPrePlayPopup, View<PrePlayPopup>),
        (GlobalInfo.UISettingPopup, View<SettingPopup>),
        (GlobalInfo.UISellBoosterPopup, View<SellBoosterPopup>),
        (GlobalInfo.UIComingSoonPopup, View<ComingSoonPopup>),
        (GlobalInfo.UIUnlockPreviousLevelPopup, View<PlaceholderView>),
        (GlobalInfo.UIOutOfBubblesPopup, View<OutOfBubblesPopup>),
        (GlobalInfo.UICompleteRewardPopup, View<CompleteRewardPopup>),
        (GlobalInfo.UIDailyBonusPopup, View<DailyBonusPopup>),
        (GlobalInfo.UIFreeCoinPopup, View<FreeCoinPopup>),
        (GlobalInfo.UIMoveLeftPopup, View<MoveLeftPopup>),
        (GlobalInfo.UIRateUsPopup, View<RateUsPopup>),
        (GlobalInfo.UICasinoPopup, View<CasinoPopup>),
        (GlobalInfo.UINewItemPopup, View<NewItemPopup>),
        (GlobalInfo.UINotifyAdsPopup, View<PlaceholderView>),
        (GlobalInfo.UINoNetworkPopup, View<NoNetworkPopup>),
        (GlobalInfo.UIDiskFullPopup, View<DiskFullPopup>),
        (GlobalInfo.UIPolicyPopup, View<PolicyPopup>),
        (GlobalInfo.UIFeedBackPopup, View<FeedBackPopup>),
        (GlobalInfo.UIDontGiveUpPopup, View<PlaceholderView>),
        (GlobalInfo.UIFreeBoosterOnStartPopup, View<PlaceholderView>),
        (GlobalInfo.UILoading, View<LoadingPopup>),
        (GlobalInfo.UICoinFlyPopup, View<CoinFlyPopup>),
        (GlobalInfo.UICasinoUnlockPopup, View<PlaceholderView>),
        (GlobalInfo.UIQuestPopup, View<Zingaro.Game.Meta.QuestPopup>),
        (GlobalInfo.UINeverMissOutPopup, View<RequestPushPopup>),
        (GlobalInfo.WeekendQuestAlertPopup, View<Zingaro.Game.Meta.WeekendQuestAlertPopup>),
        (GlobalInfo.ChallengeAlertPopup, View<ChallengeAlertPopup>),
        (GlobalInfo.ChallengeMenu, View<ChallengeMenu>),
        (GlobalInfo.ChallengePopup, View<ChallengePopup>),
        // not a stack view: the start-up code puts it under the canvas as the loading overlay
        (GlobalInfo.UIAdsLoading, View<SystemLoadingPopup>),
    };

    /// <summary>The identifiers this catalogue provides a view for.</summary>
    public static IEnumerable<string> Identifiers => Rows.Select(r => r.identifier);

    static void View<T>(string identifier) where T : BaseUIMenu, new()
        => ViewRegistry.Register<T>(identifier, replace: false);

    /// <summary>Registers every row (safe to call again).</summary>
    public static void RegisterAll()
    {
        foreach (var (identifier, register) in Rows) register(identifier);
    }
}
