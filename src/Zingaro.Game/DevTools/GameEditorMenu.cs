using System.Globalization;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;
using Zingaro.Game.Settings;

namespace Zingaro.Game.DevTools;

/// <summary>
/// The testers' and designers' menu, opened from <see cref="ButtonShowEditorMenu"/> in test mode.
/// It tunes five values of the game configuration, hands out coins, unlocks levels, forces a win
/// or a nearly empty move budget, feeds the weekend quest, enables the daily bonus, and switches
/// the frame-rate counter, the video look and the log console. It keeps no state of its own:
/// every control writes straight into the configuration, the player record or the running level.
/// </summary>
public sealed class GameEditorMenu : BaseUIMenu
{
    public static readonly Vector2 PanelSize = new(1020, 1500);
    /// <summary>The panel sits high, so that the log console strip at the bottom leaves it readable.</summary>
    public static readonly Vector2 PanelCentre = new(0, 150);
    static readonly Vector2 GridButton = new(310, 96);
    static readonly Color4 StatusOk = new(0.12f, 0.45f, 0.16f);
    static readonly Color4 StatusBad = new(0.72f, 0.12f, 0.1f);

    public const string TextNotANumber = "Not a number: {0}";
    public const string TextBadLevel = "Level must be a whole number from 1 to {0}";

    // the five tuning fields, in the order Apply reads them
    public UITextField SpeedMoveOnShotInputField, ClearOnMatchSpeedInputField, DropGravityInputField, PushOnHitInputField, DragSpeedInputField;
    /// <summary>Level number for <see cref="ButtonJumpToLevel"/>.</summary>
    public UITextField LevelInputField;

    public UIButton ButtonApplyGameConfig, ButtonApplyAndUploadGameConfig, ButtonQuit, ButtonRemoveAllBall, ButtonAdd1000Coins,
        ButtonUnlockAllLevel, ButtonEnableDailyBonus, ButtonUnlockNextLevel, ButtonSetWin, Button1MoveLeft, ButtonResetQuest,
        ButtonAdd10Quest, ButtonAdd20Quest, ButtonAdd50Quest, ShowHideFPS, OnOffVideoMode, OnOffLockViewer;
    // a few more tools of the application root and the map
    public UIButton ButtonResetChallenge, ButtonSetCoin0, ButtonJumpToLevel;

    /// <summary>One line telling what the last control did, or why it refused.</summary>
    public UILabel TextStatus;
    public Node Content;

    (string name, UITextField field, Func<GameConfig, float> get, Action<GameConfig, float> set)[] _tuning;

    // ---- building -------------------------------------------------------------------------------

