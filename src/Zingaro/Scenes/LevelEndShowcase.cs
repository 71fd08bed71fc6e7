using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;

namespace Zingaro;

/// <summary>
/// The whole game started straight into a level (--level N) that ends at once as soon as it can
/// be played, to look at the level-end popups: "complete" wins it (a gift level, 4, 12, 20 …, on a
/// fresh --data-dir also opens the gift box), "gift" does the same and claims the box as soon as
/// it can (the coins burst about 1.2 s later), "outofbubbles" runs out of moves with coins to
/// continue, "gameover" loses it outright, "moveleft" shows the ten-moves banner and "coinfly"
/// sends a burst of coins to the bar (these two again and again, so any frame may catch them).
/// </summary>
public static class LevelEndShowcase
{
    public enum Ending { Complete, Gift, OutOfBubbles, Gameover, MoveLeft, CoinFly }

    public static Scenes.Builder For(Ending ending) => (scene, o) =>
    {
        GameBootstrap.Build(scene, new BootOptions { StartLevel = Math.Max(1, o.Level), Seed = o.Seed });
        new Node("LevelEndDriver").AddComponent<Driver>().Ending = ending;
    };

    sealed class Driver : Behaviour
    {
        public Ending Ending;
        bool _done;
        float _again;

        protected override void Update()
        {
            var lm = LevelManager.I;
            if (Ending == Ending.Gift && CanvasManager.IsSpecificUIShown(GlobalInfo.UICompleteRewardPopup) is CompleteRewardPopup gift
                && gift.ButtonClaim.Node.ActiveInHierarchy)
                gift.ButtonClaim.Click();
            if (_done && (Ending == Ending.MoveLeft || Ending == Ending.CoinFly))
            {
                _again -= Time.deltaTime;
                if (_again <= 0f) { _done = false; }
            }
            if (_done || lm == null || !lm.CanPlay || !lm.IsPlaying) return;
            _done = true;
            _again = 1.8f;
            var data = GameData.I;
            switch (Ending)
            {
                case Ending.Complete:
                case Ending.Gift:
                    lm.NumStars = 3;
                    lm.CheatComplete();
                    break;
                case Ending.OutOfBubbles:
                    data?.CoinEarn(420 - data.Coin, "showcase");
                    lm.MoveLeft = 0;
                    lm.SpawnNewBall();
                    break;
                case Ending.Gameover:
                    if (data != null) data.Data.Levels[lm.LevelIndex].Stars = 2; // a best from before
                    lm.CanAddMoveLeft = false;
                    lm.MoveLeft = 0;
                    lm.SpawnNewBall();
                    break;
                case Ending.MoveLeft:
                    CanvasManager.Push(GlobalInfo.UIMoveLeftPopup);
                    break;
                case Ending.CoinFly:
                    CanvasManager.Push(GlobalInfo.UICoinFlyPopup,
                        new object[] { new Vector2(0, -300), (Action)(() => data?.CoinEarn(25, "showcase")) });
                    break;
            }
        }
    }
}
