using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Services;

/// <summary>
/// Desktop adverts of our own: every load succeeds, and showing one opens the full-screen
/// <see cref="StandInAdvertCard"/>. A rewarded card pays only when its countdown has run out.
/// </summary>
public sealed class StandInAdProvider : IAdProvider
{
    readonly HashSet<string> _loaded = new();

    public void Load(AdsType type, string unitId, Action<bool, string> done)
    {
        _loaded.Add(unitId);
        done?.Invoke(true, null);
    }

    public bool IsReady(AdsType type, string unitId) => _loaded.Contains(unitId);

    public void Show(AdsType type, string unitId, Action displayed, Action<bool> closed)
    {
        _loaded.Remove(unitId);
        // A real advert sends the app to the background and back; that resume uses up
        // GameManager.PauseAds. The card never leaves the game, so it does the same on closing,
        // or the next real interruption would find the flag still set and skip its interstitial.
        Action<bool> done = result =>
        {
            GameManager.PauseAds = false;
            closed?.Invoke(result);
        };
        var card = StandInAdvertCard.Open(type == AdsType.RewardedVideo, done);
        if (card == null) { done(false); return; }
        displayed?.Invoke();
    }
}

/// <summary>
/// The stand-in advert: a calm full-screen card "Advertisement" with a 5-second countdown. An
/// interstitial can be closed after 2 seconds; a rewarded one only when the countdown is over,
/// which is what earns its reward. Counts real time, so it runs while the game is paused.
/// </summary>
public sealed class StandInAdvertCard : Behaviour
{
    public const string TextTitle = "Advertisement";
    public const string TextClose = "Close";
    public const float Duration = 5f;
    public const float InterstitialCloseAfter = 2f;

    public bool Rewarded;
    public float Elapsed;
    public UILabel Countdown;
    public UIButton ButtonClose;
    Action<bool> _closed;

    public static StandInAdvertCard Open(bool rewarded, Action<bool> closed)
    {
        var scene = Scene.Current;
        if (scene == null) { Log.Error("no scene for the advert card"); return null; }
        var parent = CanvasManager.UICanvas ?? scene.UiRoot;
        var node = new Node("StandInAdvert", parent);
        var card = node.AddComponent<StandInAdvertCard>();
        card.Rewarded = rewarded;
        card._closed = closed;
        card.Build();
        return card;
    }

    void Build()
    {
        ViewKit.Backdrop(Node, new Color4(0.10f, 0.16f, 0.22f, 0.96f));
        var panel = ViewKit.Panel(Node, new Vector2(880, 1000));
        ViewKit.Title(panel.Node, TextTitle, new Vector2(0, 360));
        ViewKit.Label(panel.Node, Rewarded ? "Watch to the end for your reward." : "Thanks for playing Zingaro!",
            new Vector2(0, 120), 48f);
        Countdown = ViewKit.Label(panel.Node, "", new Vector2(0, -40), 96f);
        ButtonClose = ViewKit.Button(panel.Node, TextClose, new Vector2(0, -300), Close);
        ButtonClose.Node.SetActive(false);
        Refresh();
    }

    public bool CanClose => Elapsed >= (Rewarded ? Duration : InterstitialCloseAfter);
    public bool WatchedToEnd => Elapsed >= Duration;

    protected override void Update() => Advance(Time.unscaledDeltaTime);

    /// <summary>Moves the countdown on by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        Elapsed += Math.Max(0f, seconds);
        Refresh();
    }

    void Refresh()
    {
        int left = (int)Math.Ceiling(Math.Max(0f, Duration - Elapsed));
        if (Countdown != null) Countdown.Text = left > 0 ? left.ToString() : "";
        if (ButtonClose != null && CanClose && !ButtonClose.Node.ActiveSelf) ButtonClose.Node.SetActive(true);
    }

    /// <summary>Closes the card; the result is whether it was watched to its end.</summary>
    public void Close()
    {
        if (!CanClose || _closed == null) return;
        var closed = _closed;
        _closed = null;
        bool result = Rewarded ? WatchedToEnd : true;
        Node.Destroy();
        try { closed(result); }
        catch (Exception e) { Log.Error("advert card close failed: " + e); }
    }

    protected override void OnDestroy()
    {
        // taken away before it was closed (a new world, a reset): not watched
        var closed = _closed;
        _closed = null;
        closed?.Invoke(false);
    }
}
