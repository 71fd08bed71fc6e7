using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Meta;
using Zingaro.Game.Progress;

namespace Zingaro;

/// <summary>
/// The whole game opened on the level map with some progress made: "map" shows it with the first
/// N − 1 levels cleared (--level N, 27 by default) and the stars they earned; "freecoin" also opens
/// the free-coin popup over it. The first-start level and the policy popup are skipped.
/// </summary>
public static class MapShowcase
{
    public static Scenes.Builder For(bool freeCoin) => (scene, o) =>
    {
        GameBootstrap.Build(scene, new BootOptions { Seed = o.Seed, Settings = AppSettings.Load().WithAddresses(o.RemoteConfig, o.RegionLookup, o.AdNetwork) });
        var d = new Node("MapDriver").AddComponent<Driver>();
        d.Current = Math.Clamp(o.Level > 0 ? o.Level : 27, 1, GameDataSave.LevelCount) - 1;
        d.FreeCoin = freeCoin;
    };

    sealed class Driver : MapSceneDriver
    {
        public int Current;
        public bool FreeCoin;
        protected override bool OnMap(BaseUIMenu map, GameData data)
        {
            if (map is not MainMenu menu) return true;
            for (int i = 0; i <= Current; i++)
            {
                var l = data.Data.Levels[i];
                l.IsUnlocked = true;
                if (i < Current) l.Stars = 1 + (i * 7 + 3) % 3;
                if (i < Current && (i + 5) % 8 == 0) l.IsRewarded = true;
            }
            data.LastLevelPlayed = Current;
            data.CoinEarn(1250 - data.Coin, "showcase");
            menu.UpdateMap();
            if (FreeCoin) CanvasManager.Push(GlobalInfo.UIFreeCoinPopup);
            return true;
        }
    }
}
