using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// Opened from the level map before a level starts, for the level the map has set on the
/// controller: "Level n", the move budget read from the level's file, the best stars saved for it,
/// and Play (which closes the map and starts the level) or Quit. The back key quits.
/// </summary>
public sealed class PrePlayPopup : SmallPopup
{
    public const string TextLevelPrefix = "Level ";
    public const string TextContentFormat = "Pop all Bubbles in {0} moves!";
    public const string TextPlay = "Play";

    static readonly Vector2 Size = new(860, 900);

    public UILabel TextLevelName, TextLevelContent;
    public UIButton ButtonQuit, ButtonPlay;
    public UIImage[] Star = new UIImage[3];

    protected override Vector2 PanelSize => Size;
    protected override string TitleText => TextLevelPrefix + "1";

    static string StarOn => NonEmpty(GameConfig.Instance?.LevelItemStarOn, PopupClips.StarOnSprite);
    static string StarBg => NonEmpty(GameConfig.Instance?.LevelItemStarBg, PopupClips.StarOffSprite);
    static string NonEmpty(string s, string fallback) => string.IsNullOrEmpty(s) ? fallback : s;

    protected override void BuildContent()
    {
        TextLevelName = Title;
        TextLevelName.Node.Name = "TextLevelName";
        TextLevelName.FontSize = 96f;

        var stars = ViewKit.Group(Content, "Stars", new Vector2(0, 150));
        Star[0] = ViewKit.Icon(stars, StarBg, new Vector2(-200, -20), new Vector2(160, 160));
        Star[1] = ViewKit.Icon(stars, StarBg, new Vector2(0, 20), new Vector2(200, 200));
        Star[2] = ViewKit.Icon(stars, StarBg, new Vector2(200, -20), new Vector2(160, 160));

        TextLevelContent = Text("", new Vector2(0, -60), 54f, 760f);
        TextLevelContent.Node.Name = "TextLevelContent";

        ButtonPlay = Button("ButtonPlay", TextPlay, new Vector2(0, -270), OnPlay, ButtonSkin.Green, new Vector2(560, 170), 76f);
        ButtonQuit = Close("ButtonQuit", OnQuit);
    }

    /// <summary>No parameters: the level is the controller's <see cref="LevelManager.LevelIndex"/>.</summary>
    public override void Init(object[] initParams)
    {
        Opened(true);
        int index = LevelManager.I?.LevelIndex ?? 0;
        int n = index + 1;
        TextLevelName.Text = TextLevelPrefix + n;
        TextLevelContent.Text = string.Format(TextContentFormat, MoveBudget(n));
        int stars = LevelEndRules.SavedStars(GameData.I, index);
        for (int i = 0; i < Star.Length; i++)
            if (Star[i] != null) Star[i].Sprite = i < stars ? StarOn : StarBg;
    }

    /// <summary>The moves level number <paramref name="n"/> gives, from its file (a broken file gives the fallback board's).</summary>
    public static int MoveBudget(int n)
    {
        var level = LevelLoader.Load(GameConfig.GetLevelMappingIndex(n));
        return GameConfig.GetLevelMappingModifier(n) * level.MoveLeft;
    }

    /// <summary>How many stars show lit.</summary>
    public int StarsShown => Star.Count(s => s != null && s.Sprite == StarOn);

    public override void HandleSafeChoice() => OnQuit();

    public void OnQuit()
    {
        if (!IsOpen) return;
        Pop();
        Sound(Settings.SoundController.I.popup_out);
    }

    public void OnPlay()
    {
        if (!IsOpen) return;
        Pop();
        LevelManager.PlayingMode = PlayingMode.Normal;
        GameSession.StartGame();
        var map = CanvasManager.GetMenu(GlobalInfo.UIMenuMain, true);
        if (map != null && map.IsOpen) map.Pop();
    }
}
