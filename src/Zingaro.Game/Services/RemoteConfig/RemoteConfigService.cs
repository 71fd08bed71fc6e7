using System.Collections.Concurrent;
using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Services;

/// <summary>
/// Fetches the remote configuration at start and whenever the app resumes, at most once every
/// 12 hours, and hands each remotely set value to its owner (<see cref="UpdateGameParams"/>, in the
/// game's subclass). The fetch runs on a background task; its completion only records the status
/// and the next allowed time and queues the work that touches the game, which <see cref="Poll"/>
/// runs on the frame thread.
///
/// Times after a fetch: success, 12 h; "Error" or pending, 12 h 5 min; "Throttled", 12 h after the
/// throttle ends; "Invalid" keeps the previous time (so the next resume tries again).
/// </summary>
public abstract class RemoteConfigService
{
    public const double FetchIntervalSeconds = 43200;
    public const double RetryDelaySeconds = 300;

    public readonly CloudRemoteConfig Cloud;

    volatile bool _inited, _isLoading, _loadSuccess;
    double _lastLoadTime = -999999999;
    readonly object _timeLock = new();
    readonly ConcurrentQueue<Action> _mainThread = new();
    bool _offLogged;

    public bool mInited => _inited;
    public bool mIsLoading => _isLoading;
    public bool mLoadSuccess => _loadSuccess;
    public double mLastLoadTime { get { lock (_timeLock) return _lastLoadTime; } set { lock (_timeLock) _lastLoadTime = value; } }

    protected RemoteConfigService(CloudRemoteConfig cloud) => Cloud = cloud;

    /// <summary>Whether there is an address to fetch from (an empty one turns the feature off).</summary>
    public bool IsOn => !string.IsNullOrWhiteSpace(Cloud?.Address);

    /// <summary>Once the cloud services are ready: defaults, then the first fetch.</summary>
    public void Init()
    {
        if (!IsOn)
        {
            if (!_offLogged) Log.Info("remote config: no address set (RemoteConfigAddress or --remote-config); nothing is fetched");
            _offLogged = true;
            return;
        }
        SetupDefaultConfig();
        _inited = true;
        if (Cloud.HasKeptValues)
        {
            // the values activated by an earlier launch are in force until a fetch brings new ones
            Log.Info("remote config: applying the values kept from the last fetch");
            _mainThread.Enqueue(UpdateGameParams);
        }
        FetchDataAsync();
    }

    public virtual void SetupDefaultConfig() => Cloud.SetDefaults(new Dictionary<string, object>());

    public void FetchDataAsync()
    {
        if (!_inited || _isLoading) return;
        if (Utility.GetCurrentTimeSecond() < mLastLoadTime + FetchIntervalSeconds) return;
        _isLoading = true;
        Cloud.FetchAsync().ContinueWith(_ => FetchComplete(), TaskScheduler.Default);
    }

    /// <summary>Runs on the background task: records status and time, queues the rest for the frame thread.</summary>
    void FetchComplete()
    {
        try
        {
            double now = Utility.GetCurrentTimeSecond();
            switch (Cloud.LastFetchStatus)
            {
                case LastFetchStatus.Success:
                    Cloud.Activate();
                    _loadSuccess = true;
                    int count = Cloud.ActiveKeys.Count;
                    _mainThread.Enqueue(() => Log.Info($"remote config: {count} values fetched and applied"));
                    _mainThread.Enqueue(UpdateGameParams);
                    mLastLoadTime = now;
                    break;
                case LastFetchStatus.Failure:
                    var reason = Cloud.LastFetchFailureReason;
                    string error = Cloud.LastError;
                    _mainThread.Enqueue(() =>
                    {
                        Log.Warn($"remote config: fetch failed ({reason}): {error}");
                        TrackingManager.I?.TrackRemoteConfigFail(reason.ToString());
                    });
                    if (reason == FetchFailureReason.Throttled)
                        mLastLoadTime = Cloud.ThrottledEndTime.ToUniversalTime().Ticks / (double)TimeSpan.TicksPerSecond;
                    else if (reason == FetchFailureReason.Error)
                        mLastLoadTime = now + RetryDelaySeconds;
                    break;
                default:
                    mLastLoadTime = now + RetryDelaySeconds;
                    break;
            }
        }
        catch (Exception e) { _mainThread.Enqueue(() => Log.Error("remote config: completing the fetch failed: " + e)); }
        finally { _isLoading = false; }
    }

    /// <summary>Runs the work queued for the frame thread (called every frame by the singleton).</summary>
    public void Poll()
    {
        while (_mainThread.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { Log.Error("remote config: applying values failed: " + e); }
        }
    }

    /// <summary>Hands every remotely set value to its owner (frame thread).</summary>
    public abstract void UpdateGameParams();
}
