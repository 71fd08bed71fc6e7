using Zingaro.Engine;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Settings;

namespace Zingaro.Game.DevTools;

/// <summary>
/// Test-mode shortcuts beside the HUD's booster bar: keys 1, 2, 3, 4 arm the Bomb, Rainbow,
/// Thunder and Laser, key 0 cancels. They answer only while the developer test mode is on, and a
/// booster is armed only while the board is idle and play is on. A booster armed this way costs
/// nothing: the saved stock and the free uses are left as they are.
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
        if (input == null || !SettingPopup.IsTestMode) return;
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
        if (lm.BoosterBall != null) lm.RemoveBooster();
        lm.SpawnBooster(config);
        if (lm.BoosterBall == null) return false;
        lm.DevFreeBooster = true;
        Log.Info($"dev: {type} armed");
        return true;
    }
}
