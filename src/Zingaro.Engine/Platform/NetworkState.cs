using System.Net.NetworkInformation;

namespace Zingaro.Engine;

/// <summary>
/// Whether the machine has a network, known without asking on the frame thread: the system is
/// asked once on a worker thread at start and again whenever it reports a change of addresses or
/// availability. Reading <see cref="IsOnline"/> costs nothing; until the first answer it says online.
/// </summary>
public static class NetworkState
{
    // -1 not known yet, 0 offline, 1 online
    static volatile int _state = -1;
    static int _started;

    public static bool IsOnline
    {
        get
        {
            if (_started == 0) Start();
            return _state != 0;
        }
    }

    /// <summary>True once the system has answered.</summary>
    public static bool Known => _state >= 0;

    /// <summary>Starts listening (once); called early so that the answer is in before anybody asks.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        try
        {
            NetworkChange.NetworkAvailabilityChanged += (_, e) => _state = e.IsAvailable ? 1 : 0;
            NetworkChange.NetworkAddressChanged += (_, _) => Refresh();
        }
        catch (Exception e) { Log.Warn("network: change events unavailable: " + e.Message); }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Refresh(), null);
    }

    static void Refresh()
    {
        try { _state = NetworkInterface.GetIsNetworkAvailable() ? 1 : 0; }
        catch (Exception e) { Log.Warn("network: cannot ask for the network state: " + e.Message); }
    }
}
