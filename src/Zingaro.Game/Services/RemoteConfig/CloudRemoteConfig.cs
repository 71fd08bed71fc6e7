using System.Globalization;
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Services;

public enum LastFetchStatus { Success, Failure, Pending }
public enum FetchFailureReason { Invalid, Throttled, Error }
public enum ValueSource { StaticValue, RemoteValue, DefaultValue }

/// <summary>One configuration value with where it came from. Every value reads as text; bool and long only when it is one.</summary>
public readonly struct ConfigValue
{
    public readonly ValueSource Source;
    public readonly string StringValue;
    readonly JsonValueKind _kind;

    public ConfigValue(ValueSource source, string text, JsonValueKind kind)
    {
        Source = source; StringValue = text ?? ""; _kind = kind;
    }

    public bool IsRemote => Source == ValueSource.RemoteValue;

    public bool TryGetBool(out bool value)
    {
        value = false;
        if (_kind == JsonValueKind.True) { value = true; return true; }
        if (_kind == JsonValueKind.False) return true;
        if (_kind != JsonValueKind.String) return false;
        switch (StringValue.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": value = true; return true;
            case "false" or "0" or "no" or "off": return true;
            default: return false;
        }
    }

    public bool TryGetLong(out long value)
    {
        value = 0;
        if (_kind is not (JsonValueKind.Number or JsonValueKind.String)) return false;
        return long.TryParse(StringValue.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}

/// <summary>
/// The desktop's cloud remote-config service: fetches a JSON object of keys and values with an
/// HTTP GET from a configured address, reports the last fetch's status the way the mobile
/// service does, and activates fetched values on request. Like that service it keeps the
/// activated values across launches: the last good document is written (atomically) to the data
/// directory on activation and activated again when the service is made.
///
/// How answers map to statuses: a JSON object is a success; a 200 whose body is not a JSON
/// object is "Invalid"; 429 is "Throttled" until its Retry-After (or a minute without one); any
/// other HTTP error, a time-out or a broken connection is "Error"; a fetch cut short by the game
/// itself is pending.
/// </summary>
public sealed class CloudRemoteConfig
{
    public const string CacheFileName = "remote_config.json";
    public const double DefaultThrottleSeconds = 60;

    public readonly string Address;
    readonly string _cacheFile;
    readonly object _lock = new();
    Dictionary<string, (string text, JsonValueKind kind)> _defaults = new();
    Dictionary<string, (string text, JsonValueKind kind)> _fetched;
    Dictionary<string, (string text, JsonValueKind kind)> _active = new();
    string _fetchedDocument;

    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Pending;
    public FetchFailureReason LastFetchFailureReason { get; private set; } = FetchFailureReason.Error;
    /// <summary>When a throttled fetch may be tried again (UTC).</summary>
    public DateTime ThrottledEndTime { get; private set; }
    /// <summary>A line for the log about the last failure.</summary>
    public string LastError { get; private set; } = "";
    /// <summary>Whether values were activated from the document kept by an earlier launch.</summary>
    public bool HasKeptValues { get; private set; }

    public CloudRemoteConfig(string address, string dataDirectory)
    {
        Address = address ?? "";
        _cacheFile = Path.Combine(dataDirectory ?? Utility.GetSavePath(), CacheFileName);
        LoadKept();
    }

    public void SetDefaults(IDictionary<string, object> defaults)
    {
        var map = new Dictionary<string, (string, JsonValueKind)>();
        if (defaults != null)
            foreach (var (k, v) in defaults)
                map[k] = (Convert.ToString(v, CultureInfo.InvariantCulture) ?? "", v is bool b ? (b ? JsonValueKind.True : JsonValueKind.False) : JsonValueKind.String);
        lock (_lock) _defaults = map;
    }

    /// <summary>Fetches on a background task; the task never faults. Look at the status when it is done.</summary>
    public Task FetchAsync(CancellationToken cancel = default) => FetchCore(cancel);

    async Task FetchCore(CancellationToken cancel)
    {
        var reply = await ServiceHttp.GetTextAsync(Address, cancel).ConfigureAwait(false);
        lock (_lock)
        {
            LastError = reply.Error ?? "";
            if (reply.Outcome == HttpOutcome.Cancelled) { LastFetchStatus = LastFetchStatus.Pending; return; }
            if (reply.Status == 429)
            {
                LastFetchStatus = LastFetchStatus.Failure;
                LastFetchFailureReason = FetchFailureReason.Throttled;
                ThrottledEndTime = reply.RetryAfterUtc ?? Utility.GetCurrentTime().AddSeconds(DefaultThrottleSeconds);
                LastError = "throttled until " + ThrottledEndTime.ToString("u", CultureInfo.InvariantCulture);
                return;
            }
            if (!reply.Ok) { Fail(FetchFailureReason.Error); return; }
            var values = Parse(reply.Body, out string why);
            if (values == null) { LastError = why; Fail(FetchFailureReason.Invalid); return; }
            _fetched = values;
            _fetchedDocument = reply.Body;
            LastFetchStatus = LastFetchStatus.Success;
        }
    }

    void Fail(FetchFailureReason reason)
    {
        LastFetchStatus = LastFetchStatus.Failure;
        LastFetchFailureReason = reason;
    }

    /// <summary>Makes the fetched values the active ones and keeps their document for the next launch.</summary>
    public bool Activate()
    {
        string document;
        lock (_lock)
        {
            if (_fetched == null) return false;
            _active = _fetched;
            _fetched = null;
            document = _fetchedDocument;
        }
        try { AtomicFile.WriteAllText(_cacheFile, document); }
        catch (Exception e) { Log.Warn($"remote config: cannot keep the values in {_cacheFile}: {e.Message}"); }
        return true;
    }

    public ConfigValue GetValue(string key)
    {
        lock (_lock)
        {
            if (key != null && _active.TryGetValue(key, out var v)) return new ConfigValue(ValueSource.RemoteValue, v.text, v.kind);
            if (key != null && _defaults.TryGetValue(key, out var d)) return new ConfigValue(ValueSource.DefaultValue, d.text, d.kind);
            return new ConfigValue(ValueSource.StaticValue, "", JsonValueKind.String);
        }
    }

    public IReadOnlyCollection<string> ActiveKeys { get { lock (_lock) return _active.Keys.ToArray(); } }

    void LoadKept()
    {
        try
        {
            if (!File.Exists(_cacheFile)) return;
            var values = Parse(File.ReadAllText(_cacheFile), out string why);
            if (values == null) { Log.Warn($"remote config: the kept values in {_cacheFile} are not usable ({why}); ignored"); return; }
            _active = values;
            HasKeptValues = true;
        }
        catch (Exception e) { Log.Warn($"remote config: cannot read the kept values: {e.Message}"); }
    }

    /// <summary>A JSON object's members as text with their kind; null (and why) for anything else.</summary>
    public static Dictionary<string, (string text, JsonValueKind kind)> Parse(string body, out string why)
    {
        why = null;
        if (string.IsNullOrWhiteSpace(body)) { why = "empty document"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 32, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "the document is not a JSON object"; return null; }
            var map = new Dictionary<string, (string, JsonValueKind)>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                map[p.Name] = v.ValueKind switch
                {
                    JsonValueKind.String => (v.GetString(), JsonValueKind.String),
                    JsonValueKind.Null => ("", JsonValueKind.Null),
                    _ => (v.GetRawText(), v.ValueKind),
                };
            }
            return map;
        }
        catch (JsonException e)
        {
            why = "not JSON: " + e.Message;
            return null;
        }
    }
}
