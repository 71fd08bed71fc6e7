using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Services.Analytics;

namespace Zingaro.Game.Services;

/// <summary>
/// The game's remote values and where they go. Each is read only when it came from the remote
/// side; a value of the wrong type is logged and leaves its owner as it was.
/// </summary>
public sealed class GameRemoteConfig : RemoteConfigService
{
    public const string KeyInterstitialForReward = "ads_interstitial_for_reward";
    public const string KeyAdsDownloadTimeout = "ads_download_timeout";
    public const string KeyCustomEvents = "af_custom_event_v2";
    public const string KeyCrossPromo = "across_promo";

    /// <summary>The experiment-id key (named after the cloud service; a setting).</summary>
    public readonly string ExperimentIdKey;

    public GameRemoteConfig(CloudRemoteConfig cloud, string experimentIdKey) : base(cloud)
    {
        ExperimentIdKey = string.IsNullOrWhiteSpace(experimentIdKey) ? AppSettings.Defaults.ExperimentIdKey : experimentIdKey;
    }

    /// <summary>The keys in the order they are applied.</summary>
    public IReadOnlyList<string> KeysInOrder => new[] { KeyInterstitialForReward, KeyCustomEvents, KeyAdsDownloadTimeout, KeyCrossPromo, ExperimentIdKey };

    public override void UpdateGameParams()
    {
        foreach (var key in KeysInOrder) Apply(key);
    }

    void Apply(string key)
    {
        if (!Remote(key, out var value)) return;
        bool ads = AdsManager.mInited;
        switch (key)
        {
            case KeyInterstitialForReward:
                if (!ads) return;
                if (value.TryGetBool(out bool use)) AdsManager.SetUseInterstitialForReward(use);
                else WrongType(key, "true or false", value);
                return;
            case KeyCustomEvents:
                // empty clears every rule; anything else must be a JSON array of rules
                if (value.StringValue.Trim().Length > 0 && !IsJsonArray(value.StringValue)) { WrongType(key, "a JSON array of rules", value); return; }
                TrackingManager.I?.UpdateCustomRuleData(value.StringValue);
                return;
            case KeyAdsDownloadTimeout:
                if (!ads) return;
                if (value.TryGetLong(out long seconds) && seconds is >= 0 and <= 3600) AdsManager.SetAdsDownloadTimeout((int)seconds);
                else WrongType(key, "whole seconds from 0 to 3600", value);
                return;
            case KeyCrossPromo:
                CrossPromoManager.Instance?.OnReceivePromoData(value.StringValue);
                return;
            default:
                if (key == ExperimentIdKey && !string.IsNullOrEmpty(value.StringValue)) SocialAnalytics.ExperimentId = value.StringValue;
                return;
        }
    }

    static bool IsJsonArray(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Array;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    bool Remote(string key, out ConfigValue value)
    {
        value = Cloud.GetValue(key);
        return value.IsRemote;
    }

    static void WrongType(string key, string expected, ConfigValue value) =>
        Log.Warn($"remote config: '{key}' should be {expected}, got '{Short(value.StringValue)}'; left as it was");

    static string Short(string s) => s.Length <= 60 ? s : s[..60] + "…";
}

/// <summary>
/// The scene's holder of the remote configuration: starts it once the cloud services are ready,
/// fetches again when the app comes back, and runs its queued work every frame.
/// </summary>
public sealed class GameRemoteConfigSingleton : ManualSingletonMono<GameRemoteConfigSingleton>
{
    public GameRemoteConfig Config;

    /// <summary>Puts the holder in the scene with the address and experiment key of the settings.</summary>
    public static GameRemoteConfigSingleton Create(AppSettings settings)
    {
        settings ??= AppSettings.Defaults;
        var holder = new Node("GameRemoteConfig").AddComponent<GameRemoteConfigSingleton>();
        holder.Config = new GameRemoteConfig(new CloudRemoteConfig(settings.RemoteConfigAddress, Utility.GetSavePath()), settings.ExperimentIdKey);
        return holder;
    }

    protected override void Start()
    {
        if (Config == null) { Log.Error("remote config: the holder has no configuration"); return; }
        CloudServiceBootstrap.ChecAndTryInit(Config.Init);
    }

    protected override void Update() => Config?.Poll();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Config?.FetchDataAsync();
    }
}
