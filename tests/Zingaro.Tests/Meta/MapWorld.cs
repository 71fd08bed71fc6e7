using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Tests.Gameplay;

namespace Zingaro.Tests.Meta;

/// <summary>
/// The level controller (inactive), a new player's record and the UI stack on the shipped views,
/// on a fixed clock and an online device. Rewarded videos answer <see cref="RewardAnswer"/>
/// (none when null); every push is recorded.
/// </summary>
sealed class MapWorld : IDisposable
{
    public readonly BoardFixture F = new();
    public readonly LevelManager LM;
    public readonly GameData Data;
    public readonly Clock.Fixed Clock = new(new DateTime(2025, 6, 10, 9, 0, 0, DateTimeKind.Utc));
    public readonly List<string> Pushed = new();
    public readonly List<string> Rewards = new();
    public bool? RewardAnswer;
    public bool Online = true;
    readonly Func<bool> _oldNetwork = Device.HasNetwork;

    public MapWorld()
    {
        F.UseRepoAssets();
        LM = F.Build();
        global::Zingaro.Engine.Clock.Source = Clock;
        Device.HasNetwork = () => Online;
        Data = GameData.Create();
        Data.SetData("");
        CanvasManager.Install(F.Host.Scene);
        CanvasManager.EventOnMenuPushed += v => Pushed.Add(v.UIIdentifier);
        GameAds.RewardHandler = (cb, location, item, notify) => { Rewards.Add(location); if (RewardAnswer is bool ok) cb?.Invoke(ok); };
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
