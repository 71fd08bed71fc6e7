using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Meta;

/// <summary>
/// The lucky spin: a wheel of eight prizes, free once every 12 hours (UTC). A video takes six
/// hours off the wait, and another one triples the prize the wheel landed on.
///
/// Angles: <see cref="WheelAngle"/> counts clockwise, the way the wheel turns; the sectors are
/// laid out counter-clockwise, sector i at i × 45 degrees from the top. So with the wheel at
/// 45 × k degrees sector k stands under the pointer, and a spin to 45 × rewardId lands on the
/// prize drawn. The cooldown starts when the spin starts; the prize waits in the popup until it
/// is claimed, and Close claims it rather than throwing it away.
/// </summary>
public sealed class CasinoPopup : BaseUIMenu
{
    public const int FreeCooldownTime = 43200;
    /// <summary>What one "-6hrs" video takes off the wait.</summary>
    public const int AdsShortenTime = 21600;
    public const float IdleSpeed = 80f;
    public const float MusicVolumeWhileSpinning = 0.1f;
    /// <summary>Below this many degrees left the wheel snaps onto its target.</summary>
    public const float SnapDegrees = 0.2f;
    public const string AdsLocation = "casino";
    public const string ItemTypeX3 = "x3";
    public const string ItemTypeShorten = "-6hrs";
    public const string ReasonClaim = "casino";
    public const string ReasonClaimX3 = "ads_casino";
    public const string CountdownFormat = "Free on {0}";
    public const string NoVideoText = "No video available right now. Try again later.";
    public static readonly Vector2 PanelSize = new(980, 1560);
    public static readonly Vector2 WheelCentre = new(0, 170);
    public const float WheelSize = 780f;

    public bool IsReady;
    public bool IsRotate;
    public int rewardId = -1;
    public CasinoConfigItem rewardConfig;
    public float _Friction = 2.6f;
    public float _TotalTime = 5f;
    public float _SpeedUpTime = 0f;

    public Node Content;
    /// <summary>The wheel; it turns, the sectors on it.</summary>
    public Node Spin;
    public readonly List<CasinoItem> Items = new();
    public UIButton ButtonRotate, ButtonClose, ButtonWatchAds, ButtonClaim, ButtonClaimX3;
    public Node WatchAdsGroup, RewardGroup, RewardContent;
    public UILabel TextCountdown, TextNote, RewardValue, TextRewardNote;
    public UIImage RewardIcon;

    CasinoConfig _config;
    bool _closing;
    // the spin in progress
    float _a0, _total, _t0, _musicVolume;
    bool _musicLowered;

    /// <summary>The wheel's angle in degrees, clockwise; not wrapped (a spin can end at 765).</summary>
    public float WheelAngle
    {
        get => Spin != null ? -Spin.LocalRotation : 0f;
        set { if (Spin != null) Spin.LocalRotation = -value; }
    }

    public IReadOnlyList<CasinoConfigItem> Config => _config?.Items ?? (IReadOnlyList<CasinoConfigItem>)Array.Empty<CasinoConfigItem>();

    protected override void Build()
    {
        _UILayer = eUILayer.Popup;
        ViewKit.Dimmer(Node);
        Content = ViewKit.Group(Node, "Content");
        ViewKit.Panel(Content, PanelSize);
        ViewKit.Title(Content, "Lucky Spin", new Vector2(0, PanelSize.Y / 2 - 110));
        ButtonClose = ViewKit.CloseButton(Content, ViewKit.CornerOf(PanelSize, 20f), Close);

        var glow = ViewKit.Icon(Content, "fx/glow", WheelCentre, new Vector2(WheelSize + 160, WheelSize + 160));
        glow.Color = new Color4(1f, 0.86f, 0.4f, 0.55f);
        Spin = ViewKit.Group(Content, "Spin", WheelCentre);
        ViewKit.Icon(Spin, "wheel/face", Vector2.Zero, new Vector2(WheelSize, WheelSize)).Node.Name = "Face";
        // one sector template, cloned round the wheel
        for (int i = 0; i < CasinoConfig.SectorCount; i++)
        {
            var item = BaseUIComp.Create<CasinoItem>(Spin, "Item" + i);
            item.Node.LocalRotation = i * 360f / CasinoConfig.SectorCount;
            Items.Add(item);
        }
        var pointer = ViewKit.Icon(Content, "wheel/pointer", WheelCentre + new Vector2(0, WheelSize / 2 - 10), new Vector2(96, 128));
        pointer.Node.Name = "Pointer";

        ButtonRotate = ViewKit.Button(Content, "Spin", new Vector2(0, -400), Rotate, ButtonSkin.Green, new Vector2(460, 150), 66f);
        ButtonRotate.Node.Name = "ButtonRotate";
        TextCountdown = ViewKit.Label(Content, "", new Vector2(0, -320), 54f, ViewKit.TextColor, TextAlign.Center, 800f);
        TextCountdown.Node.Name = "TextCountdown";
        WatchAdsGroup = ViewKit.Group(Content, "WatchAdsGroup", new Vector2(0, -450));
        ButtonWatchAds = ViewKit.Button(WatchAdsGroup, "-6 hours", Vector2.Zero, WatchAds, ButtonSkin.Blue, new Vector2(460, 140), 58f);
        ButtonWatchAds.Node.Name = "ButtonWatchAds";
        TextNote = ViewKit.Label(Content, "", new Vector2(0, -580), 36f, new Color4(0.6f, 0.25f, 0.15f), TextAlign.Center, 860f);
        TextNote.Node.Name = "TextNote";

        BuildRewardGroup();
        _config = CasinoConfig.Current;
        for (int i = 0; i < Items.Count && i < Config.Count; i++) Items[i].Set(Config[i]);
    }

