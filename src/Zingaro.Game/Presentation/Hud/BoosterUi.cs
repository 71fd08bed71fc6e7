/*
 * Draws one booster button and runs its charge meter, which earns a free use when it fills. Build
 * creates the child nodes, then Setup supplies the config and the saved stock, and UpdateUi
 * derives lock, badge and icon from them. During play AddValue raises Count and the target fill,
 * Update eases the visible ring towards that target, and SetUseFree switches the button to its
 * free state as soon as the target reaches 1. UseFree ends that state through ResetItem and
 * UpdateUi. The saved stock is only read here; the only saved data written are the first-use flags
 * of Bomb and Laser.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Presentation;

/// <summary>
/// One button of the booster bar: the booster's icon on a round face, its stock badge (or "+"
/// to buy), the lock of a booster not yet unlocked, the "free" badge of a booster that is free
/// on this level, and the charge meter around it (Bomb and Laser fill it in play; full, the next
/// use is free). The meter goes empty → filling → full → used or reset.
/// </summary>
public class BoosterUi : BaseUIComp
{
    /// <summary>
    /// The other parts are sized or placed from this: the ring is 124 + 14 = 138 across, the icon
    /// 124 × 0.66 = 81.84.
    /// </summary>
    public const float Diameter = 124f;

    public BoosterConfigItem Config;
    public BoosterType Type;
    public UIImage Bg, Icon;
    public UiBurst LightEffect;
    public UILabel TextNumber;
    public Node ObjNumber, ObjPlus, Infinite, LockIcon;
    public UILabel TextLockLevel;
    public UIImage Progress;
    public Node ActiveParticle;
    public Node ArrowBooster;
    public UIButton Button;

    /// <summary>
    /// CanUse reflects the saved stock alone and can be true on a locked booster, whereas
    /// CanUseFree comes from the charge meter or the unlock level.
    /// </summary>
    public bool CanUse, CanUseFree, IsUnlocked;
    /// <summary>
    /// Charge gathered since the last reset, not the stock. It keeps growing past Max while a free
    /// use waits.
    /// </summary>
    public int Count;
    /// <summary>
    /// Charge needed for a free use. Setup keeps it at 1 or more because AddValue divides by it.
    /// </summary>
    public int Max = 1;
    public bool IsFilling;
    /// <summary>
    /// Fill the ring is heading for. It can exceed 1 when charge arrives after the meter is full,
    /// so Update caps it.
    /// </summary>
    public float TargetFillAmount;

    /// <summary>Set by the bar: runs when this button is pressed.</summary>
    public Action<BoosterUi> OnPressed;

    static readonly Color4 MeterColor = new(1f, 0.82f, 0.22f, 1f);

    protected override void Build()
    {
        var n = Node;
        var glow = new Node("ActiveParticle", n).AddComponent<UIImage>();
        glow.Sprite = "fx/glow";
        glow.Size = new Vector2(Diameter * 1.7f);
        glow.Blend = BlendMode.Additive;
        glow.Color = new Color4(1f, 0.85f, 0.35f, 0.9f);
        glow.RaycastTarget = false;
        var pulse = glow.Node.AddComponent<NotificationEffect>();
        pulse.ScaleFrom = new Vector3(0.9f, 0.9f, 1f);
        pulse.ScaleTo = new Vector3(1.1f, 1.1f, 1f);
        pulse.ScaleTime = 0.6f;
        ActiveParticle = glow.Node;

        Bg = new Node("Bg", n).AddComponent<UIImage>();
        Bg.Sprite = GlobalInfo.UnlockBooster;
        Bg.Size = new Vector2(Diameter);

        // A full dark ring of the same size as Progress, so the part of the meter not yet filled
        // still shows as a track.
        var track = new Node("Track", n).AddComponent<UIImage>();
        track.Sprite = "ui/ring";
        track.Size = new Vector2(Diameter + 14f);
        track.Color = new Color4(0f, 0f, 0f, 0.35f);
        track.RaycastTarget = false;
        Progress = new Node("Progress", n).AddComponent<UIImage>();
        Progress.Sprite = "ui/ring";
        Progress.Size = new Vector2(Diameter + 14f);
        Progress.Fill = FillMethod.Radial360;
        Progress.FillAmount = 0f;
        Progress.Color = MeterColor;
        Progress.RaycastTarget = false;

        Icon = new Node("Icon", n).AddComponent<UIImage>();
        Icon.Size = new Vector2(Diameter * 0.66f);
        Icon.PreserveAspect = true;
        Icon.RaycastTarget = false;

        LockIcon = new Node("LockIcon", n) { LocalPosition = new Vector2(0, -Diameter * 0.45f) };
        var lockPill = LockIcon.AddComponent<UIImage>();
        lockPill.Sprite = "ui/button_grey";
        lockPill.SliceBorder = 20f;
        lockPill.Size = new Vector2(96, 40);
        lockPill.RaycastTarget = false;
        TextLockLevel = Label(LockIcon, "", Vector2.Zero, 26f);

        ObjNumber = new Node("ObjNumber", n) { LocalPosition = new Vector2(Diameter * 0.36f, -Diameter * 0.34f) };
        var badge = ObjNumber.AddComponent<UIImage>();
        badge.Sprite = "ui/circle";
        badge.Size = new Vector2(50);
        badge.Color = new Color4(0.93f, 0.2f, 0.3f, 1f);
        badge.RaycastTarget = false;
        TextNumber = Label(ObjNumber, "0", new Vector2(0, 1), 30f);

        ObjPlus = new Node("ObjPlus", n) { LocalPosition = new Vector2(Diameter * 0.36f, -Diameter * 0.34f) };
        var plus = ObjPlus.AddComponent<UIImage>();
        plus.Sprite = "ui/plus";
        plus.Size = new Vector2(52);
        plus.RaycastTarget = false;

        Infinite = new Node("Infinite", n) { LocalPosition = new Vector2(0, Diameter * 0.5f) };
        var free = Infinite.AddComponent<UIImage>();
        free.Sprite = "ui/button_green";
        free.SliceBorder = 20f;
        free.Size = new Vector2(92, 40);
        free.RaycastTarget = false;
        Label(Infinite, "FREE", Vector2.Zero, 26f);
        Infinite.AddComponent<NotificationEffect>().ScaleTo = new Vector3(1.12f, 1.12f, 1f);

        LightEffect = new Node("LightEffect", n).AddComponent<UiBurst>();

        // the pointing arrow: its tip rests just above the button and bobs
        var arrow = new Node("ArrowBooster", n) { LocalPosition = new Vector2(0, Diameter * 0.62f) };
        var arrowImg = new Node("Picture", arrow).AddComponent<UIImage>();
        arrowImg.Sprite = "ui/arrow";
        arrowImg.Size = new Vector2(70, 88);
        arrowImg.LocalPosition = new Vector2(0, 44);
        arrowImg.RaycastTarget = false;
        var bob = arrow.AddComponent<NotificationEffect>();
        bob.ScaleFrom = new Vector3(1f, 1f, 1f);
        bob.ScaleTo = new Vector3(1f, 1.18f, 1f);
        bob.ScaleTime = 0.4f;

        Button = n.AddComponent<UIButton>();
        // OnPressed is read at the moment of the click, so it may be assigned after Build; while
        // it is null a press does nothing.
        Button.OnClick += () => OnPressed?.Invoke(this);
        n.AddComponent<UIButtonScaleOnTouch>();

        // when created the glow is off; the arrow is looked up by name (a layout may leave it out)
        ActiveParticle.SetActive(false);
        ArrowBooster = n.Find("ArrowBooster");
        ArrowBooster?.SetActive(false);
        Infinite.SetActive(false);
    }

    static UILabel Label(Node parent, string text, Vector2 at, float size)
    {
        var l = new Node("Label", parent) { LocalPosition = at }.AddComponent<UILabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = Color4.White;
        l.Outline = new Color4(0f, 0f, 0f, 0.5f);
        l.OutlineWidth = 3f;
        l.Size = new Vector2(120, size * 1.3f);
        return l;
    }

    /// <summary>
    /// SetUseFree is what shows the arrow, and it returns early while a free use is waiting, so an
    /// arrow hidden here stays hidden until a later charge.
    /// </summary>
    protected override void OnEnable() => ArrowBooster?.SetActive(false);

    /// <summary>Takes the booster kind and the saved stock (the bar's start-up, once).</summary>
    public void Setup(BoosterConfigItem config, int savedAmount)
    {
        Config = config;
        Type = config?.Type ?? BoosterType.None;
        Node.Name = "Booster" + Type;
        // a catalogue entry without a charge value keeps the default 1, so the meter never divides by 0
        Max = Math.Max(1, config?.CollectValue ?? 1);
        // The locked picture is only the starting value; UpdateUi below swaps in UiIcon if the
        // booster is unlocked.
        SetIcon(config?.LockIcon);
        if (!string.IsNullOrEmpty(config?.ProgressSprite)) Progress.Sprite = config.ProgressSprite;
        SetAmount(savedAmount);
        TextLockLevel.Text = config == null ? "" : "Lv " + config.LevelUnlock;
        UpdateUi();
    }

    public void SetIcon(string picture) { if (Icon != null) Icon.Sprite = picture; }

    /// <summary>
    /// Changes the label only; the saved stock is untouched.
    /// </summary>
    public void SetAmount(int amount) { if (TextNumber != null) TextNumber.Text = amount.ToString(); }

    static LevelManager LM => LevelManager.I;

    /// <summary>Refreshes the button from the stock and the unlock level.</summary>
    public void UpdateUi()
    {
        if (Config == null) return;
        // Missing game data or a missing entry counts as a stock of 0, which shows the plus.
        int amount = GameData.I?.GetBoosterDataSave(Type)?.Amount ?? 0;
        Infinite.SetActive(false);
        if (amount <= 0)
        {
            CanUse = false;
            ObjNumber.SetActive(false);
            ObjPlus.SetActive(true);
        }
        else
        {
            SetAmount(amount);
            CanUse = true;
            ObjNumber.SetActive(true);
            ObjPlus.SetActive(false);
        }
        int levelIndex = LM?.LevelIndex ?? 0;
        // LevelIndex counts from 0 and LevelUnlock from 1: a booster with LevelUnlock 5 opens at
        // index 4. Challenge mode opens it at any level.
        if (levelIndex >= Config.LevelUnlock - 1 || LevelManager.PlayingMode == PlayingMode.Challenge)
        {
            IsUnlocked = true;
            LockIcon.SetActive(false);
            SetIcon(Config.UiIcon);
            Bg.Sprite = GlobalInfo.UnlockBooster;
        }
        else
        {
            IsUnlocked = false;
            SetIcon(Config.LockIcon);
            Bg.Sprite = GlobalInfo.LockBooster;
            LockIcon.SetActive(true);
            // Must come after the stock branch above, which has just switched one of these two
            // badges on.
            ObjPlus.SetActive(false);
            ObjNumber.SetActive(false);
        }
        if ((Type == BoosterType.Rainbow || Type == BoosterType.Thunder) && levelIndex + 1 == Config.LevelUnlock)
        {
            // on its unlock level this booster is free to use
            Infinite.SetActive(true);
            SetUseFree();
            // SetUseFree sets only the target and does not start the easing, so the ring is filled
            // directly here.
            Progress.FillAmount = 1f;
        }
    }

    /// <summary>Charge: the meter gains <paramref name="value"/> (only while unlocked and in play).</summary>
    public void AddValue(int value)
    {
        var lm = LM;
        if (!IsUnlocked || lm == null || !lm.IsPlaying) return;
        Count += value;
        // The cast avoids integer division. With Max 20, a Count of 18 plus 5 gives 23 / 20 =
        // 1.15, which counts as full.
        TargetFillAmount = (float)Count / Max;
        if (TargetFillAmount >= 1f) SetUseFree();
        IsFilling = true;
        if (lm.IsTutorialCollected || LevelManager.PlayingMode == PlayingMode.Challenge || Config == null) return;
        if (lm.LevelView != Config.LevelUnlock) return;
        if (Type == BoosterType.Bomb && Count == 10)
        {
            // Bomb and Laser share this flag, and it is raised before the tutorial opens, so
            // further charge does not open another while it stays set.
            lm.IsTutorialCollected = true;
            InGameTutorial.I?.ShowBombTutorial();
        }
        else if (Type == BoosterType.Laser && Count == 1)
        {
            lm.IsTutorialCollected = true;
            InGameTutorial.I?.ShowLaserTutorial();
        }
    }

    /// <summary>The meter is full: the next use of this booster is free.</summary>
    public void SetUseFree()
    {
        // Keeps the report, texts, burst and sound to one run per charge, although AddValue and
        // UpdateUi may call this again while the free use is waiting.
        if (CanUseFree) return;
        var lm = LM;
        // Reporting is a side matter: if it throws, the error is logged and the player still gets
        // the free use.
        try { GameTracking.TrackingChargeBooster(lm?.LevelView ?? 0, Type, lm?.currentTrackingInfo); }
        catch (Exception e) { Log.Error($"charge report of {Type} failed: {e.Message}"); }
        var menu = InGameMenu.Instance;
        if (Type == BoosterType.Laser || Type == BoosterType.Bomb)
        {
            if (Type == BoosterType.Laser) menu?.ShowBeamShotText();
            else menu?.ShowBubbleDropText();
            // The arrow is a hint for players who have not yet spent a free use of this booster,
            // and appears only from level index 2 on.
            if (!HasUsedFree() && (lm?.LevelIndex ?? 0) > 1) ArrowBooster?.SetActive(true);
        }
        TargetFillAmount = 1f;
        ActiveParticle.SetActive(true);
        CanUseFree = true;
        LightEffect?.Emit(1);
        // A free use needs no stock, so both badges go; UpdateUi brings the right one back after
        // the use.
        ObjNumber.SetActive(false);
        ObjPlus.SetActive(false);
        try { SoundExt.PlaySoundOne(SoundController.I.charging_Booster_max, 0.1f); }
        catch (Exception e) { Log.Error($"booster charged sound failed: {e.Message}"); }
    }

    /// <summary>A free use was spent: the meter empties and the button shows the stock again.</summary>
    public void UseFree()
    {
        var data = GameData.I?.Data;
        // Same level threshold as the arrow in SetUseFree, so free uses on the first two levels do
        // not use up the hint. The game is saved only when a flag actually changes.
        if ((LM?.LevelIndex ?? 0) > 1 && data != null)
        {
            if (Type == BoosterType.Laser && !data.IsFirstUseLaserBooster) { data.IsFirstUseLaserBooster = true; GameData.I.Save(); ArrowBooster?.SetActive(false); }
            else if (Type == BoosterType.Bomb && !data.IsFirstUseBombBooster) { data.IsFirstUseBombBooster = true; GameData.I.Save(); ArrowBooster?.SetActive(false); }
        }
        // The order matters. UpdateUi may grant a new free use at once (Rainbow or Thunder on the
        // unlock level), so the old one must be cleared first: SetUseFree would otherwise return
        // early, and a later ResetItem would wipe the new grant.
        CanUseFree = false;
        ResetItem();
        UpdateUi();
    }

    /// <summary>Empties the meter.</summary>
    public void ResetItem()
    {
        Count = 0;
        // Stops Update from easing the ring back towards an old target.
        IsFilling = false;
        Progress.FillAmount = 0f;
        TargetFillAmount = 0f;
        ActiveParticle.SetActive(false);
        CanUseFree = false;
        ArrowBooster?.SetActive(false);
    }

    bool HasUsedFree()
    {
        var data = GameData.I?.Data;
        // Without saved data the answer is "used", which keeps the arrow hidden.
        if (data == null) return true;
        // Every type but Laser reads the Bomb flag; the one caller asks only for Laser and Bomb.
        return Type == BoosterType.Laser ? data.IsFirstUseLaserBooster : data.IsFirstUseBombBooster;
    }

    protected override void Update()
    {
        if (!IsFilling) return;
        float target = Math.Min(TargetFillAmount, 1f);
        float f = Progress.FillAmount;
        // Covers a share of the remaining gap each frame: at 60 frames a second about 1/6, so a
        // ring at 0 with target 0.6 moves to 0.1. The cap of 1 makes a frame of 0.1 s or longer
        // land on the target instead of overshooting.
        f += (target - f) * Math.Min(1f, Time.deltaTime * 10f);
        // Easing by shares only creeps closer, so the last hundredth is snapped and Update goes
        // idle until the next AddValue.
        if (MathF.Abs(f - target) < 0.01f) { f = target; IsFilling = false; }
        Progress.FillAmount = f;
    }
}
