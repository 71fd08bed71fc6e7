/*
 * Turns calls about adverts, menus, currency and progress into named events with a parameter map
 * and hands them to lists of back ends. Awake claims the static slot behind I, then Start runs
 * Init, which fills both lists; before that an event finds only back ends added from outside. The
 * named helpers end in TrackEvent, which tries the custom rules, adds the attribution id and then
 * loops over the ordinary list. A matching rule sends its own event to the limited list. The
 * advert methods also share one cached parameter map, and the lifecycle methods flush or close the
 * event log.
 */
using Zingaro.Engine;
using Zingaro.Game.Services.Analytics;

namespace Zingaro.Game.Services;

/// <summary>
/// The analytics hub: every event passes through here on its way to the back ends. Ordinary events
/// go to <see cref="Analytics"/>, limited ones to <see cref="LimitedAnalytics"/>. A back end that
/// throws is logged and skipped; nothing here ever throws into the game.
/// </summary>
public class TrackingManager : Behaviour
{
    static TrackingManager _instance;

    /// <summary>
    /// A new world may begin without the old hub being destroyed first, so the log is closed and
    /// the slot emptied here; the next hub to wake can then claim it.
    /// </summary>
    static TrackingManager() => Scene.OnNewWorld += _ => { _instance?.CloseFile(); _instance = null; };

    /// <summary>The scene's hub, or null when there is none (events are then dropped).</summary>
    public static TrackingManager I => _instance != null && _instance.Node != null && !_instance.Node.IsDestroyed ? _instance : null;

    /// <summary>The attribution account's developer key (empty: the attribution SDK is not started).</summary>
    public static string AttributionDevKey = "";
    public static string ApplicationId = "com.zingaro.game";
    /// <summary>The key under which the attribution device id is added to every ordinary event.</summary>
    public const string AttributionIdKey = "af_id";

    public List<IAnalytic> Analytics = new();
    public List<IAnalytic> LimitedAnalytics = new();
    public static AttributionAnalytics Attribution;
    /// <summary>
    /// Null unless the attribution back end reported a successful start; while it is null or empty,
    /// TrackEvent adds no id.
    /// </summary>
    public string AttributionId;
    public bool IsInited { get; private set; }

    Dictionary<string, List<CustomRuleEvent>> _customRules = new();
    /// <summary>
    /// Parameters of the latest rewarded advert, kept so that a later click or skip can report
    /// where it came from. Ready and view store copies, and a view of any type clears the old value
    /// first.
    /// </summary>
    public Dictionary<string, object> mRewardAdsTrackingCacheData;

    AnalyticsFile _file;
    /// <summary>The desktop event log, opened in the data directory on first use.</summary>
    public AnalyticsFile File
    {
        get
        {
            // A failed open leaves the field null, so the getter returns null and the next access
            // tries again. Callers must accept null.
            if (_file == null)
            {
                // without a data directory (a bare world) there is nowhere to keep the log
                string dir = Device.DataDirectory;
                if (string.IsNullOrEmpty(dir)) return null;
                try { _file = new AnalyticsFile(Framework.Utility.GetSavePath()); }
                catch (Exception e) { Log.Warn("analytics: no event log: " + e.Message); }
            }
            return _file;
        }
    }

    protected override void Awake()
    {
        if (I == null) _instance = this;
    }

    protected override void Start() => Init();

    /// <summary>Creates and starts the back ends (once).</summary>
    public void Init()
    {
        if (IsInited) return;
        AttributionId = null;
        try
        {
            // The back end receives a function instead of the file, so the log is opened only when
            // the back end asks for it, and a log closed in between is looked up afresh.
            var attribution = new AttributionAnalytics(() => File);
            Attribution = attribution;
            LimitedAnalytics.Add(attribution);
            attribution.Init(new[] { AttributionDevKey, ApplicationId });
            // Read after Init, because the id is taken only once InitSuccess is known.
            AttributionId = attribution.InitSuccess ? attribution.AttributionId : null;

            var social = new SocialAnalytics();
            Analytics.Add(social);
            social.Init(Array.Empty<string>());

            var cloud = new CloudAnalytics(() => File);
            Analytics.Add(cloud);
            cloud.Init(Array.Empty<string>());
        }
        catch (Exception e) { Log.Error("analytics: start-up failed: " + e); }
        // Set after a failed start too. A second call therefore returns at once and cannot add the
        // same back ends to the lists again.
        IsInited = true;
    }

