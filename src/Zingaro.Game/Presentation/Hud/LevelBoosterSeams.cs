using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.Presentation;

/// <summary>
/// What the booster bar asks of the level controller to arm and disarm a booster in the shooter
/// (LevelManager.SpawnBooster / RemoveBooster). The HUD points these at the controller when it
/// is built; without a HUD a press is logged and nothing is armed. A new world puts the defaults back.
/// </summary>
public static class LevelBoosterSeams
{
    public static Action<BoosterConfigItem> SpawnBooster;
    public static Action RemoveBooster;

    static LevelBoosterSeams()
    {
        Reset();
        Scene.OnNewWorld += _ => Reset();
    }

    public static void Reset()
    {
        SpawnBooster = c => Log.Warn($"booster bar: {c?.Type} pressed, but boosters cannot be armed yet");
        RemoveBooster = () => { };
    }
}