    void BuildRewardGroup()
    {
        RewardGroup = ViewKit.Group(Node, "RewardGroup");
        ViewKit.Dimmer(RewardGroup, 0.55f);
        RewardContent = ViewKit.Group(RewardGroup, "Content");
        var size = new Vector2(800, 820);
        ViewKit.Panel(RewardContent, size);
        ViewKit.Title(RewardContent, "You won!", new Vector2(0, size.Y / 2 - 100), 78f);
        var glow = ViewKit.Icon(RewardContent, "fx/glow", new Vector2(0, 90), new Vector2(420, 420));
        glow.Color = new Color4(1f, 0.85f, 0.35f, 0.8f);
        RewardIcon = ViewKit.Icon(RewardContent, "ui/coin", new Vector2(0, 90), new Vector2(220, 220));
        RewardIcon.Node.Name = "RewardIcon";
        RewardValue = ViewKit.Title(RewardContent, "", new Vector2(0, -70), 80f);
        RewardValue.Node.Name = "RewardValue";
        ButtonClaim = ViewKit.Button(RewardContent, "Claim", new Vector2(-180, -240), () => Claim(1), ButtonSkin.Green, new Vector2(330, 140), 56f);
        ButtonClaim.Node.Name = "ButtonClaim";
        ButtonClaimX3 = ViewKit.Button(RewardContent, "Claim x3", new Vector2(180, -240), () => Claim(3), ButtonSkin.Blue, new Vector2(330, 140), 56f);
        ButtonClaimX3.Node.Name = "ButtonClaimX3";
        TextRewardNote = ViewKit.Label(RewardContent, "", new Vector2(0, -345), 34f, new Color4(0.6f, 0.25f, 0.15f), TextAlign.Center, 740f);
        TextRewardNote.Node.Name = "TextRewardNote";
        RewardGroup.SetActive(false);
    }

    /// <summary>"50" for coins, "x2" for boosters, times the claim's scale.</summary>
    public static string ValueText(CasinoConfigItem item, int scale)
    {
        if (item == null) return "";
        long v = (long)item.RewardValue * scale;
        return item.Type == CasinoConfigItemType.Booster ? "x" + v : v.ToString();
    }

    /// <summary>Seconds until the next free spin (negative when it is overdue); 0 without a player record.</summary>
    static double Remaining()
    {
        var data = GameData.I;
        return data == null ? 0 : (data.NextCasinoTime - Utility.GetCurrentTime()).TotalSeconds;
    }

    public override void Init(object[] initParams)
    {
        _closing = false;
        SoundExt.PlaySound(SoundController.I.popup_in);
        RewardGroup.SetActive(false);
        TextNote.Text = "";
        TextRewardNote.Text = "";
        IsReady = Remaining() <= 0;
        ShowClaimButtons(true);
        UpdateButtons();
        ViewKit.PlayShow(Content);
    }

    void ShowClaimButtons(bool on)
    {
        ButtonClaim.Node.SetActive(on);
        ButtonClaimX3.Node.SetActive(on);
    }

    /// <summary>Spin when the free spin is due, else the countdown and the video that shortens it.</summary>
    public void UpdateButtons()
    {
        var data = GameData.I;
        bool free = data != null && data.NextCasinoTime < Utility.GetCurrentTime();
        ButtonRotate.Node.SetActive(free);
        WatchAdsGroup.SetActive(!free);
        TextCountdown.Node.SetActive(!free);
        if (!free) ShowCountdown(Remaining());
    }

