using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.Presentation;

/// <summary>
/// What the boosters in play ask of the HUD's booster slots (BoosterUi) before the HUD exists:
/// whether a slot holds a free use (its charge meter is full) and spending that use. The HUD
/// points these at its slots when it is built; until then no use is free. A new world puts the
/// defaults back.
/// </summary>
public static class BoosterUiSeams
{
    /// <summary>The slot of this booster type holds a free use (BoosterUi.CanUseFree).</summary>
    public static Func<BoosterType, bool> CanUseFree;
    /// <summary>Spends the free use of the slot of this booster type (BoosterUi.UseFree).</summary>
    public static Action<BoosterType> UseFree;

    static BoosterUiSeams()
    {
        Reset();
        Scene.OnNewWorld += _ => Reset();
    }

    public static void Reset()
    {
        CanUseFree = _ => false;
        UseFree = _ => { };
    }

    /// <summary>CanUseFree, with a failing hook logged and taken as "not free".</summary>
    public static bool IsFree(BoosterType type)
    {
        try { return CanUseFree?.Invoke(type) ?? false; }
        catch (Exception e) { Log.Error($"BoosterUi.CanUseFree({type}) failed: {e.Message}"); return false; }
    }

    /// <summary>UseFree, with a failing hook logged.</summary>
    public static void SpendFree(BoosterType type)
    {
        try { UseFree?.Invoke(type); }
        catch (Exception e) { Log.Error($"BoosterUi.UseFree({type}) failed: {e.Message}"); }
    }
}
