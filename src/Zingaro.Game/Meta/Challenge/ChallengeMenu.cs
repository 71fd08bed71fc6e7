/*
 * Shows the week's five challenge levels as a path and starts the one that is open for play. Build
 * creates the path and its ChallengeLevelItem objects; Init loads the saved states into them and
 * starts the countdown. A tap reaches OnItem, which checks the item's state, opens the challenge
 * popup and starts the game from that popup's result callback. The states live in ChallengeHelper,
 * and the items hold only what the last Init showed, so a changed state appears here after Init
 * runs again.
 */
using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Meta;

/// <summary>
/// The week's challenge chain: five level items on a winding path, the time left until the week
/// closes, a settings and a back button. Only the item marked to play next (state UNLOCK) can be
/// tapped; it opens the challenge popup and, on Play, starts that level in challenge mode.
/// </summary>
public sealed class ChallengeMenu : BaseUIMenu
{
    public const string TextTitle = "Challenge";
    public const string IndicatorSprite = "ui/hand";
    /// <summary>
    /// Centres of the level items, from the bottom of the path to the top. Build reads one entry
    /// per item, so there must be at least ChallengeHelper.LevelCount of them.
    /// </summary>
    public static readonly Vector2[] ItemPositions =
    {
        new(-220, -560), new(200, -300), new(-200, -40), new(220, 220), new(0, 480),
    };

    public UIButton ButtonSetting, ButtonBack;
    public UILabel TextTime;
    public readonly ChallengeLevelItem[] Items = new ChallengeLevelItem[ChallengeHelper.LevelCount];
    Routine _countdown;

    protected override void Build()
    {
        _UILayer = eUILayer.Menu;
        ViewKit.Backdrop(Node, new Color4(0.16f, 0.22f, 0.45f, 1f));
        var top = ViewKit.Group(Node, "Top", new Vector2(0, 800));
        ViewKit.Title(top, TextTitle, Vector2.Zero, 96f);
        TextTime = ViewKit.Label(top, "00:00:00", new Vector2(0, -110), 54f, Color4.White);
        TextTime.Node.Name = "TextTime";
        ButtonBack = ViewKit.IconButton(top, "ui/arrow", new Vector2(-440, 0), new Vector2(120, 120), OnBack);
        ButtonBack.Node.Name = "ButtonBack";
        ButtonBack.Node.LocalRotation = -90f; // the arrow picture points down
        ButtonSetting = ViewKit.IconButton(top, "ui/setting", new Vector2(440, 0), new Vector2(120, 120), OnSetting);
        ButtonSetting.Node.Name = "ButtonSetting";

        var path = ViewKit.Group(Node, "Path");
        // Three dots at a quarter, half and three quarters of each gap between neighbours. Between
        // (-220, -560) and (200, -300) they fall at (-115, -495), (-10, -430) and (95, -365).
        for (int i = 0; i < ItemPositions.Length - 1; i++)
        {
            for (int k = 1; k < 4; k++)
                ViewKit.Icon(path, "map/dot", Vector2.Lerp(ItemPositions[i], ItemPositions[i + 1], k / 4f), new Vector2(28, 28));
        }
        for (int i = 0; i < Items.Length; i++)
        {
            // A copy per pass is needed: lambdas that captured i would share one variable and all
            // report its final value.
            int position = i;
            Items[i] = new ChallengeLevelItem(path, position, ItemPositions[i], () => OnItem(position));
        }
    }

    /// <summary>
    /// Opens the first level if it is still locked, then shows the states. A failure while reading
    /// or saving them is logged, and the countdown starts regardless.
    /// </summary>
    public override void Init(object[] initParams)
    {
        try
        {
            var levels = ChallengeHelper.GetWeekdaysLevels();
            // Only a locked first level is changed, so progress already saved for it is not
            // overwritten.
            if (levels.Count > 0 && levels[0].Value == ChallengeHelper.LOCK)
                ChallengeHelper.SaveWeekdaysQuestLevelInfo(0, ChallengeHelper.UNLOCK);
            // Read again so that the items show the state just saved; positions beyond the end of
            // the list appear locked.
            levels = ChallengeHelper.GetWeekdaysLevels();
            for (int i = 0; i < Items.Length; i++)
                Items[i].Show(i < levels.Count ? levels[i].Value : ChallengeHelper.LOCK);
        }
        catch (Exception e) { Log.Error($"challenge menu: showing the chain failed: {e}"); }
        _countdown?.Stop();
        _countdown = StartRoutine(Countdown());
    }

