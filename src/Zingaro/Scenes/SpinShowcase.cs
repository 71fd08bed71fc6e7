using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Meta;
using Zingaro.Game.Progress;

namespace Zingaro;

/// <summary>
/// The whole game on the level map (the first 24 levels cleared, so the wheel is unlocked) with
/// the lucky spin open over it and its free spin started at once: the screenshot after a couple
/// of hundred frames catches the wheel slowing down.
/// </summary>
public static class SpinShowcase
{
    public static void Build(Scene scene, LaunchOptions o)
    {
        GameBootstrap.Build(scene, new BootOptions { Seed = o.Seed });
        new Node("SpinDriver").AddComponent<Driver>();
    }

    sealed class Driver : MapSceneDriver
    {
        protected override bool OnMap(BaseUIMenu map, GameData data)
        {
            if (map is not MainMenu menu) return true;
            PlayFirstLevels(data, 25);
            data.LastLevelPlayed = 24;
            data.UseFreeCasino(-1);
            menu.UpdateMap();
            menu.UpdateButtonCasinoState();
            var spin = CanvasManager.Push(GlobalInfo.UICasinoPopup) as CasinoPopup;
            spin?.Rotate();
            return true;
        }
    }
}
