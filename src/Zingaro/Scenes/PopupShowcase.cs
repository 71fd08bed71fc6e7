/*
 * Boots the whole game and then puts one chosen popup on screen. For turns a Shown value into a
 * scene builder; that builder starts the game and adds a Driver, whose Update checks the game's
 * state each frame until the popup can be pushed, then does nothing more. Pause and the two offers
 * need a level in play, so the boot is given a start level for them; the rest wait until the
 * loading screen has gone and are pushed over the main menu.
 */
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;

namespace Zingaro;

/// <summary>
/// The whole game with one popup pushed on top, to look at it: "pause" and "offer" over level
/// --level N once it can be played (the offer is for the Bomb, with coins enough unless
/// "offer-poor"), the others over the main menu once the loading screen has gone ("preplay" for
/// level N, "policy", "feedback", "rateus", "nonetwork", "notify", "comingsoon",
/// "spin-locked", "level-locked", "novideo", "settings", "controls", "link").
/// </summary>
public static class PopupShowcase
{
    public enum Shown { Pause, Offer, OfferPoor, PrePlay, Policy, Feedback, RateUs, NoNetwork, Notify, ComingSoon, SpinLocked, LevelLocked, NoVideo, DiskFull, Settings, Controls, Link }

    static bool OverLevel(Shown s) => s is Shown.Pause or Shown.Offer or Shown.OfferPoor;

    /// <summary>
    /// Builds nothing when called: it returns a closure, so the registry can hold one for each
    /// popup and the game starts only when that scene is opened.
    /// </summary>
    public static Scenes.Builder For(Shown shown) => (scene, o) =>
    {
        // Levels count from 1 here, so a --level of 0 or below becomes 1.
        int level = Math.Max(1, o.Level);
        GameBootstrap.Build(scene, new BootOptions { StartLevel = OverLevel(shown) ? level : null, Seed = o.Seed });
        var d = new Node("PopupDriver").AddComponent<Driver>();
        d.What = shown;
        d.Level = level;
    };

    sealed class Driver : Behaviour
    {
        public Shown What;
        public int Level;
        bool _done;

        protected override void Update()
        {
            if (_done) return;
            var lm = LevelManager.I;
            var data = GameData.I;
            if (OverLevel(What))
            {
                // Returning with _done still false makes the next frame try again.
                if (lm == null || !lm.CanPlay || !lm.IsPlaying) return;
                _done = true;
                if (What == Shown.Pause)
                {
                    // Play is halted before the popup goes up, and only after the wait above has
                    // seen it running.
                    lm.IsPlaying = false;
                    CanvasManager.Push(GlobalInfo.UIPausePopup, null);
                    return;
                }
                // The amount is the target less the present balance: with 250 coins, Offer passes
                // 650 and OfferPoor passes -130. If data is null the argument is not evaluated
                // either.
                data?.CoinEarn((What == Shown.Offer ? 900 : 120) - data.Coin, "showcase");
                var bomb = GameConfig.Instance?.BoosterConfig?.GetBoosterConfigItem(BoosterType.Bomb);
                CanvasManager.Push(GlobalInfo.UISellBoosterPopup, new object[] { bomb, null });
                return;
            }

            if (GameManager.I == null || !GameManager.I.mInited || CanvasManager.IsSpecificUIShown(GlobalInfo.UILoading) != null) return;
            _done = true;
            if (lm != null && lm.Node.ActiveSelf) GameSession.StopGame(); // a first launch went straight into level 1
            if (CanvasManager.IsSpecificUIShown(GlobalInfo.UIMenuMain) == null) CanvasManager.Push(GlobalInfo.UIMenuMain, null);
            // The policy popup may already be up by now: it is popped for the other showcases, and
            // for Policy it is pushed only when absent, so that it is not stacked twice.
            if (What != Shown.Policy) CanvasManager.IsSpecificUIShown(GlobalInfo.UIPolicyPopup)?.Pop();
            else if (CanvasManager.IsSpecificUIShown(GlobalInfo.UIPolicyPopup) == null) CanvasManager.Push(GlobalInfo.UIPolicyPopup, null);
            // LevelIndex counts from 0, so level 1 is index 0. It is set before the switch so that
            // a popup pushed there finds the chosen level.
            if (lm != null) lm.LevelIndex = Level - 1;
            // Policy has no case because it was dealt with above, and the popups over a level have
            // already returned.
            switch (What)
            {
                case Shown.PrePlay: CanvasManager.Push(GlobalInfo.UIPrePlayPopup, null); break;
                case Shown.Feedback: CanvasManager.Push(GlobalInfo.UIFeedBackPopup, null); break;
                case Shown.RateUs: CanvasManager.Push(GlobalInfo.UIRateUsPopup, null); break;
                case Shown.NoNetwork: CanvasManager.Push(GlobalInfo.UINoNetworkPopup, null); break;
                case Shown.Notify: CanvasManager.Push(GlobalInfo.UINeverMissOutPopup, null); break;
                case Shown.ComingSoon: CanvasManager.Push(GlobalInfo.UIComingSoonPopup, null); break;
                case Shown.SpinLocked: CanvasManager.Push(GlobalInfo.UICasinoUnlockPopup, null); break;
                case Shown.LevelLocked: CanvasManager.Push(GlobalInfo.UIUnlockPreviousLevelPopup, null); break;
                case Shown.NoVideo: CanvasManager.Push(GlobalInfo.UINotifyAdsPopup, null); break;
                case Shown.DiskFull: CanvasManager.Push(GlobalInfo.UIDiskFullPopup, null); break;
                case Shown.Settings: CanvasManager.Push(GlobalInfo.UISettingPopup, null); break;
                case Shown.Controls: CanvasManager.Push(GlobalInfo.UIControlsPopup, null); break;
                case Shown.Link:
                    CanvasManager.Push(GlobalInfo.UILinkPopup, new object[] { (GameManager.I?.Settings ?? AppSettings.Defaults).PrivacyPolicyAddress });
                    break;
            }
        }
    }
}
