using System.Globalization;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Presentation;

/// <summary>
/// The HUD of a level in play: the top panel (pause, score, the three-star bar, moves), the
/// booster bar under the board on both sides of the shooter, the banners, the combo label, the
/// quest notice, the extra-moves offer and the skip button of the finishing throw.
///
/// It is not a stack view: it is built once under the canvas's Menu layer (below every menu and
/// popup), shows itself when a level is loaded and hides when the level controller stops. It
/// listens to the controller's events and calls back into it when a control is pressed; the star
/// count (<see cref="LevelManager.NumStars"/>) and the booster meters are its own.
/// </summary>
public class InGameMenu : BaseUIMenu
{
    public const string Identifier = "InGameMenu";
    public static InGameMenu Instance;
    static InGameMenu() => Scene.OnNewWorld += _ => Instance = null;

    // ---- layout (canvas units: 1080 × 1920, origin at the centre, y up) ----------------------
    // The board's top edge is at world y 8.3 (canvas ≈ 815): the top panel lives above it. The
    // shooter sits at canvas (0, −746) and the next bubble at (−167, −805); the booster bar takes
    // the bottom strip, two buttons on each side, clear of both.
    public const float TopPanelY = 888f;
    public const float TopPanelHeight = 136f;
    public const float BarWidth = 540f;
    public const float BarHeight = 40f;
    public static readonly Vector2 BarCentre = new(-10f, 858f);
    public const float BoosterRowY = -884f;
    public static readonly float[] BoosterX = { -452f, -312f, 312f, 452f };

    // ---- fields ------------------------------------------------------------------------------
    public UIButton ButtonGet3Move;
    public ClipPlayer TopPanelAnimation;
    public UIButton ButtonPause;
    public Node ReadyGo, PreComplete, BubbleDropText, BeamShotText;
    public UILabel TextScore;
    public UIImage StarProgress;
    public List<UIImage> Stars = new();
    public List<bool> StarState = new() { false, false, false };
    public List<float> StarFillAmount = new() { 0f, 0f, 1f };
    public string OnStarSprite = "ui/star_on", OffStarSprite = "ui/star_off";
    public Node BoosterGroup;
    public UIButton ButtonCancel;
    public Node TapToSkip;
    public UIButton ButtonTapToSkip;
    public UILabel ComboText;
    public ClipPlayer ComboAnim;
    public ClipPlayer questNotifyAnimation;
    public UILabel TextQuestNotifyValue;
    public UIImage ImgQuestNotifyIcon;
    public List<BoosterUi> Boosters = new();
    public BoosterUi currentBoosterUi;
    public float _targetStarFillAmount;
    public bool _isStarProgressRunning;
    public Node BottomPanel;
    public Vector3 MaxHeight = new(0f, -6.4f, 0f);
    public float DistanceFormBottom = 3f;
    /// <summary>The moves label; handed to the controller, which writes it.</summary>
    public UILabel TextMoveLeft;

    Node _topPanel, _starMarkers;
    readonly Dictionary<Node, ClipPlayer> _banners = new();
    bool _hudStarted;

    /// <summary>Builds the HUD under the canvas's Menu layer (or the given parent), hidden until a level loads.</summary>
    public static InGameMenu Create(Node parent = null)
    {
        parent ??= CanvasManager.GetLayerContainer(eUILayer.Menu) ?? Scene.Current?.UiRoot;
        if (parent == null) { Log.Error("InGameMenu: no canvas to build on"); return null; }
        var n = new Node("InGameMenu", parent);
        n.SetActive(false);
        var menu = n.AddComponent<InGameMenu>();
        menu.UIIdentifier = Identifier;
        menu.RunBuild();
        n.SetAsFirstSibling(); // under every menu of the layer
        return menu;
    }

    // ---- building ----------------------------------------------------------------------------

