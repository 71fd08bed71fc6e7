using Zingaro.Engine;
using Zingaro.Engine.Storage;

namespace Zingaro.Game.Services.Analytics;

/// <summary>
/// Shared by the desktop back ends: the player can switch analytics off with the key-value store
/// key <see cref="PrefKey"/> (0 = off; on by default).
/// </summary>
public static class AnalyticsSwitch
{
    public const string PrefKey = "IsAnalyticsOn";

    public static bool IsOn
    {
        get
        {
            try { return Prefs.GetInt(PrefKey, 1) != 0; }
            catch { return true; }
        }
        set
        {
            try { Prefs.SetInt(PrefKey, value ? 1 : 0); }
            catch (Exception e) { Log.Warn("analytics: cannot store the switch: " + e.Message); }
        }
    }
}

/// <summary>
/// The cloud analytics back end. On the desktop the "cloud" is the local event log: every
/// ordinary event becomes one line of analytics.jsonl, tagged with the app's own hash of the device id as user id.
/// </summary>
public class CloudAnalytics : IAnalytic
{
    readonly Func<AnalyticsFile> _file;
    string _userId = "";

    public CloudAnalytics(Func<AnalyticsFile> file) => _file = file;

    public bool InitSuccess { get; set; }
    /// <summary>Whether the cloud services are ready; events before that are dropped.</summary>
    public bool IsReady { get; private set; }

    public void Init(string[] args)
    {
        _userId = Framework.Utility.GetPublicId(); // never the raw machine id
        // the desktop has no cloud bootstrap to wait for: ready at once
        IsReady = true;
        TrackEvent("login");
        InitSuccess = true;
    }

    public void TrackEvent(string eventName) => TrackEvent(eventName, null);

    public void TrackEvent(string eventName, Dictionary<string, object> parameters)
    {
        if (!IsReady || !AnalyticsSwitch.IsOn) return;
        _file()?.Append(eventName, "cloud", _userId, parameters == null ? null : new Dictionary<string, object>(parameters));
    }

    public void ApplicationOnPause(bool paused)
    {
        if (paused) _file()?.Flush();
    }
}

/// <summary>
/// The social network's app-event logger. There is no such SDK on the desktop: the stand-in
/// only remembers that it was activated, and adds the experiment id the way the real one does.
/// </summary>
public class SocialAnalytics : IAnalytic
{
    public bool InitSuccess { get; set; }
    public static string ExperimentId = "";
    public int Activations { get; private set; }

    public void Init(string[] args)
    {
        Activations++;
        InitSuccess = true;
    }

    /// <summary>The last event as the SDK would be handed it: its name and its own copy of the parameters.</summary>
    public (string Name, Dictionary<string, object> Parameters) LastEvent { get; private set; }

    public void TrackEvent(string eventName) => LastEvent = (eventName, WithExperiment(null));

    // The hub hands every back end the same map: the experiment id goes into a copy of our own,
    // or the back ends after this one would send it too.
    public void TrackEvent(string eventName, Dictionary<string, object> parameters)
        => LastEvent = (eventName, WithExperiment(parameters));

    static Dictionary<string, object> WithExperiment(Dictionary<string, object> parameters)
    {
        var sent = new Dictionary<string, object>();
        if (!string.IsNullOrEmpty(ExperimentId)) sent["experiment_id"] = ExperimentId;
        if (parameters != null)
            foreach (var (k, v) in parameters) sent.TryAdd(k, v);
        return sent;
    }

    public void ApplicationOnPause(bool paused)
    {
        if (!paused && InitSuccess) Activations++;
    }
}

/// <summary>
/// The install-attribution back end for limited events. The desktop stand-in writes them to the
/// event log (parameters as text, as the SDK would send them) so that rule matches can be seen.
/// </summary>
public class AttributionAnalytics : IAnalytic
{
    readonly Func<AnalyticsFile> _file;

    public AttributionAnalytics(Func<AnalyticsFile> file) => _file = file;

    public bool InitSuccess { get; set; }
    /// <summary>The SDK's own device id; the desktop has none.</summary>
    public string AttributionId => null;

    public void Init(string[] args)
    {
        // starts only with both the developer key and the application id
        if (args == null || args.Length < 2 || string.IsNullOrEmpty(args[0]) || string.IsNullOrEmpty(args[1])) return;
        InitSuccess = true;
    }

    public void TrackEvent(string eventName) => TrackEvent(eventName, null);

    public void TrackEvent(string eventName, Dictionary<string, object> parameters)
    {
        if (!AnalyticsSwitch.IsOn) return;
        var text = new Dictionary<string, object>();
        if (parameters != null)
            foreach (var (k, v) in parameters) text[k] = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        _file()?.Append(eventName, "attribution", null, text);
    }

    public void ApplicationOnPause(bool paused)
    {
        if (paused) _file()?.Flush();
    }

    // ---- cross promotion ------------------------------------------------------------------------

    /// <summary>Records that a promotion of another app was shown (campaign = where).</summary>
    public void RecordCrossPromoteImpression(string appId, string campaign, Dictionary<string, string> parameters)
    {
        var p = new Dictionary<string, object> { ["app_id"] = appId ?? "", ["campaign"] = campaign ?? "" };
        if (parameters != null) foreach (var (k, v) in parameters) p.TryAdd(k, v);
        TrackEvent("cross_promotion_impression", p);
    }

    /// <summary>Attributes a tap on a promotion and opens the promoted app's store page (prefix + app id).</summary>
    public bool AttributeAndOpenStore(string appId, string campaign, Dictionary<string, string> parameters, string storePagePrefix)
    {
        var p = new Dictionary<string, object> { ["app_id"] = appId ?? "", ["campaign"] = campaign ?? "" };
        if (parameters != null) foreach (var (k, v) in parameters) p.TryAdd(k, v);
        TrackEvent("cross_promotion_click", p);
        return Framework.ExternalLink.Open((storePagePrefix ?? "") + Uri.EscapeDataString(appId ?? ""));
    }
}