    // ---- ordinary and limited events ---------------------------------------------------------

    public virtual void TrackEvent(string name, Dictionary<string, object> parameters)
    {
        // The map is passed on, not copied: the id below is written into the caller's own
        // dictionary, and each back end gets that same object. Callers that reuse a map should
        // pass a copy.
        parameters ??= new Dictionary<string, object>();
        // Rules run before the id is added, so they match against the caller's parameters. An
        // exception in them is logged and the ordinary event still goes out.
        try { RunCustomRules(name, parameters); }
        catch (Exception e) { Log.Error("analytics: custom rules failed: " + e.Message); }
        if (!string.IsNullOrEmpty(AttributionId)) parameters[AttributionIdKey] = AttributionId;
        // Looping over a snapshot lets a back end change the list while handling an event without
        // breaking the loop.
        foreach (var a in Analytics.ToArray())
        {
            try { a.TrackEvent(name, parameters); }
            catch (Exception e) { Log.Error($"analytics: {a.GetType().Name} failed on {name}: {e.Message}"); }
        }
    }

    public void TrackEvent(string name) => TrackEvent(name, new Dictionary<string, object>());

    /// <summary>
    /// Reads the list as key, value, key, value. A last key without a value is dropped, so "a",
    /// "1", "b" gives only a = "1"; a repeated key keeps its last value.
    /// </summary>
    public void TrackEvent(string name, string[] list)
    {
        var map = new Dictionary<string, object>();
        if (list != null)
            for (int i = 0; i + 1 < list.Length; i += 2) map[list[i]] = list[i + 1];
        TrackEvent(name, map);
    }

    public void TrackEvent(string name, string key, object value) =>
        TrackEvent(name, new Dictionary<string, object> { [key] = value });

    public void TrackLimitedEvent(string name) => TrackLimitedEvent(name, null);

    public void TrackLimitedEvent(string name, Dictionary<string, object> parameters)
    {
        foreach (var a in LimitedAnalytics.ToArray())
        {
            try
            {
                // Without parameters the back end's name-only overload is used, so it is never
                // handed a null map from here.
                if (parameters == null) a.TrackEvent(name);
                else a.TrackEvent(name, parameters);
            }
            catch (Exception e) { Log.Error($"analytics: {a.GetType().Name} failed on {name}: {e.Message}"); }
        }
    }

    // ---- custom rules ------------------------------------------------------------------------

    public void UpdateCustomRuleData(string data) => _customRules = CustomRuleEvent.ParseTable(data);

    public IReadOnlyDictionary<string, List<CustomRuleEvent>> CustomRules => _customRules;

    /// <summary>
    /// Looks up the rules by event name and sends one limited event, without parameters, for each
    /// rule that matches. Limited events do not come back through the rules, so a rule cannot
    /// trigger another.
    /// </summary>
    void RunCustomRules(string name, Dictionary<string, object> parameters)
    {
        if (name == null || !_customRules.TryGetValue(name, out var rules)) return;
        foreach (var r in rules)
            if (r.Matches(parameters)) TrackLimitedEvent(r.afEventName);
    }

    // ---- adverts -----------------------------------------------------------------------------

    public virtual void TrackAdsReady(AdsType type, Dictionary<string, object> args)
    {
        args ??= new Dictionary<string, object>();
        switch (type)
        {
            case AdsType.Banner: TrackEvent("ADS_BANNER_REQUEST", args); break;
            case AdsType.Interstitial: TrackEvent("ADS_INTERSTITIAL_REQUEST", args); break;
            case AdsType.RewardedVideo:
                // Copied before TrackEvent runs, so the cache holds neither the id added there nor
                // later changes the caller makes to args.
                mRewardAdsTrackingCacheData = new Dictionary<string, object>(args);
                TrackEvent("ADS_REWARD_REQUEST", args);
                break;
            case AdsType.OfferWall: TrackEvent("ADS_OFFERWALL_REQUEST", args); break;
        }
    }

