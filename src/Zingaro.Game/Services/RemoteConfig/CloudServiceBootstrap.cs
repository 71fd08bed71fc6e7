using Zingaro.Engine;

namespace Zingaro.Game.Services;

/// <summary>
/// Makes sure the cloud services are ready before anyone uses them. The mobile SDK first checks
/// its dependencies; on the desktop the services are our own HTTP client and need nothing, so
/// the check succeeds at once and callers are called back straight away.
/// </summary>
public static class CloudServiceBootstrap
{
    /// <summary>The cloud application instance; none until the services are ready.</summary>
    static object _app;
    static readonly List<Action> Waiting = new();
    static bool _initialising;

    static CloudServiceBootstrap() => Scene.OnNewWorld += _ => { _app = null; Waiting.Clear(); _initialising = false; };

    public static bool HasInstance => _app != null;

    /// <summary>Calls back at once when ready; else queues the callback and starts the dependency check unless one runs.</summary>
    public static void ChecAndTryInit(Action callback)
    {
        if (HasInstance) { Call(callback); return; }
        if (callback != null) Waiting.Add(callback);
        if (_initialising) return;
        _initialising = true;
        OnDependencyCheck(available: true, status: "Available");
    }

    static void OnDependencyCheck(bool available, string status)
    {
        if (available)
        {
            _app = new object();
            var callbacks = Waiting.ToArray();
            Waiting.Clear();
            foreach (var c in callbacks) Call(c);
        }
        else Log.Error("cloud services: dependencies not available: " + status);
        _initialising = false;
    }

    static void Call(Action callback)
    {
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Error("cloud services: a start-up callback failed: " + e); }
    }
}

/// <summary>
/// Push messaging. The desktop has no push service, so no token or message ever arrives: the
/// component subscribes to nothing and says so once. The events and the stored token are there
/// for the attribution back end, which asks for the token.
/// </summary>
public sealed class PushMessagingService : Behaviour
{
    /// <summary>The last token received; none on the desktop.</summary>
    public static string Token { get; private set; }
    public static event Action<string> OnTokenReceived;
    public static event Action<IReadOnlyDictionary<string, string>> OnMessageReceived;

    static PushMessagingService() => Scene.OnNewWorld += _ => { Token = null; OnTokenReceived = null; OnMessageReceived = null; };

    protected override void Start() => CloudServiceBootstrap.ChecAndTryInit(SetUp);

    static void SetUp() => Log.Info("push messaging: the desktop has no push service; no token will arrive");

    /// <summary>A token from the messaging service: stored, then announced.</summary>
    public static void TokenReceived(string token)
    {
        Token = token;
        try { OnTokenReceived?.Invoke(token); }
        catch (Exception e) { Log.Error("push messaging: a token listener failed: " + e); }
    }

    public static void MessageReceived(IReadOnlyDictionary<string, string> data)
    {
        try { OnMessageReceived?.Invoke(data); }
        catch (Exception e) { Log.Error("push messaging: a message listener failed: " + e); }
    }
}