    protected override void Build()
    {
        Instance = this;
        _UILayer = eUILayer.Menu;
        var root = Node;
        if (root.GetComponent<UIArea>() == null) root.AddComponent<UIArea>().Stretch();

        BuildTopPanel(root);
        BuildBottom(root);
        BuildBanners(root);

        // events: the controller's and the quest notice for the HUD's whole life
        LevelManager.OnScoreChanged += OnScoreChanged;
        LevelManager.OnLevelLoaded += OnLevelLoaded;
        LevelManager.OnShotBooster += OnShotBooster;
        QuestHelper.OnCollect += OnQuestCollect;
    }

    void BuildTopPanel(Node root)
    {
        _topPanel = new Node("TopPanel", root) { LocalPosition = new Vector2(0, TopPanelY) };
        var bg = new Node("Bg", _topPanel).AddComponent<UIImage>();
        bg.Sprite = "ui/panel";
        bg.SliceBorder = 40f;
        bg.Size = new Vector2(1070f, TopPanelHeight);
        bg.Color = new Color4(1f, 1f, 1f, 0.94f);
        TopPanelAnimation = _topPanel.AddComponent<ClipPlayer>();
        TopPanelAnimation.Add("Show", 0.25f, n => n.TweenLocalMoveY(TopPanelY, 0.25f).SetEase(Ease.OutQuad))
                         .Add("Hide", 0.25f, n => n.TweenLocalMoveY(TopPanelY + TopPanelHeight + 20f, 0.25f).SetEase(Ease.InQuad));

        ButtonPause = NewImage(_topPanel, "ButtonPause", "ui/pause", new Vector2(-462, 0), new Vector2(104)).Node.AddComponent<UIButton>();
        ButtonPause.Node.AddComponent<UIButtonScaleOnTouch>();

        TextScore = NewLabel(_topPanel, "TextScore", "0", new Vector2(-10, 32), 52f, new Color4(1f, 0.97f, 0.86f, 1f));
        TextScore.Outline = new Color4(0.3f, 0.15f, 0.05f, 1f);
        TextScore.OutlineWidth = 5f;
        TextScore.Size = new Vector2(500, 64);

        var barPos = BarCentre - new Vector2(0, TopPanelY);
        var barBg = NewImage(_topPanel, "StarBar", "ui/bar_bg", barPos, new Vector2(BarWidth, BarHeight));
        barBg.SliceBorder = 18f;
        barBg.RaycastTarget = false;
        StarProgress = NewImage(_topPanel, "StarProgress", "ui/bar_fill", barPos, new Vector2(BarWidth, BarHeight));
        StarProgress.SliceBorder = 18f;
        StarProgress.Fill = FillMethod.Horizontal;
        StarProgress.FillAmount = 0f;
        StarProgress.RaycastTarget = false;
        // markers sit on the bar, measured from its left end
        _starMarkers = new Node("Stars", _topPanel) { LocalPosition = barPos - new Vector2(BarWidth / 2f, 0) };
        for (int i = 0; i < 3; i++)
        {
            var star = NewImage(_starMarkers, "Star" + (i + 1), OffStarSprite, Vector2.Zero, new Vector2(66));
            star.RaycastTarget = false;
            var clip = star.Node.AddComponent<ClipPlayer>();
            var img = star;
            clip.Add("Star On", 0.4f, n =>
            {
                img.Sprite = OnStarSprite;
                n.LocalScale = Vector2.One;
                n.TweenScale(1.2f, 0.2f).SetLoops(2, LoopType.Yoyo);
            }).Add("Star Off", 0f, n =>
            {
                img.Sprite = OffStarSprite;
                n.LocalScale = Vector2.One;
            });
            Stars.Add(star);
        }

        var moves = NewImage(_topPanel, "Moves", "ui/circle", new Vector2(444, 0), new Vector2(124));
        moves.Color = new Color4(0.2f, 0.24f, 0.5f, 0.92f);
        moves.RaycastTarget = false;
        TextMoveLeft = NewLabel(moves.Node, "TextMoveLeft", "0", new Vector2(0, 10), 54f, Color4.White);
        TextMoveLeft.Outline = new Color4(0f, 0f, 0f, 0.5f);
        TextMoveLeft.OutlineWidth = 4f;
        NewLabel(moves.Node, "Caption", "moves", new Vector2(0, -34), 24f, new Color4(0.8f, 0.86f, 1f, 1f));
    }