    public virtual void TrackAdsView(AdsType type, Dictionary<string, object> args)
    {
        args ??= new Dictionary<string, object>();
        // Cleared for every type, so parameters from an earlier rewarded advert do not carry over;
        // only the two rewarded cases below fill it again.
        mRewardAdsTrackingCacheData = null;
        switch (type)
        {
            case AdsType.Banner: TrackEvent("ADS_BANNER_IMPRESSION", args); break;
            case AdsType.Interstitial:
                TrackEvent("ADS_INTERSTITIAL_IMPRESSION", args);
                TrackLimitedEvent("af_ad_view_interstitial");
                break;
            case AdsType.RewardedVideo:
                mRewardAdsTrackingCacheData = new Dictionary<string, object>(args);
                TrackEvent("ADS_REWARD_IMPRESSION", args);
                TrackLimitedEvent("af_ad_view_rewarded");
                break;
            case AdsType.InterstitialRewardedVideo:
                mRewardAdsTrackingCacheData = new Dictionary<string, object>(args);
                TrackEvent("ADS_REWARD_INTERSTITIAL_IMPRESSION", args);
                TrackLimitedEvent("af_ad_view_rewarded");
                break;
            case AdsType.OfferWall: TrackEvent("ADS_OFFERWALL_IMPRESSION", args); break;
        }
    }

    public void TrackAdsClick(AdsType type)
    {
        var cache = mRewardAdsTrackingCacheData;
        switch (type)
        {
            case AdsType.RewardedVideo:
                TrackEvent("ADS_REWARD_CLICK", cache != null ? new Dictionary<string, object>(cache) : new());
                break;
            case AdsType.Interstitial:
                // A filled cache marks the click as rewarded. After a view of
                // InterstitialRewardedVideo, a click of type Interstitial sends
                // ADS_REWARD_INTERSTITIAL_CLICK; straight after a plain interstitial view the
                // cache is null and ADS_INTERSTITIAL_CLICK is sent.
                if (cache != null) TrackEvent("ADS_REWARD_INTERSTITIAL_CLICK", new Dictionary<string, object>(cache));
                else TrackEvent("ADS_INTERSTITIAL_CLICK");
                break;
            case AdsType.Banner: TrackEvent("ADS_BANNER_CLICK"); break;
            // Returning, not breaking, also skips the limited click event below, so other types
            // send nothing.
            default: return;
        }
        TrackLimitedEvent("af_ad_click", new Dictionary<string, object> { ["af_adrev_ad_type"] = type.ToString() });
    }

    public void TrackAdsDownloadFail(AdsType type, string errorMessage)
    {
        string name = type switch
        {
            AdsType.Banner => "ADS_BANNER_LOADFAIL",
            AdsType.Interstitial => "ADS_INTERSTITIAL_LOADFAIL",
            AdsType.RewardedVideo => "ADS_REWARD_LOADFAIL",
            AdsType.OfferWall => "ADS_OFFERWALL_LOADFAIL",
            _ => null,
        };
        // Types without a name above send nothing, and an empty message becomes "unknown" so that
        // the error parameter always has text.
        if (name != null) TrackEvent(name, "error", string.IsNullOrEmpty(errorMessage) ? "unknown" : errorMessage);
    }

    public virtual void TrackAdsRewardSkip(Dictionary<string, object> args)
    {
        // Writes into the caller's map when one is given. Cached values replace equal keys in it;
        // with no cache, location and type are both set to "unknown". The cache itself is left in
        // place.
        var map = args ?? new Dictionary<string, object>();
        if (mRewardAdsTrackingCacheData != null)
            foreach (var (k, v) in mRewardAdsTrackingCacheData) map[k] = v;
        else
        {
            map["location"] = "unknown";
            map["type"] = "unknown";
        }
        TrackEvent("ADS_REWARD_SKIP", map);
    }

    /// <summary>"ADS_{TYPE}_DOWNLOAD" after a successful load, with the load time in seconds.</summary>
    public void TrackAdsDownload(AdsType type, float seconds) =>
        TrackEvent("ADS_" + type.ToString().ToUpperInvariant() + "_DOWNLOAD", "value", seconds);

