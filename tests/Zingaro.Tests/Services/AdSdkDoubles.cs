/*
 * Simulates an ad network in memory, so that a test decides when each load and each show gets its
 * answer. Load calls go through Begin, which notes the call and stores a Load whose Done callback
 * updates Ready and raises the matching base event. Show calls take the unit out of Ready and
 * leave a Show in Showing, whose methods raise the display events back through the same FakeAdSdk.
 */
using Zingaro.Game.Services;

namespace Zingaro.Tests.Services;

/// <summary>
/// An ad network under the test's hand: it starts at once (or when told), loads wait until
/// answered, and a show waits for the test to say displayed, closed, failed or clicked.
/// </summary>
sealed class FakeAdSdk : DesktopAdSdk
{
    public sealed record Load(AdsType Type, string Id, Action<bool, string> Done);
    public sealed record Show(AdsType Type, string Id, FakeAdSdk Sdk)
    {
        public void Displayed() => Sdk.RaiseDisplayed(Type, Id);
        /// <summary>The player closed it: watched to the end (a rewarded one reports its reward first) or cut short.</summary>
        public void Closed(bool watched)
        {
            // An interstitial cut short reports a display failure and no hidden event. A rewarded
            // advert cut short still reports hidden, just without a reward before it.
            if (Type == AdsType.Interstitial && !watched) { Sdk.RaiseDisplayFailed(Type, Id, "cut short"); return; }
            if (Type == AdsType.RewardedVideo && watched) Sdk.RaiseReward(Id);
            Sdk.RaiseHidden(Type, Id);
        }
        public void Hidden() => Sdk.RaiseHidden(Type, Id);
        public void Reward() => Sdk.RaiseReward(Id);
        public void Failed() => Sdk.RaiseDisplayFailed(Type, Id, "failed");
        public void Clicked() => Sdk.RaiseClicked(Type, Id);
    }

    public readonly List<Load> Loads = new();
    public readonly HashSet<string> Ready = new();
    public readonly List<string> Calls = new();
    /// <summary>
    /// Null until a first show is requested. It is not cleared on closing, so a test can send a
    /// second or late event for the same advert.
    /// </summary>
    public Show Showing;
    public bool AnswerLoadsAtOnce;
    public bool InitAtOnce = true;
    /// <summary>
    /// Stays null until SetMuted is called, which tells "never set" from "unmuted".
    /// </summary>
    public bool? MutedState;

    public override void Initialize()
    {
        if (InitAtOnce) RaiseInitialized();
    }

    public void FinishInit() => RaiseInitialized();

    public override void SetMuted(bool muted) { base.SetMuted(muted); MutedState = muted; Calls.Add("muted " + muted); }
    public override void SetUserId(string id) { base.SetUserId(id); Calls.Add("user " + id); }

    void Begin(AdsType type, string id)
    {
        Calls.Add($"load {type} {id}");
        // Ready changes before the event is raised, so a listener that asks about readiness inside
        // its handler sees the new state.
        Loads.Add(new Load(type, id, (ok, message) =>
        {
            if (ok) { Ready.Add(id); RaiseLoaded(type, id); }
            else { Ready.Remove(id); RaiseLoadFailed(type, id, message); }
        }));
        // The load is already in the list here, so Loads[^1] is the one just begun, and its event
        // is raised before the load call returns.
        if (AnswerLoadsAtOnce) Loads[^1].Done(true, null);
    }

    public override void LoadInterstitial(string unitId) => Begin(AdsType.Interstitial, unitId);
    public override void LoadRewardedAd(string unitId) => Begin(AdsType.RewardedVideo, unitId);
    public override void CreateBanner(string unitId, SdkBannerPosition position)
    {
        Calls.Add("banner at " + position);
        Begin(AdsType.Banner, unitId);
    }

    public override bool IsInterstitialReady(string unitId) => Ready.Contains(unitId);
    public override bool IsRewardedAdReady(string unitId) => Ready.Contains(unitId);

    public override void ShowInterstitial(string unitId) { Ready.Remove(unitId); Showing = new Show(AdsType.Interstitial, unitId, this); Calls.Add("show " + unitId); }
    public override void ShowRewardedAd(string unitId) { Ready.Remove(unitId); Showing = new Show(AdsType.RewardedVideo, unitId, this); Calls.Add("show " + unitId); }
    public override void ShowBanner(string unitId) => Calls.Add("show banner " + unitId);
    public override void HideBanner(string unitId) => Calls.Add("hide banner " + unitId);

    /// <summary>Answers the latest load.</summary>
    public void Finish(bool ok) => Loads[^1].Done(ok, ok ? null : "no fill");

    public void RaiseBannerClick(string id) => base.RaiseClicked(AdsType.Banner, id);
    /// <summary>
    /// Raises the result without touching Ready or Loads, so the readiness queries keep their
    /// former answer.
    /// </summary>
    public void RaiseInterstitialLoad(string id, bool ok)
    {
        if (ok) base.RaiseLoaded(AdsType.Interstitial, id); else base.RaiseLoadFailed(AdsType.Interstitial, id, "no fill");
    }

    // the raising helpers, for the show record
    internal new void RaiseDisplayed(AdsType t, string id) => base.RaiseDisplayed(t, id);
    /// <summary>
    /// The call has to go through base: a plain call would reach this method again and recurse
    /// without end.
    /// </summary>
    internal new void RaiseDisplayFailed(AdsType t, string id, string e) => base.RaiseDisplayFailed(t, id, e);
    internal new void RaiseHidden(AdsType t, string id) => base.RaiseHidden(t, id);
    internal new void RaiseReward(string id) => base.RaiseReward(id);
    internal new void RaiseClicked(AdsType t, string id) => base.RaiseClicked(t, id);
}
