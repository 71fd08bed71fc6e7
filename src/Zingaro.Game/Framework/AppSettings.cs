using Zingaro.Engine;

namespace Zingaro.Game.Framework;

/// <summary>
/// Settings of the application root that belong to the build rather than to the player: where
/// the store page lives, the package identifier, the log console's asset, the privacy-policy page,
/// the support mail address, the product name the feedback mail speaks of and the ad server. Read from
/// assets/AppSettings.json when that file exists; any missing or empty value keeps its default.
/// </summary>
public sealed record AppSettings
{
    public const string AssetPath = "AppSettings";

    /// <summary>The store page address before the package identifier.</summary>
    public string StorePagePrefix { get; init; } = "https://play.google.com/store/apps/details?id=";

    /// <summary>The application's package identifier on the store.</summary>
    public string PackageIdentifier { get; init; } = "com.zingaro.bubbleshooter";

    /// <summary>Asset of the in-game log console (a registered template); a stand-in when absent.</summary>
    public string LogConsoleAsset { get; init; } = "UI/InGameLogConsole";

    /// <summary>The privacy-policy page the consent popup links to.</summary>
    public string PrivacyPolicyAddress { get; init; } = "https://zingaro.example.com/privacy";

    /// <summary>Where the feedback mail goes.</summary>
    public string SupportEmail { get; init; } = "support@zingaro.example.com";

    /// <summary>The game's name as the player knows it.</summary>
    public string ProductName { get; init; } = "Zingaro";

    /// <summary>Where the remote configuration is fetched (GET, a JSON object); empty turns fetching off.</summary>
    public string RemoteConfigAddress { get; init; } = "";

    /// <summary>The IP-geolocation service of the region gate (GET, JSON with "country_code"); empty skips the lookup.</summary>
    public string RegionLookupAddress { get; init; } = "";

    /// <summary>The remote key whose value is the social back end's experiment id.</summary>
    public string ExperimentIdKey { get; init; } = "cloud_experiment_id";
    /// <summary>The house ad network's server (…/ads/fill); empty: no server, so the local stand-in plays.</summary>
    public string AdsNetworkAddress { get; init; } = "";

    /// <summary>The address <c>RateGame</c> opens.</summary>
    public string StorePageAddress => (StorePagePrefix ?? "") + (PackageIdentifier ?? "");

    public static readonly AppSettings Defaults = new();

    /// <summary>The settings file if there is one, merged over the defaults; the defaults otherwise.</summary>
    public static AppSettings Load()
    {
        if (!Assets.Exists(AssetPath)) return Defaults;
        var file = Assets.LoadJson(AssetPath, GameJson.Asset<AppSettingsFile>());
        if (file == null) return Defaults; // logged by the loader
        return new AppSettings
        {
            StorePagePrefix = Pick(file.StorePagePrefix, Defaults.StorePagePrefix),
            PackageIdentifier = Pick(file.PackageIdentifier, Defaults.PackageIdentifier),
            LogConsoleAsset = Pick(file.LogConsoleAsset, Defaults.LogConsoleAsset),
            PrivacyPolicyAddress = Pick(file.PrivacyPolicyAddress, Defaults.PrivacyPolicyAddress),
            SupportEmail = Pick(file.SupportEmail, Defaults.SupportEmail),
            ProductName = Pick(file.ProductName, Defaults.ProductName),
            RemoteConfigAddress = Pick(file.RemoteConfigAddress, Defaults.RemoteConfigAddress),
            RegionLookupAddress = Pick(file.RegionLookupAddress, Defaults.RegionLookupAddress),
            ExperimentIdKey = Pick(file.ExperimentIdKey, Defaults.ExperimentIdKey),
            AdsNetworkAddress = Pick(file.AdsNetworkAddress, Defaults.AdsNetworkAddress),
        };
    }

    /// <summary>These settings with the service addresses given on the command line (null keeps a setting).</summary>
    public AppSettings WithAddresses(string remoteConfig, string regionLookup, string adNetwork = null) => this with
    {
        RemoteConfigAddress = string.IsNullOrWhiteSpace(remoteConfig) ? RemoteConfigAddress : remoteConfig.Trim(),
        RegionLookupAddress = string.IsNullOrWhiteSpace(regionLookup) ? RegionLookupAddress : regionLookup.Trim(),
        AdsNetworkAddress = string.IsNullOrWhiteSpace(adNetwork) ? AdsNetworkAddress : adNetwork.Trim(),
    };

    static string Pick(string value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();

    /// <summary>The file's shape: every entry optional.</summary>
    public sealed class AppSettingsFile
    {
        public string StorePagePrefix;
        public string PackageIdentifier;
        public string LogConsoleAsset;
        public string PrivacyPolicyAddress;
        public string SupportEmail;
        public string ProductName;
        public string RemoteConfigAddress;
        public string RegionLookupAddress;
        public string ExperimentIdKey;
        public string AdsNetworkAddress;
    }
}