    void ShowCountdown(double remaining) => TextCountdown.Text = string.Format(CountdownFormat, Utility.TimeFormat((float)remaining));

    protected override void Update()
    {
        if (IsRotate) { StepSpin(); return; }
        if (IsReady)
        {
            WheelAngle = (WheelAngle + IdleSpeed * Time.unscaledDeltaTime) % 360f;
            return;
        }
        if (ButtonRotate.Node.ActiveSelf) return;
        double remaining = Remaining();
        if (remaining < 0)
        {
            IsReady = true;
            UpdateButtons();
            return;
        }
        ShowCountdown(remaining);
    }

    // ---- the spin ------------------------------------------------------------------------------

    /// <summary>The free spin: the next one is 12 hours away from now, then the wheel turns.</summary>
    public void Rotate()
    {
        if (IsRotate || rewardConfig != null) return;
        var data = GameData.I;
        if (data == null) { Log.Error("lucky spin: no player record; no spin"); return; }
        if (data.NextCasinoTime > Utility.GetCurrentTime()) return; // not due yet
        SoundExt.PlaySound(SoundController.I.common_button);
        data.UseFreeCasino(FreeCooldownTime);
        StartSpin();
        (CanvasManager.IsSpecificUIShown(GlobalInfo.UIMenuMain) as MainMenu)?.OnCasinoRotate();
    }

    void StartSpin()
    {
        if (IsRotate) return;
        int id = CasinoConfig.Draw(Config);
        if (id < 0) { Log.Error("lucky spin: nothing to draw from"); return; }
        SoundExt.PlaySound(SoundController.I.reward_spin);
        IsReady = false;
        IsRotate = true;
        ButtonRotate.Node.SetActive(false);
        TextCountdown.Node.SetActive(true);
        ShowCountdown(Remaining());
        rewardId = id;
        rewardConfig = Config[id];
        LowerMusic();

        float target = 360f / Config.Count * rewardId;
        _a0 = Wrap360(WheelAngle);
        _total = SpinTotal(_a0, target);
        _t0 = Time.realtimeSinceStartup;
        WheelAngle = _a0;
    }

    void StepSpin()
    {
        float t = _TotalTime > 0 ? Math.Clamp((Time.realtimeSinceStartup - _t0) / _TotalTime, 0f, 1f) : 1f;
        float p = SpinProgress(t, _TotalTime > 0 ? _SpeedUpTime / _TotalTime : 0f, _Friction);
        float remaining = MathF.Abs(_total) * (1f - p);
        if (remaining < SnapDegrees)
        {
            WheelAngle = _a0 + _total;
            EndSpin();
            return;
        }
        WheelAngle = _a0 + p * _total;
        if (p >= 1f) EndSpin();
    }

    void EndSpin()
    {
        SoundExt.PlaySound(SoundController.I.reward_get);
        IsRotate = false;
        ShowReward();
        RestoreMusic();
    }

    void ShowReward()
    {
        var item = rewardConfig;
        if (item == null) return;
        if (!string.IsNullOrEmpty(item.Icon)) RewardIcon.Sprite = item.Icon;
        RewardValue.Text = ValueText(item, 1);
        TextRewardNote.Text = "";
        ShowClaimButtons(true);
        RewardGroup.SetActive(true);
        ViewKit.PlayShow(RewardContent);
    }

