using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Meta;
using Zingaro.Game.Progress;

namespace Zingaro;

/// <summary>
/// The whole game with a player past level 100 and the challenge menu open, the first level of the
/// week marked; with <c>popup</c> the challenge popup for that level opens over it. The week is
/// the clock's, so it shows only from Tuesday 06:00 to the end of Friday.
/// </summary>
public static class ChallengeShowcase
{
    public static Scenes.Builder For(bool popup) => (scene, o) =>
    {
        GameBootstrap.Build(scene, new BootOptions { Seed = o.Seed });
        new Node("ChallengeDriver").AddComponent<Driver>().Popup = popup;
    };

    sealed class Driver : MapSceneDriver
    {
        public bool Popup;
        protected override bool OnMap(BaseUIMenu map, GameData data)
        {
            for (int i = 0; i < 101; i++) data.Data.Levels[i].IsUnlocked = true;
            data.MaxLevelPlayed = 101;
            ChallengeHelper.Init();
            map.Pop();
            var menu = CanvasManager.Push(GlobalInfo.ChallengeMenu) as ChallengeMenu;
            if (Popup) menu?.OnItem(0);
            return true;
        }
    }
}
