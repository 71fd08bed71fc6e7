using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Tests.Gameplay;
using Zingaro.Tests.Services;

namespace Zingaro.Tests.Meta;

/// <summary>
/// The level controller (inactive), a new player's record and the UI stack on the shipped views,
/// on a fixed clock and an online device, over a scripted ad network. Rewarded videos answer
/// <see cref="RewardAnswer"/> (none ready when null); every push is recorded.
/// </summary>
sealed class MapWorld : IDisposable
{
    public readonly BoardFixture F = new();
    public readonly LevelManager LM;
    public readonly GameData Data;
    public readonly Clock.Fixed Clock = new(new DateTime(2025, 6, 10, 9, 0, 0, DateTimeKind.Utc));
    public readonly List<string> Pushed = new();
    public readonly ScriptedAdNetwork Ads = new();
    public List<string> Rewards => Ads.Rewards;
    /// <summary>How a rewarded video ends (setting an answer makes one ready); null: no answer.</summary>
    public bool? RewardAnswer
    {
        get => Ads.RewardAnswer;
        set { Ads.RewardAnswer = value; Ads.RewardReady = value != null; Ads.Settle(); }
    }
    public bool Online = true;
    readonly Func<bool> _oldNetwork = Device.HasNetwork;

    /// <summary>A map world over the scripted ad network, or (<paramref name="scriptedAds"/> false) with no network until the test installs one.</summary>
    public MapWorld(bool scriptedAds = true)
    {
        F.UseRepoAssets();
        LM = F.Build();
        global::Zingaro.Engine.Clock.Source = Clock;
        Device.HasNetwork = () => Online;
        Data = GameData.Create();
        Data.SetData("");
        CanvasManager.Install(F.Host.Scene);
        CanvasManager.EventOnMenuPushed += v => Pushed.Add(v.UIIdentifier);
        if (scriptedAds) Ads.Install(); else Ads.Listen();
    }

    public HeadlessHost Host => F.Host;
    public bool Shown(string id) => CanvasManager.IsSpecificUIShown(id) != null;
    public List<string> Queued => GameManager.ListPopup.Select(p => p.identifier).ToList();

    /// <summary>Levels 1..n unlocked, the ones below n cleared with <paramref name="stars"/>.</summary>
    public void Progress(int upToNumber, int stars = 2)
    {
        for (int i = 0; i < upToNumber; i++)
        {
            Data.Data.Levels[i].IsUnlocked = true;
            if (i < upToNumber - 1) Data.Data.Levels[i].Stars = stars;
        }
    }

    public MainMenu OpenMap(params object[] args)
        => Assert.IsType<MainMenu>(CanvasManager.Push(GlobalInfo.UIMenuMain, args.Length == 0 ? null : args));

    public LevelItem Item(MainMenu map, int levelIndex)
        => map.PageControllers.Select(p => p.ItemOf(levelIndex)).FirstOrDefault(i => i != null);

    public void Dispose()
    {
        global::Zingaro.Engine.Clock.UseSystem();
        Device.HasNetwork = _oldNetwork;
        F.Dispose();
    }
}