    void BuildBottom(Node root)
    {
        BoosterGroup = new Node("BoosterGroup", root);
        for (int i = 0; i < 4; i++)
        {
            var b = BaseUIComp.Create<BoosterUi>(BoosterGroup, "Booster" + i, new Vector2(BoosterX[i], BoosterRowY));
            Boosters.Add(b);
        }

        ButtonCancel = ViewKit.Button(root, "Cancel", new Vector2(382, BoosterRowY), OnButtonCancelClicked, ButtonSkin.Red, new Vector2(260, 104), 46f);
        ButtonCancel.Node.Name = "ButtonCancel";
        ButtonCancel.Node.AddComponent<UIButtonScaleOnTouch>();
        ButtonCancel.Node.SetActive(false);

        ButtonGet3Move = ViewKit.Button(root, "+3 Moves", new Vector2(330, -700), OnGet3Move, ButtonSkin.Green, new Vector2(270, 100), 44f);
        ButtonGet3Move.Node.Name = "ButtonGet3Move";
        ButtonGet3Move.Node.AddComponent<UIButtonScaleOnTouch>();
        ButtonGet3Move.Node.AddComponent<NotificationEffect>().ScaleTo = new Vector3(1.08f, 1.08f, 1f);
        ButtonGet3Move.Node.SetActive(false);

        // the whole screen is the skip button while the finishing throw runs
        TapToSkip = new Node("TapToSkip", root);
        var catcher = TapToSkip.AddComponent<UIRect>();
        catcher.Size = UIArea.FullCanvas;
        catcher.Color = new Color4(0, 0, 0, 0);
        ButtonTapToSkip = TapToSkip.AddComponent<UIButton>();
        ButtonTapToSkip.PressScale = 1f;
        var skip = NewLabel(TapToSkip, "Label", "Tap to skip", new Vector2(0, -560), 50f, Color4.White);
        skip.Outline = new Color4(0f, 0f, 0f, 0.6f);
        skip.OutlineWidth = 4f;
        skip.Node.AddComponent<NotificationEffect>().ScaleTo = new Vector3(1.1f, 1.1f, 1f);
        TapToSkip.SetActive(false);

        ComboText = NewLabel(root, "ComboText", "", new Vector2(-330, -600), 54f, new Color4(1f, 0.9f, 0.3f, 1f));
        ComboText.Outline = new Color4(0.45f, 0.12f, 0.05f, 1f);
        ComboText.OutlineWidth = 5f;
        ComboText.Size = new Vector2(320, 140);
        ComboAnim = ComboText.Node.AddComponent<ClipPlayer>();
        var combo = ComboText;
        ComboAnim.Add("Normal", 0f, n =>
        {
            n.LocalScale = Vector2.One;
            combo.Color = combo.Color.WithAlpha(0f);
        }).Add("Show", 1.2f, n =>
        {
            Scene?.Tweens.Kill(combo);
            combo.Color = combo.Color.WithAlpha(1f);
            n.LocalScale = new Vector2(0.4f);
            n.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
            combo.TweenAlpha(0f, 0.4f).SetDelay(0.8f);
        });

        var quest = new Node("QuestNotify", root) { LocalPosition = new Vector2(330, -580) };
        ImgQuestNotifyIcon = NewImage(quest, "Icon", "ui/gift", new Vector2(-46, 0), new Vector2(72));
        ImgQuestNotifyIcon.RaycastTarget = false;
        TextQuestNotifyValue = NewLabel(quest, "Value", "+0", new Vector2(36, 0), 48f, Color4.White);
        TextQuestNotifyValue.Outline = new Color4(0f, 0f, 0f, 0.6f);
        TextQuestNotifyValue.OutlineWidth = 4f;
        questNotifyAnimation = quest.AddComponent<ClipPlayer>();
        questNotifyAnimation.Add("Show", 1.2f, n =>
        {
            n.LocalScale = new Vector2(0.5f);
            n.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
        }, () => quest.LocalScale = Vector2.Zero);
        questNotifyAnimation.DefaultState = "Show";
        quest.LocalScale = Vector2.Zero;
        questNotifyAnimation.Enabled = false;
    }

