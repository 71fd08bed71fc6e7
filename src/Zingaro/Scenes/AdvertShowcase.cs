using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;

namespace Zingaro;

/// <summary>
/// The whole game on the level map with the desktop stand-in advert asked for as soon as one is
/// ready: a rewarded "Advertisement" card counting down over the map.
/// </summary>
public static class AdvertShowcase
{
    public static void Build(Scene scene, LaunchOptions o)
    {
        GameBootstrap.Build(scene, new BootOptions { Seed = o.Seed });
        new Node("AdvertDriver").AddComponent<Driver>();
    }

    sealed class Driver : MapSceneDriver
    {
        protected override bool OnMap(BaseUIMenu map, GameData data)
        {
            if (!AdsManager.IsRewardAvailable("FreeCoinPopup")) return false;
            GameAds.ShowReward(ok => Log.Info("showcase advert watched: " + ok), "FreeCoinPopup", "FreeCoin", true);
            return true;
        }
    }
}
