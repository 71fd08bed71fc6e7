using Zingaro.Engine;
using Zingaro.Game.Services;

namespace Zingaro.Game.Gameplay;

// Seams of the boosters: the calls out of the booster code into the services around it.
public partial class LevelManager
{
    /// <summary>Reports the booster use ("PLAY_BOOSTER"); a failing report never stops the shot.</summary>
    static void TrackingUseBooster(int levelView, BoosterType type, LevelTrackingInfo record)
    {
        try { GameTracking.TrackingUseBooster(levelView, type, record); }
        catch (Exception e) { Log.Error("booster use report failed: " + e.Message); }
    }
}