    void BuildBanners(Node root)
    {
        ReadyGo = Banner(root, "ReadyGo", "Ready? Go!", new Color4(1f, 0.95f, 0.5f, 1f), 1.8f, hideAtEnd: false);
        PreComplete = Banner(root, "PreComplete", "Level cleared!", new Color4(0.6f, 1f, 0.55f, 1f), 1.6f, hideAtEnd: true);
        BubbleDropText = Banner(root, "BubbleDropText", "Bomb charged!", new Color4(1f, 0.7f, 0.35f, 1f), 1.3f, hideAtEnd: true);
        BeamShotText = Banner(root, "BeamShotText", "Laser charged!", new Color4(0.5f, 0.9f, 1f, 1f), 1.3f, hideAtEnd: true);
    }

    Node Banner(Node root, string name, string text, Color4 color, float length, bool hideAtEnd)
    {
        var n = new Node(name, root) { LocalPosition = new Vector2(0, 120) };
        var label = NewLabel(n, "Text", text, Vector2.Zero, 96f, color);
        label.Outline = new Color4(0.15f, 0.08f, 0.2f, 1f);
        label.OutlineWidth = 8f;
        label.Size = new Vector2(1000, 130);
        var hide = hideAtEnd ? n.AddComponent<AutoDisableWhenFinishAnim>() : null;
        var clip = n.AddComponent<ClipPlayer>();
        clip.Add("Show", length, t =>
        {
            Scene?.Tweens.Kill(label);
            label.Color = color;
            t.LocalScale = new Vector2(0.2f);
            t.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
            label.TweenAlpha(0f, 0.3f).SetDelay(length - 0.3f);
        }, hide == null ? null : hide.HideObj);
        _banners[n] = clip;
        n.SetActive(false);
        return n;
    }

    static UIImage NewImage(Node parent, string name, string sprite, Vector2 at, Vector2 size)
    {
        var img = new Node(name, parent) { LocalPosition = at }.AddComponent<UIImage>();
        img.Sprite = sprite;
        img.Size = size;
        return img;
    }

    static UILabel NewLabel(Node parent, string name, string text, Vector2 at, float size, Color4 color)
    {
        var l = new Node(name, parent) { LocalPosition = at }.AddComponent<UILabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Size = new Vector2(300, size * 1.3f);
        return l;
    }

    // ---- start (once, before the first frame or the first level) ------------------------------

    protected override void Start() => EnsureStarted();

    void EnsureStarted()
    {
        if (_hudStarted) return;
        _hudStarted = true;
        UpdateBottomPosition();
        ButtonPause.OnClick += OnPausePressed;
        ButtonTapToSkip.OnClick += () => LevelManager.I?.OnSkipFinish();
        var configs = GameConfig.Instance?.BoosterConfig?.Boosters;
        var saved = GameData.I?.Data?.Boosters;
        for (int i = 0; i < Boosters.Count; i++)
        {
            var config = configs != null && i < configs.Count ? configs[i] : null;
            if (config == null)
            {
                Log.Error($"HUD: no booster catalogue entry {i}; its button stays hidden");
                Boosters[i].Node.SetActive(false);
                continue;
            }
            int amount = saved != null && i < saved.Count && saved[i] != null ? saved[i].Amount : 0;
            Boosters[i].OnPressed = OnBoosterPressed;
            Boosters[i].Setup(config, amount);
        }
        GameData.OnBoosterChanged += OnBoosterChanged;
        if (LevelManager.I != null) LevelManager.I.TextMoveLeft = TextMoveLeft;
    }

