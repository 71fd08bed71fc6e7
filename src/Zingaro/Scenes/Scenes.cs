using Zingaro.Engine;

namespace Zingaro;

/// <summary>
/// Scenes the executable can open. <c>--scene NAME</c> opens one of <see cref="Registry"/>;
/// without it <see cref="Game"/> runs. A builder receives a fresh, empty scene (its camera,
/// input view and audio already set up by the host) and fills it.
///
/// The game hooks in from <see cref="RegisterGame"/>: it replaces <see cref="Game"/> with its real
/// start-up and adds its own showcases ("board", "bubbles", "easing", …) to the registry.
/// </summary>
public static class Scenes
{
    public delegate void Builder(Scene scene, LaunchOptions options);

    public static readonly Dictionary<string, Builder> Registry = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The scene that runs when no --scene is given.</summary>
    public static Builder Game = WelcomeScene.Build;

    static bool _registered;

    public static IEnumerable<string> Names => Registry.Keys.Order(StringComparer.Ordinal);

    public static Builder Find(string name) => name != null && Registry.TryGetValue(name, out var b) ? b : null;

    public static void RegisterAll()
    {
        if (_registered) return;
        _registered = true;
        Registry["text"] = TextShowcase.Build;
        Registry["shapes"] = ShapesShowcase.Build;
        Registry["sprites"] = SpritesShowcase.Build;
        Registry["easing"] = EasingShowcase.Build;
        RegisterGame();
    }

