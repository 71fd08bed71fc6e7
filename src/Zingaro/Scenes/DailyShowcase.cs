using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Progress;

namespace Zingaro;

/// <summary>
/// The whole game opened on the level map with a daily bonus ready: the map itself offers it on
/// entry. --level N makes day N (1 to 7, 3 by default) the one to claim, so the days before it
/// show as claimed. The first-start level and the policy popup are skipped.
/// </summary>
public static class DailyShowcase
{
    public static void Build(Scene scene, LaunchOptions o)
    {
        GameBootstrap.Build(scene, new BootOptions { Seed = o.Seed });
        var d = new Node("DailyDriver").AddComponent<Driver>();
        d.Day = Math.Clamp(o.Level > 0 ? o.Level : 3, 1, 7) - 1;
    }

    sealed class Driver : Behaviour
    {
        public int Day;

        protected override void Update()
        {
            var data = GameData.I;
            if (data == null) return;
            if (CanvasManager.IsSpecificUIShown(GlobalInfo.UIMenuMain) != null) { Node.SetActive(false); return; }
            // until the loading screen ends: no first-start level, no policy popup, a bonus waiting
            data.Data.IsFirstPlay = false;
            data.Data.IsPolicyAccepted = 1;
            data.Data.IsFirstDaily = false;
            data.Data.DailyBonusIndex = Day;
            data.Data.IsDailyBonusReady = true;
            for (int i = 0; i < 12; i++) data.Data.Levels[i].IsUnlocked = true;
        }
    }
}