    protected override void OnEnable() => LevelManager.OnReady += OnReady;
    protected override void OnDisable() => LevelManager.OnReady -= OnReady;

    /// <summary>The booster button of a type, or null.</summary>
    public BoosterUi BoosterOf(BoosterType type)
    {
        foreach (var b in Boosters) if (b.Type == type && b.Config != null) return b;
        return null;
    }

    /// <summary>Places the shooter panel a little above the bottom of the view, never above <see cref="MaxHeight"/>.</summary>
    public void UpdateBottomPosition()
    {
        var panel = BottomPanel ?? LevelManager.I?.BottomPanel;
        var cam = Scene?.Camera;
        if (panel == null || cam == null) return;
        float h = cam.OrthographicSize;
        panel.Position = new Vector2(0f, MathF.Min(MaxHeight.Y, -(h - DistanceFormBottom)));
    }

    // ---- per frame -----------------------------------------------------------------------------

    protected override void Update()
    {
        var lm = LevelManager.I;
        if (lm == null || lm.Node == null || !lm.Node.ActiveInHierarchy)
        {
            // the level stopped: the HUD goes with it
            Node.SetActive(false);
            return;
        }
        UpdateKeys(lm);
        if (!_isStarProgressRunning) return;
        float fill = StarProgress.FillAmount;
        float target = _targetStarFillAmount;
        fill += (target - fill) * Math.Min(1f, Time.deltaTime * 5f);
        if (MathF.Abs(fill - target) <= 0.02f) { fill = target; _isStarProgressRunning = false; }
        StarProgress.FillAmount = fill;
    }

    // ---- events --------------------------------------------------------------------------------

    void OnLevelLoaded()
    {
        var lm = LevelManager.I;
        if (!Node.ActiveSelf) Node.SetActive(true);
        EnsureStarted();
        if (lm != null) lm.TextMoveLeft = TextMoveLeft;
        lm?.ShowMoveLeft();
        // 1
        questNotifyAnimation.Enabled = false;
        questNotifyAnimation.Node.LocalScale = Vector2.Zero;
        TextScore.Text = "0";
        ComboAnim.Play("Normal");
        BoosterGroup.SetActive(true);
        ButtonCancel.Node.SetActive(false);
        TapToSkip.SetActive(false);
        ButtonGet3Move.Node.SetActive(false);
        currentBoosterUi = null;
        TopPanelAnimation.Play("Show");
        foreach (var banner in _banners.Keys) banner.SetActive(false);
        // 2
        for (int i = 0; i < 3; i++)
        {
            Stars[i].Sprite = OffStarSprite;
            Stars[i].Node.KillTweens();
            Stars[i].Node.LocalScale = Vector2.One;
            StarState[i] = false;
        }
        // 3, 4
        var thresholds = lm?.StarScore;
        float top = thresholds != null && thresholds.Count >= 3 && thresholds[2] > 0 ? thresholds[2] : 1f;
        for (int i = 0; i < 3; i++)
        {
            float s = thresholds != null && i < thresholds.Count ? thresholds[i] : (i == 2 ? top : 0);
            StarFillAmount[i] = s / top;
            // a threshold above the third (bad level data) still puts its marker on the bar
            Stars[i].Node.LocalPosition = new Vector2(Math.Clamp(StarFillAmount[i], 0f, 1f) * BarWidth, 0f);
        }
        StarProgress.FillAmount = 0f;
        _targetStarFillAmount = 0f;
        _isStarProgressRunning = false;
        // 5
        foreach (var b in Boosters)
        {
            if (b.Config == null) continue;
            b.ResetItem();
            b.UpdateUi();
        }
    }

