namespace Zingaro.Game.Services.Analytics;

/// <summary>One analytics back end. Implementations must never throw into the caller.</summary>
public interface IAnalytic
{
    bool InitSuccess { get; set; }
    void Init(string[] args);
    void TrackEvent(string eventName);
    void TrackEvent(string eventName, Dictionary<string, object> parameters);
    void ApplicationOnPause(bool paused);
}
