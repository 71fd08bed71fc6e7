using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;

namespace Zingaro;

/// <summary>
/// "promo": the whole game on the level map against the service host, with the main menu's
/// promotion slot playing once the catalogue's files are downloaded. Needs the service:
/// <c>--remote-config http://127.0.0.1:8085/config</c> (see the README); without it the map says so.
/// "promo-fullscreen": the same, then a promotion over the whole screen.
/// "region-gate": the gate as a player in region CN sees it.
/// </summary>
public static class PromoShowcase
{
    public static void Build(Scene scene, LaunchOptions o) => BuildGame(scene, o, fullscreen: false);
    public static void BuildFullscreen(Scene scene, LaunchOptions o) => BuildGame(scene, o, fullscreen: true);

    static void BuildGame(Scene scene, LaunchOptions o, bool fullscreen)
    {
        var settings = AppSettings.Load().WithAddresses(o.RemoteConfig, o.RegionLookup, o.AdNetwork);
        // a fresh download each run: the showcase's own data directory is left as the game left it
        GameBootstrap.Build(scene, new BootOptions { Seed = o.Seed, Settings = settings });
        var driver = new Node("PromoDriver").AddComponent<Driver>();
        driver.Fullscreen = fullscreen;
        driver.Off = string.IsNullOrWhiteSpace(settings.RemoteConfigAddress);
    }

    sealed class Driver : MapSceneDriver
    {
        public bool Fullscreen, Off;
        bool _played;

        protected override bool OnMap(BaseUIMenu map, GameData data)
        {
            if (Off)
            {
                var hint = Showcase.Label(map.Node, "Start tools/ServiceHost and pass --remote-config http://127.0.0.1:8085/config",
                    new Vector2(0, -300), 40, Showcase.Ink, TextAlign.Center, 1000);
                hint.Outline = new Color4(0, 0, 0, 0.8f); hint.OutlineWidth = 3;
                return true;
            }
            if (!Fullscreen) return true;
            var manager = CrossPromoManager.Instance;
            if (_played || manager == null || !manager.IsDataReady(Game.Meta.MainMenu.PromoLocation)) return false;
            _played = true;
            manager.PlayVideoFullscreen(Game.Meta.MainMenu.PromoLocation, () => Log.Info("showcase: the full-screen promotion ended"), 1f);
            return true;
        }
    }

    public static void BuildRegionGate(Scene scene, LaunchOptions o)
    {
        Device.Language = "English";
        Device.Region = "CN";
        var settings = AppSettings.Load().WithAddresses(o.RemoteConfig, o.RegionLookup, o.AdNetwork);
        RegionFilter.Open(scene, settings, () => GameBootstrap.Build(scene, new BootOptions { Seed = o.Seed, Settings = settings }));
    }
}
