using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.DevTools;

/// <summary>What the pilots (the solver's and a replay's) make of a view that opens while they play.</summary>
static class PilotOffers
{
    /// <summary>
    /// The continue's offer at a loss: the out-of-moves popup, or the free-coin popup that comes
    /// first when the player is short of coins, but only while a level has just run out of moves.
    /// The same free-coin popup also opens on the map (the coin bar, the map's own offers), where
    /// it is a notice to tap away, not a level to give up.
    /// </summary>
    public static bool IsContinueOffer(string id)
    {
        if (id == GlobalInfo.UIOutOfBubblesPopup) return true;
        if (id != GlobalInfo.UIFreeCoinPopup) return false;
        var lm = LevelManager.I;
        return lm != null && lm.IsActiveAndEnabled && !lm.IsPlaying && lm.MoveLeft <= 0;
    }

    /// <summary>A view the pilot taps away after a moment.</summary>
    public static bool IsNotice(string id) =>
        id == GlobalInfo.UIMoveLeftPopup || id == GlobalInfo.UINewItemPopup || id == GlobalInfo.UIFreeCoinPopup;
}