    protected override void Build()
    {
        // a menu (its identifier is not under "Popup/"): popups it leads to, such as the win, show above it
        _UILayer = GlobalInfo.LayerOf(UIIdentifier);
        ViewKit.Dimmer(Node, 0.55f);
        Content = ViewKit.Group(Node, "Content", PanelCentre);
        ViewKit.Panel(Content, PanelSize);
        ViewKit.Title(Content, "Editor", new Vector2(0, PanelSize.Y / 2 - 85), 68f);
        ButtonQuit = ViewKit.CloseButton(Content, ViewKit.CornerOf(PanelSize, 20f), Pop);
        ButtonQuit.Node.Name = "ButtonQuit";

        float y = PanelSize.Y / 2 - 185;
        SpeedMoveOnShotInputField = TuningRow("SpeedMoveOnShotInputField", "Shot speed", ref y);
        ClearOnMatchSpeedInputField = TuningRow("ClearOnMatchSpeedInputField", "Clear wave", ref y);
        DropGravityInputField = TuningRow("DropGravityInputField", "Drop gravity", ref y);
        PushOnHitInputField = TuningRow("PushOnHitInputField", "Push on hit", ref y);
        DragSpeedInputField = TuningRow("DragSpeedInputField", "Drag speed", ref y);
        _tuning = new (string, UITextField, Func<GameConfig, float>, Action<GameConfig, float>)[]
        {
            (nameof(GameConfig.BallMoveSpeed), SpeedMoveOnShotInputField, c => c.BallMoveSpeed, (c, v) => c.BallMoveSpeed = v),
            (nameof(GameConfig.ClearOnMatchSpeed), ClearOnMatchSpeedInputField, c => c.ClearOnMatchSpeed, (c, v) => c.ClearOnMatchSpeed = v),
            (nameof(GameConfig.DropGravity), DropGravityInputField, c => c.DropGravity, (c, v) => c.DropGravity = v),
            (nameof(GameConfig.PushOnHit), PushOnHitInputField, c => c.PushOnHit, (c, v) => c.PushOnHit = v),
            (nameof(GameConfig.DragSpeed), DragSpeedInputField, c => c.DragSpeed, (c, v) => c.DragSpeed = v),
        };

        y -= 4;
        ButtonApplyGameConfig = Pill("ButtonApplyGameConfig", "Apply", new Vector2(-235, y), () => ApplyGameConfig(), ButtonSkin.Green, new Vector2(440, 100));
        ButtonApplyAndUploadGameConfig = Pill("ButtonApplyAndUploadGameConfig", "Apply & Upload", new Vector2(235, y), () => ApplyGameConfig(), ButtonSkin.Blue, new Vector2(440, 100));
        y -= 124;

        var grid = new (string name, string text, Action click, ButtonSkin skin)[]
        {
            ("ButtonAdd1000Coins", "+1000 Coins", Add1000Coins, ButtonSkin.Green),
            ("ButtonSetCoin0", "Coins to 0", SetCoin0, ButtonSkin.Red),
            ("ButtonEnableDailyBonus", "Daily Bonus", EnableDailyBonus, ButtonSkin.Green),
            ("ButtonUnlockNextLevel", "Next Level", UnlockNextLevel, ButtonSkin.Blue),
            ("ButtonUnlockAllLevel", "Unlock All", UnlockAllLevel, ButtonSkin.Blue),
            ("ButtonSetWin", "Win", SetWin, ButtonSkin.Green),
            ("Button1MoveLeft", "2 Moves Left", OneMoveLeft, ButtonSkin.Red),
            ("ButtonRemoveAllBall", "Drop All (W)", () => RemoveAllBall(), ButtonSkin.Red),
            ("OnOffVideoMode", "Video Mode", VideoMode, ButtonSkin.Grey),
            ("ButtonResetQuest", "Reset Quest", ResetQuest, ButtonSkin.Red),
            ("ButtonResetChallenge", "Reset Challenge", ResetChallenge, ButtonSkin.Red),
            ("ButtonAdd10Quest", "Quest +1", () => AddQuest(1), ButtonSkin.Blue),
            ("ButtonAdd20Quest", "Quest +5", () => AddQuest(5), ButtonSkin.Blue),
            ("ButtonAdd50Quest", "Quest +50", () => AddQuest(50), ButtonSkin.Blue),
            ("ShowHideFPS", "FPS", ToggleFps, ButtonSkin.Grey),
            ("OnOffLockViewer", "Log Console", ToggleLogConsole, ButtonSkin.Grey),
        };
        var made = new Dictionary<string, UIButton>();
        for (int i = 0; i < grid.Length; i++)
        {
            int col = i % 3, row = i / 3;
            var (name, text, click, skin) = grid[i];
            made[name] = Pill(name, text, new Vector2((col - 1) * 326, y - row * 108), click, skin, GridButton, 36f);
        }
        ButtonAdd1000Coins = made["ButtonAdd1000Coins"]; ButtonSetCoin0 = made["ButtonSetCoin0"];
        ButtonEnableDailyBonus = made["ButtonEnableDailyBonus"]; ButtonUnlockNextLevel = made["ButtonUnlockNextLevel"];
        ButtonUnlockAllLevel = made["ButtonUnlockAllLevel"]; ButtonSetWin = made["ButtonSetWin"];
        Button1MoveLeft = made["Button1MoveLeft"]; ButtonRemoveAllBall = made["ButtonRemoveAllBall"];
        OnOffVideoMode = made["OnOffVideoMode"]; ButtonResetQuest = made["ButtonResetQuest"];
        ButtonResetChallenge = made["ButtonResetChallenge"]; ButtonAdd10Quest = made["ButtonAdd10Quest"];
        ButtonAdd20Quest = made["ButtonAdd20Quest"]; ButtonAdd50Quest = made["ButtonAdd50Quest"];
        ShowHideFPS = made["ShowHideFPS"]; OnOffLockViewer = made["OnOffLockViewer"];
        y -= ((grid.Length + 2) / 3) * 108 + 8;

        ViewKit.Label(Content, "Level", new Vector2(-330, y), 44f, ViewKit.TextColor, TextAlign.Left, 200f);
        LevelInputField = UITextField.Create(Content, "LevelInputField", new Vector2(-20, y), new Vector2(300, 84), 44f, TextFieldContent.Integer);
        LevelInputField.MaxLength = 5;
        LevelInputField.Placeholder = "1-" + GameDataSave.LevelCount;
        LevelInputField.OnSubmit += _ => JumpToLevel();
        ButtonJumpToLevel = Pill("ButtonJumpToLevel", "Go", new Vector2(300, y), () => JumpToLevel(), ButtonSkin.Green, new Vector2(220, 90), 44f);
        y -= 80;

        TextStatus = ViewKit.Label(Content, "", new Vector2(0, y), 38f, StatusOk, TextAlign.Center, PanelSize.X - 100);
        TextStatus.Node.Name = "TextStatus";
    }

