using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Services;

/// <summary>Puts the online services into the game's scene: the remote configuration and push messaging.</summary>
public static class OnlineServices
{
    public static void Install(AppSettings settings)
    {
        if (GameRemoteConfigSingleton.Instance == null) GameRemoteConfigSingleton.Create(settings);
        if (Scene.Current?.FindObjectOfType<PushMessagingService>(includeInactive: true) == null)
            new Node("PushMessagingService").AddComponent<PushMessagingService>();
    }
}