    /// <summary>Formats a score the way the label shows it: thousands separated by commas, 0 as "0".</summary>
    public static string FormatScore(int score)
        => score == 0 ? "0" : score.ToString("#,#", CultureInfo.InvariantCulture);

    void OnScoreChanged()
    {
        int score = LevelManager.Score;
        if (score == 0)
        {
            StarProgress.FillAmount = 0f;
            _targetStarFillAmount = 0f;
            _isStarProgressRunning = false;
            return;
        }
        TextScore.Text = FormatScore(score);
        var lm = LevelManager.I;
        float top = lm != null && lm.StarScore != null && lm.StarScore.Count >= 3 && lm.StarScore[2] > 0 ? lm.StarScore[2] : 1f;
        _targetStarFillAmount = score / top;
        _isStarProgressRunning = true;
        for (int i = 0; i < 3; i++)
        {
            if (_targetStarFillAmount < StarFillAmount[i] || StarState[i]) continue;
            StarState[i] = true;
            if (lm != null) lm.NumStars++;
            Sound(SoundController.I?.play_star1);
            FlyStar(lm, i);
        }
    }

    void FlyStar(LevelManager lm, int i)
    {
        var marker = Stars[i];
        int star = i;
        Action arrive = () =>
        {
            marker.Node.GetComponent<ClipPlayer>()?.Play("Star On");
            var sc = SoundController.I;
            Sound(star == 0 ? sc?.clear_star1 : star == 1 ? sc?.clear_star2 : sc?.clear_star3);
        };
        var effect = lm?.ScorePool != null && lm.StarCollectEffect != null
            ? lm.ScorePool.Spawn<StarCollectEffect>(lm.StarCollectEffect, Vector2.Zero, lm.EffectRoot)
            : null;
        var cam = Scene?.Camera;
        if (effect == null || cam == null) { arrive(); return; }
        effect.Node.Position = Vector2.Zero;
        effect.Run(cam.CanvasToWorld(marker.Node.Position), arrive);
    }

    static void Sound(SoundInfo s)
    {
        if (s == null) return;
        SoundExt.PlaySound(s);
    }

    void OnShotBooster()
    {
        BoosterGroup.SetActive(true);
        ButtonCancel.Node.SetActive(false);
    }

    void OnQuestCollect(string picture, int count)
    {
        var anim = questNotifyAnimation;
        anim.Enabled = true;
        // restart once the notice has played through (normalized time 1); waiting for a normalized
        // time as large as the clip's length in seconds would leave it hidden for a while after it ends
        if (anim.NormalizedTime >= 1f) anim.Play("Show");
        TextQuestNotifyValue.Text = "+" + count;
        if (!string.IsNullOrEmpty(picture)) ImgQuestNotifyIcon.Sprite = picture;
    }

    void OnBoosterChanged(BoosterType type)
    {
        foreach (var b in Boosters) if (b.Type == type && b.Config != null) b.UpdateUi();
    }

    // ---- what the level and the other screens call ------------------------------------------

    public void OnReady() => ShowBanner(ReadyGo);
    public void OnPreComplete() => ShowBanner(PreComplete);
    public void ShowBeamShotText() => ShowBanner(BeamShotText);
    public void ShowBubbleDropText() => ShowBanner(BubbleDropText);

    void ShowBanner(Node banner)
    {
        if (banner == null) return;
        banner.SetActive(true);
        if (_banners.TryGetValue(banner, out var clip)) clip.Play("Show");
    }

    /// <summary>The combo label: "Combo", a line break and "x" with the count, and its "Show" animation.</summary>
    public void ShowCombo(int combo)
    {
        ComboText.Text = "Combo\nx" + combo;
        ComboAnim.Play("Show");
    }

    /// <summary>The top panel slides away while the player aims ("Hide") and back when the shot goes ("Show").</summary>
    public void PlayTopPanel(string state) => TopPanelAnimation.Play(state);

    public void ShowGet3Move() => ButtonGet3Move.Node.SetActive(true);
    public void HideGet3Move() => ButtonGet3Move?.Node.SetActive(false);

