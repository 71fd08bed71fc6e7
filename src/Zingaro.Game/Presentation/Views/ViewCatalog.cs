using Zingaro.Game.Framework;
using Zingaro.Game.Meta;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// Which class builds the view of each identifier. A screen that is written replaces its
/// placeholder row here (<c>Row&lt;PausePopup&gt;</c>). Registration goes into the asset registry
/// under "UI/" + identifier, where <see cref="CanvasManager"/> loads views from; an identifier that
/// something else registered first (a test, a tool) keeps its view.
/// </summary>
public static class ViewCatalog
{
    static readonly (string identifier, Type view, Action<string> register)[] Rows =
    {
        Row<MainMenu>(GlobalInfo.UIMenuMain),
        Row<DevTools.GameEditorMenu>(GlobalInfo.UIGameEditorMenu),
        Row<CompletePopup>(GlobalInfo.UICompletePopup),
        Row<GameoverPopup>(GlobalInfo.UIGameoverPopup),
        Row<PausePopup>(GlobalInfo.UIPausePopup),
        Row<PrePlayPopup>(GlobalInfo.UIPrePlayPopup),
        Row<SettingPopup>(GlobalInfo.UISettingPopup),
        Row<SellBoosterPopup>(GlobalInfo.UISellBoosterPopup),
        Row<ComingSoonPopup>(GlobalInfo.UIComingSoonPopup),
        Row<UnlockPreviousLevelPopup>(GlobalInfo.UIUnlockPreviousLevelPopup),
        Row<OutOfBubblesPopup>(GlobalInfo.UIOutOfBubblesPopup),
        Row<CompleteRewardPopup>(GlobalInfo.UICompleteRewardPopup),
        Row<DailyBonusPopup>(GlobalInfo.UIDailyBonusPopup),
        Row<FreeCoinPopup>(GlobalInfo.UIFreeCoinPopup),
        Row<MoveLeftPopup>(GlobalInfo.UIMoveLeftPopup),
        Row<RateUsPopup>(GlobalInfo.UIRateUsPopup),
        Row<CasinoPopup>(GlobalInfo.UICasinoPopup),
        Row<NewItemPopup>(GlobalInfo.UINewItemPopup),
        Row<NotifyAdsPopup>(GlobalInfo.UINotifyAdsPopup),
        Row<NoNetworkPopup>(GlobalInfo.UINoNetworkPopup),
        Row<DiskFullPopup>(GlobalInfo.UIDiskFullPopup),
        Row<PolicyPopup>(GlobalInfo.UIPolicyPopup),
        Row<FeedBackPopup>(GlobalInfo.UIFeedBackPopup),
        Row<PlaceholderView>(GlobalInfo.UIDontGiveUpPopup),
        Row<PlaceholderView>(GlobalInfo.UIFreeBoosterOnStartPopup),
        Row<LoadingPopup>(GlobalInfo.UILoading),
        Row<CoinFlyPopup>(GlobalInfo.UICoinFlyPopup),
        Row<CasinoUnlockPopup>(GlobalInfo.UICasinoUnlockPopup),
        Row<Zingaro.Game.Meta.QuestPopup>(GlobalInfo.UIQuestPopup),
        Row<RequestPushPopup>(GlobalInfo.UINeverMissOutPopup),
        Row<Zingaro.Game.Meta.WeekendQuestAlertPopup>(GlobalInfo.WeekendQuestAlertPopup),
        Row<ChallengeAlertPopup>(GlobalInfo.ChallengeAlertPopup),
        Row<ChallengeMenu>(GlobalInfo.ChallengeMenu),
        Row<ChallengePopup>(GlobalInfo.ChallengePopup),
        Row<LinkPopup>(GlobalInfo.UILinkPopup),
        Row<ControlsPopup>(GlobalInfo.UIControlsPopup),
        // not a stack view: the start-up code puts it under the canvas as the loading overlay
        Row<SystemLoadingPopup>(GlobalInfo.UIAdsLoading),
    };

    /// <summary>The identifiers this catalogue provides a view for.</summary>
    public static IEnumerable<string> Identifiers => Rows.Select(r => r.identifier);

    /// <summary>The class that builds the view of <paramref name="identifier"/>, or null when it has no row.</summary>
    public static Type ViewOf(string identifier)
    {
        foreach (var (id, view, _) in Rows) if (id == identifier) return view;
        return null;
    }

    static (string, Type, Action<string>) Row<T>(string identifier) where T : BaseUIMenu, new()
        => (identifier, typeof(T), id => ViewRegistry.Register<T>(id, replace: false));

    /// <summary>Registers every row (safe to call again).</summary>
    public static void RegisterAll()
    {
        foreach (var (identifier, _, register) in Rows) register(identifier);
    }
}
