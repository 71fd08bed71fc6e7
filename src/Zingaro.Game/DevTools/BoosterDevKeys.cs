using Zingaro.Engine;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation;
using Zingaro.Game.Progress;

namespace Zingaro.Game.DevTools;

/// <summary>
/// Playtesting stand-in for the HUD's booster bar: keys 1, 2, 3, 4 arm the Bomb, Rainbow,
/// Thunder and Laser, key 0 cancels. A booster is armed only while the board is idle and play is
/// on, and only with stock or a free use; with an empty stock the tester is given one (logged).
/// </summary>
public class BoosterDevKeys : Behaviour
{
    static readonly (Key key, BoosterType type)[] Keys =
    {
        (Key.D1, BoosterType.Bomb), (Key.D2, BoosterType.Rainbow), (Key.D3, BoosterType.Thunder), (Key.D4, BoosterType.Laser),
    };

    public LevelManager Controller;

    LevelManager LM => Controller ?? LevelManager.I;

    protected override void Update()
    {
        var input = Scene?.Input;
        if (input == null) return;
        if (input.GetKeyDown(Key.D0)) { Cancel(); return; }
        foreach (var (key, type) in Keys)
            if (input.GetKeyDown(key)) { Arm(type); return; }
    }

    /// <summary>Cancels the selection (nothing happens without one).</summary>
    public void Cancel() => LM?.RemoveBooster();

    /// <summary>Arms a booster as the HUD would; false when it cannot be armed now.</summary>
    public bool Arm(BoosterType type)
    {
        var lm = LM;
        if (lm == null || !lm.IsPlaying || !lm.CanPlay || lm.BoardState != BoardState.None || lm.IsUseBooster || lm._swapTime > 0)
            return false;
        if (lm.BoosterBall != null && lm.BoosterBall.BoosterType == type) return false;
        var config = LevelManager.BoosterConfigOf(type);
        if (config == null) return false;
        if (InGameMenu.Instance?.BoosterOf(type)?.CanUseFree != true)
        {
            var data = GameData.I;
            if (data == null) Log.Warn($"dev: no player record; {type} is armed without stock");
            else if ((data.GetBoosterDataSave(type)?.Amount ?? 0) <= 0)
            {
                data.AddBooster(type, 1);
                Log.Info($"dev: gave one {type}");
            }
        }
        if (lm.BoosterBall != null) lm.RemoveBooster();
        lm.SpawnBooster(config);
        return lm.BoosterBall != null;
    }
}
