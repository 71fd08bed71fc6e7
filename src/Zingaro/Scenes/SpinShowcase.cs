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

    sealed class Driver : Behaviour
    {
        bool _done;

        protected override void Update()
        {
            var data = GameData.I;
            if (_done || data == null) return;
            var menu = CanvasManager.IsSpecificUIShown(GlobalInfo.UIMenuMain) as MainMenu;
            if (menu == null)
            {
                data.Data.IsFirstPlay = false;
                data.Data.IsPolicyAccepted = 1;
                return;
            }
            _done = true;
            for (int i = 0; i < 25; i++)
            {
                data.Data.Levels[i].IsUnlocked = true;
                if (i < 24) data.Data.Levels[i].Stars = 1 + i % 3;
            }
            data.LastLevelPlayed = 24;
            data.UseFreeCasino(-1);
            menu.UpdateMap();
            menu.UpdateButtonCasinoState();
            var spin = CanvasManager.Push(GlobalInfo.UICasinoPopup) as CasinoPopup;
            spin?.Rotate();
        }
    }
}
