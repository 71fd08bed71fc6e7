using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// The main menu until the level map is built: the game's name, a button that plays the
/// furthest unlocked level, and the settings. Enough to get from a second start into play.
/// </summary>
public sealed class MainMenuPlaceholder : BaseUIMenu
{
    static readonly Color4 Backdrop = new(0.18f, 0.42f, 0.62f);
    UILabel _playLabel;
    UIButton _play;

    protected override void Build()
    {
        _UILayer = eUILayer.Menu;
        ViewKit.Backdrop(Node, Backdrop);
        var title = ViewKit.Title(Node, "Zingaro", new Vector2(0, 520), 150f);
        title.Color = Color4.White;
        title.Outline = new Color4(0.1f, 0.2f, 0.4f, 0.9f);
        title.OutlineWidth = 6f;
        _play = ViewKit.Button(Node, "Play", new Vector2(0, 0), Play, size: new Vector2(620, 190), fontSize: 72f);
        _playLabel = ViewKit.LabelOf(_play);
        ViewKit.Button(Node, "Settings", new Vector2(0, -260), () => CanvasManager.Push(GlobalInfo.UISettingPopup), ButtonSkin.Blue);
    }

    public override void Init(object[] initParams)
    {
        if (_playLabel != null) _playLabel.Text = "Play " + (NextLevelIndex() + 1);
    }

    /// <summary>0-based index of the furthest unlocked level (the first when nothing is recorded).</summary>
    public static int NextLevelIndex()
    {
        var levels = GameData.I?.Data?.Levels;
        if (levels == null) return 0;
        int last = 0;
        for (int i = 0; i < levels.Count; i++) if (levels[i] != null && levels[i].IsUnlocked) last = i;
        return last;
    }

    void Play()
    {
        var lm = LevelManager.I;
        if (lm == null) { Log.Warn("main menu: no level controller to play with"); return; }
        LevelManager.PlayingMode = PlayingMode.Normal;
        lm.LevelIndex = NextLevelIndex();
        Pop();
        GameSession.StartGame();
    }

    public override void HandleSafeChoice() { }
}
