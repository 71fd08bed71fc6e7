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

    sealed class Driver : Behaviour
    {
        bool _done;

        protected override void Update()
        {
            var data = GameData.I;
            if (_done || data == null) return;
            if (CanvasManager.IsSpecificUIShown(GlobalInfo.UIMenuMain) == null)
            {
                data.Data.IsFirstPlay = false;
                data.Data.IsPolicyAccepted = 1;
                return;
            }
            if (!AdsManager.IsRewardAvailable("FreeCoinPopup")) return;
            _done = true;
            GameAds.ShowReward(ok => Log.Info("showcase advert watched: " + ok), "FreeCoinPopup", "FreeCoin", true);
        }
    }
}