    /// <summary>
    /// Where the game plugs in. For example:
    /// <code>
    ///   Game = Zingaro.Game.Framework.GameRoot.Build;           // the real game start-up
    ///   Registry["board"] = Zingaro.Game.DevTools.BoardShowcase.Build;
    /// </code>
    /// </summary>
    static void RegisterGame()
    {
        Game = (scene, o) =>
        {
            // --replay in the window: the recorded level starts at once, seeded from the record, and the pilot plays it
            Zingaro.Game.Gameplay.ReplayRecord replay = null;
            if (o.Replay != null)
            {
                replay = Zingaro.Game.DevTools.ReplayRun.Load(o.Replay, out string error);
                if (replay == null) Log.Error("replay: " + error + "; the game starts as usual");
                else o.Level = replay.Level;
            }
            // the region gate comes first; the game is built only when it passes
            var settings = Zingaro.Game.Framework.AppSettings.Load().WithAddresses(o.RemoteConfig, o.RegionLookup, o.AdNetwork);
            Zingaro.Game.Services.RegionFilter.Open(scene, settings, () =>
            {
                Zingaro.Game.Framework.GameBootstrap.Build(scene,
                    new Zingaro.Game.Framework.BootOptions
                    {
                        StartLevel = o.Level > 0 ? o.Level : null, Seed = o.Seed, Settings = settings,
                        Notifications = Zingaro.Engine.Notifications.LocalNotifications.ForThisDesktop("Zingaro",
                            Zingaro.Game.Framework.NotifyManager.IconDirectory),
                    });
                if (replay != null)
                {
                    // the replay's level stream, and no second record of the replay itself
                    Zingaro.Game.Gameplay.LevelManager.NextLevelSeed = replay.Seed;
                    Zingaro.Game.Gameplay.LevelManager.SaveReplays = false;
                    Zingaro.Game.DevTools.ReplayPilot.Create(replay);
                }
                // --autoplay: the solver takes the shots, with a pause between them to follow its play
                else if (o.Autoplay)
                {
                    Zingaro.Game.Gameplay.LevelManager.NextLevelSeed = o.Seed ?? 1;
                    Zingaro.Game.DevTools.SolverPilot.Create(o.Seed ?? 1);
                }
            });
        };
        Registry["ui"] = (scene, o) => Zingaro.Game.Presentation.Views.UiStackDemo.Build(scene);
        Registry["bubbles"] = (scene, o) => Zingaro.Game.Gameplay.BubbleGallery.Build(scene);
        Registry["board"] = (scene, o) => Zingaro.Game.Gameplay.GameplayScene.Build(scene, Math.Max(1, o.Level) - 1);
        Registry["board-hint"] = (scene, o) =>
        {
            // the hint after the wait: the board of level N with "Hints" on (a showcase has a profile of its own)
            Zingaro.Game.Settings.SettingPopup.IsHintOn = true;
            Zingaro.Game.Gameplay.GameplayScene.Build(scene, Math.Max(1, o.Level) - 1);
        };
        Registry["board-aim"] = BoardAimShowcase.BuildAim;
        Registry["board-shot"] = BoardAimShowcase.BuildShot;
        Registry["complete"] = LevelEndShowcase.For(LevelEndShowcase.Ending.Complete);
        Registry["gift"] = LevelEndShowcase.For(LevelEndShowcase.Ending.Gift);
        Registry["outofbubbles"] = LevelEndShowcase.For(LevelEndShowcase.Ending.OutOfBubbles);
        Registry["gameover"] = LevelEndShowcase.For(LevelEndShowcase.Ending.Gameover);
        Registry["moveleft"] = LevelEndShowcase.For(LevelEndShowcase.Ending.MoveLeft);
        Registry["coinfly"] = LevelEndShowcase.For(LevelEndShowcase.Ending.CoinFly);
        Registry["map"] = MapShowcase.For(false);
        Registry["freecoin"] = MapShowcase.For(true);
        Registry["daily"] = DailyShowcase.Build;
        Registry["spin"] = SpinShowcase.Build;
        Registry["quest"] = QuestShowcase.Build;
        Registry["quest-claim"] = QuestShowcase.BuildClaim;
        Registry["challenge"] = ChallengeShowcase.For(false);
        Registry["challenge-popup"] = ChallengeShowcase.For(true);
        Registry["board-bomb"] = BoardBoosterShowcase.BuildBomb;
        Registry["board-laser"] = BoardBoosterShowcase.BuildLaser;
        Registry["pause"] = PopupShowcase.For(PopupShowcase.Shown.Pause);
        Registry["offer"] = PopupShowcase.For(PopupShowcase.Shown.Offer);
        Registry["offer-poor"] = PopupShowcase.For(PopupShowcase.Shown.OfferPoor);
        Registry["preplay"] = PopupShowcase.For(PopupShowcase.Shown.PrePlay);
        Registry["policy"] = PopupShowcase.For(PopupShowcase.Shown.Policy);
        Registry["feedback"] = PopupShowcase.For(PopupShowcase.Shown.Feedback);
        Registry["rateus"] = PopupShowcase.For(PopupShowcase.Shown.RateUs);
        Registry["nonetwork"] = PopupShowcase.For(PopupShowcase.Shown.NoNetwork);
        Registry["notify"] = PopupShowcase.For(PopupShowcase.Shown.Notify);
        Registry["advert"] = AdvertShowcase.Build;
        Registry["advert-house"] = AdvertShowcase.BuildHouse;
        Registry["comingsoon"] = PopupShowcase.For(PopupShowcase.Shown.ComingSoon);
        Registry["diskfull"] = PopupShowcase.For(PopupShowcase.Shown.DiskFull);
        Registry["settings"] = PopupShowcase.For(PopupShowcase.Shown.Settings);
        Registry["controls"] = PopupShowcase.For(PopupShowcase.Shown.Controls);
        Registry["link"] = PopupShowcase.For(PopupShowcase.Shown.Link);
        Registry["editor"] = EditorShowcase.Build;
        Registry["promo"] = PromoShowcase.Build;
        Registry["promo-fullscreen"] = PromoShowcase.BuildFullscreen;
        Registry["region-gate"] = PromoShowcase.BuildRegionGate;
        Registry["spin-locked"] = PopupShowcase.For(PopupShowcase.Shown.SpinLocked);
        Registry["level-locked"] = PopupShowcase.For(PopupShowcase.Shown.LevelLocked);
        Registry["novideo"] = PopupShowcase.For(PopupShowcase.Shown.NoVideo);
    }
}