    public void TrackOfferWallClaim(string creditName, int amount) =>
        TrackEvent("ADS_OFFERWALL_CLAIM", new Dictionary<string, object> { ["type"] = creditName, ["value"] = amount });

    /// <summary>
    /// The remote configuration service calls this from its frame-thread queue with the failure's
    /// enum name, such as "Throttled".
    /// </summary>
    public void TrackRemoteConfigFail(string reason) => TrackEvent("REMOTE_CONFIG_FAIL", "reason", reason);

    // ---- menus and standard events -----------------------------------------------------------

    public virtual void TrackMenuActiveTime(string menuName, float time, Dictionary<string, object> additionalParams)
    {
        var map = new Dictionary<string, object> { ["name"] = menuName, ["time"] = time };
        // Extra parameters are copied last, so one called "name" or "time" replaces the value set
        // above.
        CopyInto(map, additionalParams);
        TrackEvent("MENU", map);
    }

    public void TrackTutorialBegin(Dictionary<string, object> additional = null) =>
        TrackEvent("tutorial_begin", CopyInto(new Dictionary<string, object>(), additional));

    public void TrackTutorialComplete(Dictionary<string, object> additional = null) =>
        TrackEvent("tutorial_complete", CopyInto(new Dictionary<string, object>(), additional));

    public void TrackLevelUp(string character, int level, Dictionary<string, object> additional = null) =>
        TrackEvent("level_up", CopyInto(new Dictionary<string, object> { ["character"] = character, ["level"] = level }, additional));

    public void TrackPostScore(string character, int level, long score, Dictionary<string, object> additional = null) =>
        TrackEvent("post_score", CopyInto(new Dictionary<string, object> { ["character"] = character, ["level"] = level, ["score"] = score }, additional));

    public void TrackSelectContent(string contentType, string itemId, Dictionary<string, object> additional = null) =>
        TrackEvent("select_content", CopyInto(new Dictionary<string, object> { ["content_type"] = contentType, ["item_id"] = itemId }, additional));

    public void TrackEarnVirtualCurrency(string currencyName, long value, string reason, Dictionary<string, object> additional = null) =>
        TrackEvent("earn_virtual_currency", CopyInto(new Dictionary<string, object>
            { ["virtual_currency_name"] = currencyName, ["value"] = value, ["reason"] = reason }, additional));

    public void TrackSpendVirtualCurrency(string currencyName, long value, string itemName, Dictionary<string, object> additional = null) =>
        TrackEvent("spend_virtual_currency", CopyInto(new Dictionary<string, object>
            { ["virtual_currency_name"] = currencyName, ["value"] = value, ["item_name"] = itemName }, additional));

    /// <summary>
    /// Changes map in place and returns it so that calls can be nested. On equal keys the
    /// additional value wins: level 3 with an extra "level" of 4 is sent as 4. A null additional
    /// leaves map as it was.
    /// </summary>
    protected static Dictionary<string, object> CopyInto(Dictionary<string, object> map, Dictionary<string, object> additional)
    {
        if (additional != null)
            foreach (var (k, v) in additional) map[k] = v;
        return map;
    }

    // ---- lifecycle ---------------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        // Back ends hear of both pause and resume; the log is flushed on pause only.
        foreach (var a in Analytics.ToArray())
        {
            try { a.ApplicationOnPause(paused); }
            catch (Exception e) { Log.Error($"analytics: {a.GetType().Name} pause failed: {e.Message}"); }
        }
        // Uses the field, not the File property, so that pausing never opens a log that nothing
        // has written to.
        if (paused) _file?.Flush();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) _file?.Flush();
    }

    protected override void OnApplicationQuit() => CloseFile();

    protected override void OnDestroy()
    {
        CloseFile();
        // Only the hub holding the slot empties it; destroying a spare one leaves the active hub
        // in place.
        if (_instance == this) _instance = null;
    }

    void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) { Log.Warn("analytics: closing the event log failed: " + e.Message); }
        // Cleared even when Dispose throws, so the quit and destroy calls can follow each other
        // without closing twice. A later read of File would open the log anew.
        _file = null;
    }
}
