using Zingaro.Engine;
using Zingaro.Game.DevTools;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Settings;

namespace Zingaro;

/// <summary>
/// The whole game in test mode with the editor menu open: over the main menu once the loading
/// screen has gone, or over level --level N once it can be played. Test mode is switched on in
/// the data directory used (pass --data-dir to keep it away from a real profile).
/// </summary>
public static class EditorShowcase
{
    public static void Build(Scene scene, LaunchOptions o)
    {
        SettingPopup.IsTestMode = true;
        int level = o.Level;
        GameBootstrap.Build(scene, new BootOptions { StartLevel = level > 0 ? level : null, Seed = o.Seed });
        new Node("EditorDriver").AddComponent<Driver>().OverLevel = level > 0;
    }

    sealed class Driver : Behaviour
    {
        public bool OverLevel;
        bool _done;

        protected override void Update()
        {
            if (_done) return;
            var lm = LevelManager.I;
            if (OverLevel)
            {
                if (lm == null || !lm.CanPlay || !lm.IsPlaying) return;
            }
            else
            {
                if (GameManager.I == null || !GameManager.I.mInited || CanvasManager.IsSpecificUIShown(GlobalInfo.UILoading) != null) return;
                if (lm != null && lm.Node.ActiveSelf) GameSession.StopGame(); // a first launch went straight into level 1
                if (CanvasManager.IsSpecificUIShown(GlobalInfo.UIMenuMain) == null) CanvasManager.Push(GlobalInfo.UIMenuMain, null);
                CanvasManager.IsSpecificUIShown(GlobalInfo.UIPolicyPopup)?.Pop();
            }
            _done = true;
            Log.Info("editor showcase: opening the editor menu");
            Scene.FindObjectOfType<ButtonShowEditorMenu>()?.Open();
        }
    }
}