    /// <summary>The ready-go banner goes away, 1.8 s after it showed.</summary>
    public void HideReadyGo() => ReadyGo?.SetActive(false);

    /// <summary>The tap-to-skip button of the finishing throw.</summary>
    public void ShowTapToSkip(bool show) => TapToSkip?.SetActive(show);

    /// <summary>Every booster slot's meter is emptied and its free use ends.</summary>
    public void ResetBoosterItems()
    {
        foreach (var b in Boosters) b.ResetItem();
    }

    /// <summary>World position of the Bomb slot's meter, where charging bubbles fly; null while it is hidden.</summary>
    public Vector2? BombSlotPosition()
    {
        var b = BoosterOf(BoosterType.Bomb);
        var cam = Scene?.Camera;
        if (b == null || cam == null || !b.Node.ActiveInHierarchy) return null;
        return cam.CanvasToWorld(b.Node.Position);
    }

    /// <summary>Presses the booster button of this slot for the player (0 Bomb, 1 Rainbow, 2 Thunder, 3 Laser).</summary>
    public void PressBoosterButton(int slot)
    {
        if (slot >= 0 && slot < Boosters.Count && Boosters[slot].Config != null) OnBoosterPressed(Boosters[slot]);
    }

    void OnGet3Move()
    {
        GameAds.ShowReward(ok =>
        {
            if (!ok) return;
            LevelManager.I?.Add3Move();
            HideGet3Move();
        }, "add_3_move", "move_left", true);
    }

    /// <summary>The window lost the focus or was minimised: a level in play (with no popup over it) pauses, silently.</summary>
    public void PauseForInterruption()
    {
        if (Node == null || !Node.ActiveInHierarchy || CanvasManager.IsPopupShown()) return;
        PauseLevel(false);
    }

    /// <summary>The pause button: play stops and the pause popup opens (only while the level is in play).</summary>
    public void OnPausePressed() => PauseLevel(true);

    void PauseLevel(bool withSound)
    {
        var lm = LevelManager.I;
        bool tutorial = InGameTutorial.I?.IsTutorial == true;
        // only while the level is in play: CanPlay stays set through the win and loss sequences, and
        // a Resume (which sets IsPlaying back) would restart the per-frame step in the middle of them
        if (tutorial || lm == null || !lm.CanPlay || !lm.IsPlaying) return;
        lm.IsPlaying = false;
        if (withSound) Sound(SoundController.I?.common_button);
        CanvasManager.Push(GlobalInfo.UIPausePopup, null);
    }

    void OnBoosterPressed(BoosterUi b)
    {
        var lm = LevelManager.I;
        // 1
        if (lm == null || lm.BoardState != BoardState.None || !lm.CanPlay) return;
        // 2
        var tutorial = InGameTutorial.I;
        if (tutorial != null && tutorial.IsTutorial)
        {
            tutorial.HideTutorial();
            if (!b.CanUseFree) return;
        }
        // 3
        Sound(SoundController.I?.common_button);
        // 4
        if (!b.CanUse && !b.CanUseFree)
        {
            if (!b.IsUnlocked) return;
            var item = GameConfig.Instance?.BoosterConfig?.GetBoosterConfigItem(b.Type) ?? b.Config;
            Action bought = b.UpdateUi;
            CanvasManager.Push(GlobalInfo.UISellBoosterPopup, new object[] { item, bought });
            return;
        }
        // 5
        if (!lm.IsPlaying) return;
        if (currentBoosterUi != null) lm.RemoveBooster();
        currentBoosterUi = b;
        lm.SpawnBooster(b.Config);
        BoosterGroup.SetActive(false);
        if (!b.CanUseFree) ButtonCancel.Node.SetActive(true);
    }

    // ---- keys and the gamepad ------------------------------------------------------------------

    /// <summary>The keys that press the booster buttons, one per slot, left to right.</summary>
    public static readonly Key[] BoosterKeys = { Key.Z, Key.X, Key.C, Key.V };

