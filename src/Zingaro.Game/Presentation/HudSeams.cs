using Zingaro.Engine;

namespace Zingaro.Game.Presentation;

/// <summary>
/// What the level flow asks of the in-game HUD. The HUD sets these when it is built; until then
/// they do nothing, so a level can run alone (headless, in tests). A new world puts the no-ops back.
/// </summary>
public static class HudSeams
{
    /// <summary>Hides the ready-go banner (ReadyGo), 1.8 s after it showed.</summary>
    public static Action HideReadyGo;
    /// <summary>Plays the pre-complete animation (OnPreComplete) when the level is won.</summary>
    public static Action OnPreComplete;
    /// <summary>Shows (true) or hides (false) the tap-to-skip button of the finishing throw (TapToSkip).</summary>
    public static Action<bool> ShowTapToSkip;
    /// <summary>Empties every booster slot's meter and ends its free use (BoosterUi.ResetItem on each).</summary>
    public static Action ResetBoosterItems;

    static HudSeams()
    {
        Reset();
        Scene.OnNewWorld += _ => Reset();
    }

    public static void Reset()
    {
        HideReadyGo = () => { };
        OnPreComplete = () => { };
        ShowTapToSkip = _ => { };
        ResetBoosterItems = () => { };
    }

    /// <summary>Runs a HUD call; a failing HUD is logged and play goes on.</summary>
    public static void Safe(Action call, string what)
    {
        try { call?.Invoke(); }
        catch (Exception e) { Log.Error($"HUD: {what} failed: {e}"); }
    }
}