    UITextField TuningRow(string name, string caption, ref float y)
    {
        ViewKit.Label(Content, caption, new Vector2(-210, y), 44f, ViewKit.TextColor, TextAlign.Left, 420f);
        var field = UITextField.Create(Content, name, new Vector2(230, y), new Vector2(360, 80), 42f, TextFieldContent.Decimal);
        field.MaxLength = 12;
        field.OnSubmit += _ => ApplyGameConfig();
        y -= 90;
        return field;
    }

    UIButton Pill(string name, string text, Vector2 position, Action onClick, ButtonSkin skin, Vector2 size, float fontSize = 46f)
    {
        var b = ViewKit.Button(Content, text, position, () => Guard(name, onClick), skin, size, fontSize);
        b.Node.Name = name;
        return b;
    }

    void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            Log.Error($"editor: {what} failed: {e}");
            Status($"{what} failed: {e.Message}", false);
        }
    }

    // ---- opening and closing --------------------------------------------------------------------

    /// <summary>No parameters. Every tuning field shows its configuration value (a point as the decimal separator).</summary>
    public override void Init(object[] initParams)
    {
        var config = GameConfig.Instance;
        foreach (var (_, field, get, _) in _tuning ?? Array.Empty<(string, UITextField, Func<GameConfig, float>, Action<GameConfig, float>)>())
            field.Text = config != null ? get(config).ToString(CultureInfo.InvariantCulture) : "";
        if (TextStatus != null) TextStatus.Text = "";
        ViewKit.PlayShow(Content);
    }

    /// <summary>The back key does nothing here; the close button closes the menu.</summary>
    public override void HandleSafeChoice() { }

    public override void Pop()
    {
        ViewKit.StopShowHide(Content);
        base.Pop();
    }

    // ---- the controls ---------------------------------------------------------------------------

    /// <summary>
    /// Reads the five fields in order into the configuration. Stops at the first field that is
    /// not a number: the fields before it are stored, that one and the rest keep their values.
    /// True when all five were stored.
    /// </summary>
    public bool ApplyGameConfig()
    {
        var config = GameConfig.Instance;
        if (config == null) { Status("There is no game configuration", false); Log.Error("editor: no GameConfig to apply to"); return false; }
        foreach (var (name, field, _, set) in _tuning)
        {
            if (!TryParseNumber(field.Text, out float value))
            {
                Log.Warn($"editor: '{field.Text}' for {name} is not a number; stopped there");
                Status(string.Format(TextNotANumber, name), false);
                return false;
            }
            set(config, value);
        }
        Log.Info($"editor: config applied (speed {config.BallMoveSpeed}, clear {config.ClearOnMatchSpeed}, gravity {config.DropGravity}, push {config.PushOnHit}, drag {config.DragSpeed})");
        Status("Config applied", true);
        return true;
    }

    /// <summary>A finite number in the invariant culture (a point as the decimal separator).</summary>
    public static bool TryParseNumber(string text, out float value)
        => float.TryParse((text ?? "").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>While a level is playing, no bubble counts as hanging from the top any more: everything falls at the next check.</summary>
    public static bool RemoveAllBall()
    {
        var lm = LevelManager.I;
        if (lm == null || !lm.IsPlaying) return false;
        foreach (var ball in lm.RootBalls) if (ball != null) ball.IsRoot = false;
        Log.Info($"editor: {lm.RootBalls.Count} anchors cleared");
        return true;
    }

    public void Add1000Coins()
    {
        var data = Record("add coins");
        if (data == null) return;
        SoundExt.PlaySound(SoundController.I.common_getcoin);
        data.CoinEarn(1000, "cheat");
        Status($"Coins: {data.Coin}", true);
    }

    public void UnlockAllLevel()
    {
        var data = Record("unlock all levels");
        if (data == null) return;
        var levels = data.Data.Levels;
        for (int i = 0; i < GameDataSave.LevelCount && i < levels.Count; i++)
        {
            if (levels[i] == null) continue;
            levels[i].IsUnlocked = true;
            levels[i].IsRewarded = true;
        }
        data.Data.MaxLevelPlayed = Math.Max(data.Data.MaxLevelPlayed, Math.Min(levels.Count, GameDataSave.LevelCount) - 1);
        data.DataChanged = true;
        MainMenu.NeedUpdate = true;
        RefreshMap();
        Status("Every level unlocked", true);
    }

    /// <summary>The last claim becomes yesterday, so the daily bonus is ready at its next check.</summary>
    public void EnableDailyBonus()
    {
        var data = Record("enable the daily bonus");
        if (data == null) return;
        data.Data.DailyBonusTime = GameData.DateText(Clock.Now.Date.AddDays(-1));
        data.DataChanged = true;
        Status("Daily bonus: last claim " + data.Data.DailyBonusTime, true);
    }

    /// <summary>Rewards and passes the last level played; it never goes past the last level.</summary>
    public void UnlockNextLevel()
    {
        var data = Record("unlock the next level");
        if (data == null) return;
        int last = Math.Clamp(data.LastLevelPlayed, 0, GameDataSave.LevelCount - 1);
        var levels = data.Data.Levels;
        if (last < levels.Count && levels[last] != null) levels[last].IsRewarded = true;
        data.UnlockNextLevel(last);
        data.LastLevelPlayed = Math.Min(last + 1, GameDataSave.LevelCount - 1);
        data.DataChanged = true;
        RefreshMap();
        Status($"Last level played: {data.LastLevelPlayed + 1}", true);
    }

    /// <summary>
    /// The typed level number becomes the last level played, with it and every level below
    /// unlocked. A text that is not a level number is refused with a message.
    /// </summary>
    public bool JumpToLevel()
    {
        string text = LevelInputField?.Text ?? "";
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)
            || number < 1 || number > GameDataSave.LevelCount)
        {
            Log.Warn($"editor: '{text}' is not a level number");
            Status(string.Format(TextBadLevel, GameDataSave.LevelCount), false);
            return false;
        }
        var data = Record("jump to a level");
        if (data == null) return false;
        int index = number - 1;
        var levels = data.Data.Levels;
        for (int i = 0; i <= index && i < levels.Count; i++)
            if (levels[i] != null) levels[i].IsUnlocked = true;
        data.Data.MaxLevelPlayed = Math.Max(data.Data.MaxLevelPlayed, index);
        data.LastLevelPlayed = index;
        data.DataChanged = true;
        var lm = LevelManager.I;
        if (lm != null && !lm.IsPlaying) lm.LevelIndex = index;
        MainMenu.NeedUpdate = true;
        RefreshMap();
        Status($"Last level played: {number}", true);
        return true;
    }

    public void SetWin()
    {
        var lm = LevelManager.I;
        if (lm == null || !lm.Node.ActiveInHierarchy) { Status("No level is running", false); return; }
        lm.CheatComplete();
        Status("Level won", true);
    }

    /// <summary>Leaves the running level two moves.</summary>
    public void OneMoveLeft()
    {
        var lm = LevelManager.I;
        if (lm == null) { Status("No level is running", false); return; }
        lm.MoveLeft = 2;
        if (lm.TextMoveLeft != null) lm.TextMoveLeft.Text = "2";
        Status("Moves left: 2", true);
    }

    public void ResetQuest()
    {
        QuestHelper.ResetQuestEditor();
        Status("Weekend quest reset", true);
    }

    public void ResetChallenge()
    {
        if (GameManager.I != null) GameManager.I.ResetChallengeData();
        else ChallengeHelper.ResetQuestEditor();
        Status("Challenge reset", true);
    }

    public void SetCoin0()
    {
        if (GameManager.I == null) { Status("There is no application root", false); return; }
        GameManager.I.SetCoin0();
        Status($"Coins: {GameData.I?.Coin ?? 0}", true);
    }

    /// <summary>Counts <paramref name="amount"/> items into the first collect block of the current weekend quest.</summary>
    public bool AddQuest(int amount)
    {
        var block = QuestHelper.EditorFirstCollectBlock();
        if (block == null)
        {
            Log.Warn("editor: there is no weekend quest with a collect block");
            Status("No weekend quest to feed", false);
            return false;
        }
        QuestHelper.Collect(block.Value.blockNumber, block.Value.color, amount);
        Status($"Quest +{amount}", true);
        return true;
    }

    public void ToggleFps()
    {
        bool shown = HUDFPS.Toggle(Scene ?? Scene.Current);
        Status(shown ? "FPS shown" : "FPS hidden", true);
    }

    public void VideoMode()
    {
        var lm = LevelManager.I;
        if (lm == null) { Status("There is no level controller", false); return; }
        lm.OnOfVideoMode();
        Status(LevelManager.IsVideoMode ? "Video mode on" : "Video mode off", true);
    }

    public void ToggleLogConsole()
    {
        var gm = GameManager.I;
        if (gm == null) { Status("There is no application root", false); return; }
        var console = gm.InGameLogConsole;
        bool show = !console.ActiveSelf;
        gm.ShowLogConsole(show);
        Status(show ? "Log console shown" : "Log console hidden", true);
    }

    // ---- helpers --------------------------------------------------------------------------------

    GameData Record(string what)
    {
        var data = GameData.I;
        if (data?.Data == null)
        {
            Log.Error($"editor: cannot {what}: there is no player record");
            Status("There is no player record", false);
        }
        return data?.Data == null ? null : data;
    }

    /// <summary>Redraws the map's level stones once (the map is made, closed, when it does not exist yet).</summary>
    static void RefreshMap()
    {
        try
        {
            var menu = MainMenu.I ?? CanvasManager.GetMenu(GlobalInfo.UIMenuMain, true) as MainMenu;
            menu?.UpdateLevel();
        }
        catch (Exception e) { Log.Error("editor: the map refresh failed: " + e.Message); }
    }

    void Status(string text, bool ok)
    {
        if (TextStatus == null) return;
        TextStatus.Text = text;
        TextStatus.Color = ok ? StatusOk : StatusBad;
    }
}