    IEnumerator Countdown()
    {
        while (true)
        {
            var left = ChallengeHelper.GetWeekdaysEndDate() - Clock.Now;
            TextTime.Text = MainMenu.CountdownText(left);
            // The end is recognised by the text itself, so this literal must match what
            // MainMenu.CountdownText returns for no time left; otherwise the loop would keep
            // running.
            if (TextTime.Text == "00:00:00") yield break;
            yield return Wait.RealSeconds(1f);
        }
    }

    /// <summary>
    /// Does nothing unless the item is in state UNLOCK and its level can be found. The chosen index
    /// is stored before the popup opens, but the mode and the level are set only once the player
    /// picks Play.
    /// </summary>
    public void OnItem(int position)
    {
        if (!IsOpen || Items[position].State != ChallengeHelper.UNLOCK) return;
        var level = ChallengeHelper.GetLevel(position);
        if (level == null) return;
        var lm = LevelManager.I;
        if (lm != null) lm.ChallengeLevelIndex = position;
        var map = new Dictionary<string, object>
        {
            ["type"] = CHALLENGE_TYPE.PLAY,
            ["level"] = level,
            ["levelIndex"] = position,
        };
        // Any result but PLAY leaves the menu as it is. Mode and level are set before StartGame,
        // which takes no arguments and so cannot be told them directly.
        Action<CHALLENGE_RESULT> onResult = result =>
        {
            if (result != CHALLENGE_RESULT.PLAY) return;
            LevelManager.PlayingMode = PlayingMode.Challenge;
            if (IsOpen) Pop();
            if (LevelManager.I != null) LevelManager.I.Level = level;
            GameSession.StartGame();
        };
        CanvasManager.Push(GlobalInfo.ChallengePopup, new object[] { map, onResult });
    }

    public override void HandleSafeChoice() => OnBack();

    /// <summary>
    /// The menu closes itself before pushing the main menu; the IsOpen test makes a second tap
    /// harmless once it has closed.
    /// </summary>
    public void OnBack()
    {
        if (!IsOpen) return;
        Click();
        Pop();
        CanvasManager.Push(GlobalInfo.UIMenuMain);
    }

    void OnSetting()
    {
        Click();
        CanvasManager.Push(GlobalInfo.UISettingPopup);
    }

    /// <summary>
    /// A failing sound, or a missing sound controller, is logged here so that the button's real
    /// action still follows.
    /// </summary>
    static void Click()
    {
        try { SoundExt.PlaySound(SoundController.I.common_button); }
        catch (Exception e) { Log.Error("challenge menu sound failed: " + e.Message); }
    }

    public override void Pop()
    {
        _countdown?.Stop();
        _countdown = null;
        base.Pop();
    }
}

/// <summary>One level of the chain on the challenge menu: its background, label and "play next" indicator.</summary>
public sealed class ChallengeLevelItem
{
    public readonly int Position;
    public readonly UIButton Button;
    public readonly UIImage Background, Indicator;
    public readonly UILabel Label;
    /// <summary>
    /// Written only by Show; OnItem reads it to decide whether a tap counts.
    /// </summary>
    public int State { get; private set; }

    public ChallengeLevelItem(Node parent, int position, Vector2 at, Action onClick)
    {
        Position = position;
        // Positions count from 0 while names and labels count from 1: position 0 becomes "Item1"
        // with the label "1".
        var node = ViewKit.Group(parent, "Item" + (position + 1), at);
        Button = ViewKit.IconButton(node, LevelItem.LockedSprite, Vector2.Zero, LevelItem.NodeSize * 1.3f, onClick);
        Button.Node.Name = "Button";
        // This is the button's own image, so changing its sprite in Show changes the look of the
        // button itself.
        Background = Button.Node.GetComponent<UIImage>();
        Label = ViewKit.Label(node, (position + 1).ToString(), new Vector2(0, 4), 72f, Color4.White);
        Label.Outline = ViewKit.ButtonTextOutline; Label.OutlineWidth = 4f;
        Indicator = ViewKit.Icon(node, ChallengeMenu.IndicatorSprite, new Vector2(0, 150), new Vector2(90, 90));
        Indicator.Node.SetActive(false);
    }

    /// <summary>
    /// LOCK alone gets the locked picture, and UNLOCK alone gets the hand. Any other state
    /// therefore looks open but has no hand, and OnItem ignores taps on it.
    /// </summary>
    public void Show(int state)
    {
        State = state;
        Background.Sprite = state != ChallengeHelper.LOCK ? LevelItem.UnlockedSprites[0] : LevelItem.LockedSprite;
        Indicator.Node.SetActive(state == ChallengeHelper.UNLOCK);
    }
}
