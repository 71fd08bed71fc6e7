using Zingaro.Game.Services;

namespace Zingaro.Tests.Services;

/// <summary>
/// An ad network whose answers the test sets: whether its interstitial and rewarded units are
/// ready, and how a show ends (<see cref="InterstitialAnswer"/>: shown to its end, failed, or no
/// answer yet; <see cref="RewardAnswer"/>: rewarded, refused, or no answer yet). Shows answer at
/// once. The locations the game asked adverts for are read off the analytics hub's request
/// events (<see cref="Interstitials"/>, <see cref="Rewards"/>), as the real path reports them.
/// </summary>
sealed class ScriptedAdNetwork : DesktopAdSdk
{
    public bool InterstitialReady = true;
    public bool RewardReady;
    public bool? InterstitialAnswer;
    public bool? RewardAnswer;
    public readonly List<string> Shows = new();
    RecordingAnalytic _reports;

    public override void Initialize() => RaiseInitialized();

    public override void LoadInterstitial(string unitId) => Answer(AdsType.Interstitial, unitId, InterstitialReady);
    public override void LoadRewardedAd(string unitId) => Answer(AdsType.RewardedVideo, unitId, RewardReady);
    public override void CreateBanner(string unitId, SdkBannerPosition position) => RaiseLoadFailed(AdsType.Banner, unitId, "no banners");

    void Answer(AdsType type, string unit, bool ready)
    {
        if (ready) RaiseLoaded(type, unit); else RaiseLoadFailed(type, unit, "no fill");
    }

    public override bool IsInterstitialReady(string unitId) => InterstitialReady;
    public override bool IsRewardedAdReady(string unitId) => RewardReady;

    public override void ShowInterstitial(string unitId)
    {
        Shows.Add(unitId);
        if (InterstitialAnswer is not bool shown) return;
        if (!shown) { RaiseDisplayFailed(AdsType.Interstitial, unitId, "failed"); return; }
        RaiseDisplayed(AdsType.Interstitial, unitId);
        RaiseHidden(AdsType.Interstitial, unitId);
    }

    public override void ShowRewardedAd(string unitId)
    {
        Shows.Add(unitId);
        if (RewardAnswer is not bool rewarded) return;
        if (!rewarded) { RaiseDisplayFailed(AdsType.RewardedVideo, unitId, "refused"); return; }
        RaiseDisplayed(AdsType.RewardedVideo, unitId);
        RaiseReward(unitId);
        RaiseHidden(AdsType.RewardedVideo, unitId);
    }

    public override void ShowBanner(string unitId) { }
    public override void HideBanner(string unitId) { }

    /// <summary>
    /// Makes this the world's network and starts the advert manager over it (the real adapter),
    /// with a recording back end on the analytics hub.
    /// </summary>
    public ScriptedAdNetwork Install()
    {
        AdsManager.Sdk = this;
        AdsManager.Init();
        Listen();
        Settle();
        return this;
    }

    /// <summary>Records the analytics hub's advert events from now on (a new world needs it again).</summary>
    public void Listen() => _reports = RecordingAnalytic.OnHub();

    /// <summary>
    /// Lets the adapter's clock run past the readiness rules (a unit is asked again after 1 or 5
    /// seconds and is offered one second after it turned ready), as frames would.
    /// </summary>
    public void Settle()
    {
        var adapter = AdsManager.Adapter;
        if (adapter == null) return;
        adapter.Tick(6f);
        adapter.IsInterstitialAdAvailable(null);
        adapter.IsRewardAdAvailable(null);
        adapter.Tick(2f);
    }

    IEnumerable<string> Requests(string name) => _reports == null ? Enumerable.Empty<string>()
        : _reports.Events.Where(e => e.Name == name && e.Params.ContainsKey("location")).Select(e => (string)e.Params["location"]);

    /// <summary>The locations interstitials were asked for, in order.</summary>
    public List<string> Interstitials => Requests("ADS_INTERSTITIAL_REQUEST").ToList();
    /// <summary>The locations rewarded videos were asked for, in order.</summary>
    public List<string> Rewards => Requests("ADS_REWARD_REQUEST").ToList();
}
