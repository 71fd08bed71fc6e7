using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// The offer of a booster pack, opened when the player presses a booster that is unlocked but not
/// in stock: its name, description, icon and pack size, and Buy for its price in coins. A purchase
/// adds the pack, runs the caller's callback and arms the booster at once by pressing its HUD
/// button for the player. Without enough coins nothing is bought and the offer stays open (in the
/// restricted region the free-coins popup opens on top of it). The back key quits.
/// </summary>
public sealed class SellBoosterPopup : SmallPopup
{
    public const string TextAmountPrefix = "X";
    /// <summary>Input waits this long after a purchase, so the tap that bought does not also shoot.</summary>
    public const float SwapTimeAfterBuy = 0.1f;

    static readonly Vector2 Size = new(860, 1060);

    public UILabel TextBoosterName, TextDescription, TextRewardAmount, TextCost;
    public UIImage ImgIcon;
    public UIButton ButtonBuy, ButtonQuit;
    /// <summary>Run after a purchase; may be absent.</summary>
    public Action OnBuySucceed;
    public BoosterConfigItem Config;

    protected override Vector2 PanelSize => Size;
    protected override string TitleText => "";

    protected override void BuildContent()
    {
        TextBoosterName = Title;
        TextBoosterName.Node.Name = "TextBoosterName";

        var halo = ViewKit.Icon(Content, "fx/glow", new Vector2(0, 150), new Vector2(420));
        halo.Color = new Color4(1f, 0.72f, 0.28f, 0.55f);
        halo.Blend = BlendMode.Additive;
        ImgIcon = ViewKit.Icon(Content, "ui/icon_bomb", new Vector2(0, 150), new Vector2(240));
        ImgIcon.Node.Name = "ImgIcon";
        TextRewardAmount = ViewKit.Label(Content, "X0", new Vector2(150, 60), 72f, Color4.White);
        TextRewardAmount.Node.Name = "TextRewardAmount";
        TextRewardAmount.Outline = ViewKit.TitleOutline;
        TextRewardAmount.OutlineWidth = 6f;

        TextDescription = Text("", new Vector2(0, -100), 46f, 740f);
        TextDescription.Node.Name = "TextDescription";

        ButtonBuy = LevelEndKit.CoinButton(Content, "ButtonBuy", "0", new Vector2(0, -330), OnBuy, ButtonSkin.Green, new Vector2(480, 160), 68f);
        TextCost = ViewKit.LabelOf(ButtonBuy);
        var coin = ButtonBuy.Node.Find("Coin");
        if (coin != null) coin.LocalPosition += new Vector2(24, 0); // room for a three-digit price
        ButtonQuit = Close("ButtonQuit", OnQuit);
    }

    /// <summary>[0] the booster offered (<see cref="BoosterConfigItem"/>), [1] an optional callback run after a purchase.</summary>
    public override void Init(object[] initParams)
    {
        Config = initParams is { Length: > 0 } ? initParams[0] as BoosterConfigItem : null;
        OnBuySucceed = initParams is { Length: > 1 } ? initParams[1] as Action : null;
        if (Config == null) Log.Warn("SellBoosterPopup: opened without a booster to offer; Buy does nothing");
        TextBoosterName.Text = Config?.Name ?? "";
        TextDescription.Text = Wrap(Config?.Description ?? "", 28);
        TextRewardAmount.Text = TextAmountPrefix + (Config?.SellAmount ?? 0);
        ImgIcon.Sprite = Config?.Icon;
        TextCost.Text = (Config?.Cost ?? 0).ToString();
        Opened(true);
    }

    /// <summary>Breaks a sentence into lines of about <paramref name="width"/> characters (labels do not wrap).</summary>
    public static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line); line = word; }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return string.Join("\n", lines);
    }

    public override void HandleSafeChoice() => OnQuit();

    /// <summary>The coin reason of a purchase: "booster_" + the type in lower case.</summary>
    public static string SpendReason(BoosterType type) => "booster_" + type.ToString().ToLowerInvariant();

    public void OnBuy()
    {
        if (!IsOpen || Config == null) return;
        var data = GameData.I;
        if (data == null) { Log.Error("SellBoosterPopup: there is no player record to pay from"); return; }
        if (data.Coin < Config.Cost)
        {
            // the offer stays open; in the restricted region the free coins come on top of it
            if (GameManager.IsChina) CanvasManager.Push(GlobalInfo.UIFreeCoinPopup, null);
            return;
        }
        var type = Config.Type;
        Run(() => GameTracking.TrackBuyBooster(type), "reporting the purchase");
        data.CoinSpend(Config.Cost, SpendReason(type));
        data.AddBooster(type, Config.SellAmount);
        if (LevelManager.I != null) LevelManager.I._swapTime = SwapTimeAfterBuy;
        Run(OnBuySucceed, "the purchase callback");
        Run(() => PressHudButton(type), "arming the booster bought");
        if (IsOpen) Pop();
    }

    /// <summary>Presses the HUD's button of that booster, as the player would, which arms it.</summary>
    static void PressHudButton(BoosterType type)
    {
        var hud = InGameMenu.Instance;
        var button = hud?.Boosters.FirstOrDefault(b => b != null && b.Type == type);
        if (button == null) { Log.Warn($"SellBoosterPopup: no HUD button for {type}"); return; }
        button.OnPressed?.Invoke(button);
    }

    public void OnQuit()
    {
        if (!IsOpen) return;
        Sound(Settings.SoundController.I.popup_out);
        Pop();
    }
}