    /// <summary>An angle brought into [0, 360).</summary>
    public static float Wrap360(float a)
    {
        float r = a % 360f;
        if (r < 0) r += 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>
    /// How far a spin from <paramref name="from"/> (in [0, 360)) turns to end on <paramref name="target"/>:
    /// the signed shortest way d (−180 to 180) plus one turn, or two when d is negative, so that the
    /// wheel always turns forward by 360 to 720 degrees.
    /// </summary>
    public static float SpinTotal(float from, float target)
    {
        float d = ((target - from) % 360f + 540f) % 360f - 180f;
        return d < 0 ? d + 720f : d + 360f;
    }

    /// <summary>
    /// The slowing curve: p = s + (1 − s)(1 − (1 − (t − s)/(1 − s))^friction), s the part of the
    /// spin treated as already run. With s = 0 it is 1 − (1 − t)^friction.
    /// </summary>
    public static float SpinProgress(float t, float s, float friction)
    {
        if (s >= 1f) return 1f;
        float u = Math.Clamp((t - s) / (1f - s), 0f, 1f);
        float p = s + (1f - s) * (1f - MathF.Pow(1f - u, friction));
        return float.IsFinite(p) ? Math.Clamp(p, 0f, 1f) : 1f;
    }

    void LowerMusic()
    {
        var music = SoundController.I?.currentBackgroundSource;
        if (music == null) return;
        _musicVolume = music.Volume;
        _musicLowered = true;
        music.Volume = MusicVolumeWhileSpinning;
    }

    void RestoreMusic()
    {
        if (!_musicLowered) return;
        _musicLowered = false;
        var music = SoundController.I?.currentBackgroundSource;
        if (music != null) music.Volume = _musicVolume;
    }

    // ---- claiming ------------------------------------------------------------------------------

    /// <summary>Claim (scale 1) and Claim x3 (scale 3, after a watched video).</summary>
    public void Claim(int scale)
    {
        if (rewardConfig == null || IsRotate) return;
        if (scale == 3)
        {
            bool answered = false;
            GameAds.ShowReward(ok =>
            {
                if (answered) return;
                answered = true;
                if (ok) Pay(3);
                else if (rewardConfig != null) TextRewardNote.Text = NoVideoText;
            }, AdsLocation, ItemTypeX3, true);
            return;
        }
        Pay(1);
    }

    void Pay(int scale)
    {
        var item = rewardConfig;
        if (item == null) return;
        rewardConfig = null;
        ShowClaimButtons(false);
        int amount = (int)Math.Clamp((long)item.RewardValue * scale, 0, int.MaxValue);
        var data = GameData.I;
        if (data == null) Log.Error("lucky spin: no player record to pay the prize into");
        else if (item.Type == CasinoConfigItemType.Coin)
        {
            RewardValue.Text = ValueText(item, scale);
            string reason = scale == 3 ? ReasonClaimX3 : ReasonClaim;
            var from = RewardIcon.Node.Position;
            Action pay = () =>
            {
                GameData.I?.CoinEarn(amount, reason);
                SoundExt.PlaySound(SoundController.I.common_getcoin);
            };
            if (CanvasManager.Push(GlobalInfo.UICoinFlyPopup, new object[] { new Vector3(from.X, from.Y, 0f), pay }) == null)
                pay(); // no coin flight to be had: pay at once
        }
        else data.AddBooster(item.BoosterType, amount);
        UpdateButtons();
        RewardGroup.SetActive(false);
        SoundExt.PlaySound(SoundController.I.common_button);
    }

    /// <summary>The video that takes six hours off the wait; the new time may already be past.</summary>
    public void WatchAds()
    {
        SoundExt.PlaySound(SoundController.I.common_button);
        bool answered = false;
        GameAds.ShowReward(ok =>
        {
            if (answered) return;
            answered = true;
            if (!ok) { if (IsOpen) TextNote.Text = NoVideoText; return; }
            var data = GameData.I;
            if (data == null) { Log.Error("lucky spin: no player record to shorten the wait of"); return; }
            data.UseFreeCasino((int)(Remaining() - AdsShortenTime));
            TextNote.Text = "";
            // the countdown of the next frame shows the new wait, or reaches zero and brings Spin
            (CanvasManager.IsSpecificUIShown(GlobalInfo.UIMenuMain) as MainMenu)?.OnCasinoRotate();
        }, AdsLocation, ItemTypeShorten, true);
    }

    // ---- closing -------------------------------------------------------------------------------

    public override void HandleSafeChoice() => Close();

    /// <summary>Close and the back key: ignored while the wheel turns; with a prize waiting it claims it.</summary>
    public void Close()
    {
        if (_closing || !IsOpen) return;
        SoundExt.PlaySound(SoundController.I.common_button);
        if (IsRotate) return;
        if (rewardConfig != null) { Claim(1); return; }
        _closing = true;
        SoundExt.PlaySound(SoundController.I.popup_out);
        ViewKit.PlayHide(Content, Pop);
    }

    /// <summary>
    /// Closing by any road. A prize still waiting (the stack was cleared under a turning wheel or
    /// an open prize view) is paid at once, so a spin is never lost.
    /// </summary>
    public override void Pop()
    {
        _closing = false;
        ViewKit.StopShowHide(Content);
        RestoreMusic();
        IsRotate = false;
        var item = rewardConfig;
        rewardConfig = null;
        if (item != null)
        {
            var data = GameData.I;
            if (item.Type == CasinoConfigItemType.Coin) data?.CoinEarn(item.RewardValue, ReasonClaim);
            else data?.AddBooster(item.BoosterType, item.RewardValue);
        }
        RewardGroup.SetActive(false);
        base.Pop();
    }
}
