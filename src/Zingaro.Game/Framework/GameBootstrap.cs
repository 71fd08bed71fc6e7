using Zingaro.Engine;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Framework;

/// <summary>How a run of the game begins.</summary>
public sealed record BootOptions
{
    /// <summary>1-based level to start at once, skipping the loading screen (--level N); null for the normal start.</summary>
    public int? StartLevel { get; init; }
    /// <summary>Seed of the game's random stream (--seed N); null keeps the current stream.</summary>
    public int? Seed { get; init; }
    /// <summary>The build's settings with any addresses from the command line; null reads assets/AppSettings.json.</summary>
    public AppSettings Settings { get; init; }
    /// <summary>The desktop's notification service for the reminders; null shows none (and says so once).</summary>
    public Engine.Notifications.ILocalNotifications Notifications { get; init; }
}

/// <summary>
/// The composition root of the game: builds into an empty scene everything a running game needs,
/// in the order they depend on each other, and returns the application root, which takes over on
/// the next frame (start-up, loading screen, first level or main menu).
/// </summary>
public static class GameBootstrap
{
    public static GameManager Build(Scene scene, BootOptions options = null)
    {
        options ??= new BootOptions();
        scene ??= Scene.Current;
        if (scene == null) { Log.Error("GameBootstrap: no scene to build the game in"); return null; }
        scene.MakeCurrent();
        if (options.Seed is int seed) Rng.Seed(seed);

        // the player record and the save files it is written to
        GameData.Create();
        _ = SaveGameManager.I;

        // the UI stack on the canvas, with its aspect adaptation (portrait table, see CanvasFollowDevice)
        CanvasManager.Install(scene);
        var follow = scene.UiRoot.AddComponent<CanvasFollowDevice>();
        follow.IsInvert = true;

        // sound before anything that plays one
        if (!SoundController.HasInstance) new Node("SoundController").AddComponent<SoundController>();

        // the gameplay objects and the level controller, inactive until a level starts; it also
        // sizes the world camera to the 11-unit-wide view
        GameplayScene.Build(scene);

        // the HUD of a level in play, under every menu of the Menu layer; hidden until a level loads
        Presentation.InGameMenu.Create();
        // the tutorial overlay just above it
        Presentation.InGameTutorial.Create();

        // the analytics hub (its back ends start with its first frame)
        if (Services.TrackingManager.I == null) new Node("GameTracking").AddComponent<Services.GameTracking>();

        // adverts: the house network at the address in the settings, or the local stand-in when
        // no address is set (Prefs "StandInAdverts" 1 or 0 forces one or the other)
        if (Services.AdsManager.Sdk == null)
        {
            string address = (options.Settings ?? AppSettings.Load()).AdsNetworkAddress;
            Services.AdsManager.Sdk = Services.AdsManager.StandInEnabled(address)
                ? new Services.StandInAdSdk()
                : new Services.HouseAdSdk(address);
        }
        Services.AdsManager.EnsureDriver();

        // the reminder notifications, with the empty companion the scene also carries
        NotifyManager.Create(options.Notifications);
        new Node("NotificationManager").AddComponent<NotificationManager>();

        // the online services: remote configuration (off without an address) and push messaging
        Services.OnlineServices.Install(options.Settings ?? AppSettings.Load());

        // every level played is kept as a replay in the data directory
        LevelManager.SaveReplays = true;

        var manager = new Node("GameManager").AddComponent<GameManager>();
        if (options.StartLevel is int level)
        {
            if (level < 1 || level > GameDataSave.LevelCount)
                Log.Warn($"--level {level} is outside 1 to {GameDataSave.LevelCount}; using the nearest level");
            manager.StartLevelIndex = Math.Clamp(level, 1, GameDataSave.LevelCount) - 1;
        }
        return manager;
    }
}