    /// <summary>
    /// P (or the pad's Start) pauses; a booster key presses its slot's button, or Cancel while
    /// that booster is armed; the pad's shoulders step to the previous or next booster. Nothing
    /// here while a popup is open: the popup has the keys.
    /// </summary>
    void UpdateKeys(LevelManager lm)
    {
        var input = Scene?.Input;
        if (input == null || CanvasManager.GetCurrentMenu(eUILayer.AlwaysOnTop) != null) return;
        if (input.GetKeyDown(Key.P) || input.GetKeyDown(Key.PadStart)) { OnPausePressed(); return; }
        for (int i = 0; i < BoosterKeys.Length; i++)
            if (input.GetKeyDown(BoosterKeys[i])) { PressBoosterKey(i); return; }
        if (input.GetKeyDown(Key.PadRightShoulder)) StepBooster(1);
        else if (input.GetKeyDown(Key.PadLeftShoulder)) StepBooster(-1);
    }

    /// <summary>
    /// What a booster key does: while that booster is armed (and not free), Cancel; otherwise a
    /// press of the slot's button while the bar shows and the booster is unlocked (or free on this
    /// level), with every rule of the button (out of stock → the offer, the board busy). False
    /// when nothing was pressed.
    /// </summary>
    public bool PressBoosterKey(int slot)
    {
        if (slot < 0 || slot >= Boosters.Count) return false;
        var b = Boosters[slot];
        if (b.Config == null || !b.Node.ActiveSelf) return false;
        if (currentBoosterUi == b && !BoosterGroup.ActiveSelf)
        {
            if (!ButtonCancel.Node.ActiveInHierarchy) return false;
            OnButtonCancelClicked();
            return true;
        }
        if (!BoosterGroup.ActiveInHierarchy) return false; // a booster is armed: the bar is away, as for the mouse
        if (!b.IsUnlocked && !b.CanUseFree) return false; // a locked button shows its lock: the key passes it by
        OnBoosterPressed(b);
        return true;
    }

    /// <summary>
    /// The shoulders: the next (or previous) booster button that can be used now is pressed; past
    /// the last (or the first) the armed booster is put away. Locked slots and slots without stock
    /// are stepped over, so the shoulders never open the offer.
    /// </summary>
    public void StepBooster(int step)
    {
        var lm = LevelManager.I;
        if (lm == null) return;
        int from = -1;
        bool armed = currentBoosterUi != null && !BoosterGroup.ActiveSelf;
        if (armed) from = Boosters.IndexOf(currentBoosterUi);
        else if (step < 0) from = Boosters.Count;
        for (int i = from + step; i >= 0 && i < Boosters.Count; i += step)
        {
            var b = Boosters[i];
            if (b.Config == null || !b.Node.ActiveSelf || !(b.CanUseFree || (b.IsUnlocked && b.CanUse))) continue;
            if (armed)
            {
                if (!ButtonCancel.Node.ActiveInHierarchy) return; // a free booster stays until it is shot
                OnButtonCancelClicked();
            }
            OnBoosterPressed(b);
            return;
        }
        if (armed && ButtonCancel.Node.ActiveInHierarchy) OnButtonCancelClicked();
    }

    public void OnButtonCancelClicked()
    {
        LevelManager.I?.RemoveBooster();
        ButtonCancel.Node.SetActive(false);
        BoosterGroup.SetActive(true);
    }

    protected override void OnDestroy()
    {
        LevelManager.OnScoreChanged -= OnScoreChanged;
        LevelManager.OnLevelLoaded -= OnLevelLoaded;
        LevelManager.OnShotBooster -= OnShotBooster;
        LevelManager.OnReady -= OnReady;
        QuestHelper.OnCollect -= OnQuestCollect;
        GameData.OnBoosterChanged -= OnBoosterChanged;
        if (Instance == this) Instance = null;
    }
}
