using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Services;

/// <summary>
/// One house advert: a picture (a sprite name, downloaded or our own), an optional clip address,
/// a caption and the address a click opens.
/// </summary>
public sealed record AdCreative
{
    /// <summary>The picture's sprite: a name of our own art, or the <see cref="Texture"/>'s once it is made.</summary>
    public string Sprite { get; init; }
    /// <summary>The downloaded picture as a texture (released when the advert is done with).</summary>
    public RuntimeTexture Texture { get; init; }
    /// <summary>The picture's pixels on their way from the download to the frame thread (RGBA, row 0 at the top).</summary>
    public byte[] Pixels { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public string Clip { get; init; }
    /// <summary>The clip downloaded into the data directory (deleted when the advert is done with); null when there is none.</summary>
    public string ClipFile { get; init; }
    public string Caption { get; init; } = "";
    public string Link { get; init; }
}

/// <summary>
/// A full-screen advert: "Advertisement" over the creative (picture, caption, "Learn more") or, for
/// the stand-in network, a calm card with a thank-you line, and a 5-second countdown. An
/// interstitial can be closed after 2 seconds; a rewarded one only when the countdown is over,
/// which is what earns its reward. A click opens the link and is reported once. Counts real
/// time, so it runs while the game is paused.
/// </summary>
public sealed class AdvertCard : Behaviour
{
    public const string TextTitle = "Advertisement";
    public const string TextClose = "Close";
    public const string TextLearnMore = "Learn more";
    public const float Duration = 5f;
    public const float InterstitialCloseAfter = 2f;

    public bool Rewarded;
    public float Elapsed;
    public AdCreative Creative;
    public UILabel Countdown;
    public UIButton ButtonClose;
    public UIButton ButtonLink;
    public UIImage Picture;
    Action<bool> _closed;
    Action _clicked;
    bool _clickReported;

    /// <summary>Opens the card over everything; null (logged) when there is no scene.</summary>
    public static AdvertCard Open(bool rewarded, Action<bool> closed, AdCreative creative = null, Action clicked = null)
    {
        var scene = Scene.Current;
        if (scene == null) { Log.Error("no scene for the advert card"); return null; }
        var parent = CanvasManager.UICanvas ?? scene.UiRoot;
        var node = new Node("Advert", parent);
        var card = node.AddComponent<AdvertCard>();
        card.Rewarded = rewarded;
        card.Creative = creative;
        card._closed = closed;
        card._clicked = clicked;
        card.Build();
        return card;
    }

    void Build()
    {
        ViewKit.Backdrop(Node, new Color4(0.10f, 0.16f, 0.22f, 0.96f));
        if (Creative == null)
        {
            var panel = ViewKit.Panel(Node, new Vector2(880, 1000));
            ViewKit.Title(panel.Node, TextTitle, new Vector2(0, 360));
            ViewKit.Label(panel.Node, Rewarded ? "Watch to the end for your reward." : "Thanks for playing Zingaro!",
                new Vector2(0, 120), 48f);
            Countdown = ViewKit.Label(panel.Node, "", new Vector2(0, -40), 96f);
            ButtonClose = ViewKit.Button(panel.Node, TextClose, new Vector2(0, -300), Close);
        }
        else
        {
            var panel = ViewKit.Panel(Node, new Vector2(920, 1360));
            ViewKit.Title(panel.Node, TextTitle, new Vector2(0, 560));
            var frame = new Node("PictureFrame", panel.Node) { LocalPosition = new Vector2(0, 220) }.AddComponent<UIRect>();
            var fitted = Fit(Creative, new Vector2(780, 480));
            frame.Size = fitted + new Vector2(20, 20);
            frame.Color = new Color4(0.12f, 0.14f, 0.20f);
            Picture = ViewKit.Icon(frame.Node, Creative.Sprite, Vector2.Zero, fitted);
            Picture.Node.Name = "Picture";
            PlayClip();
            AddClick(frame.Node);
            ViewKit.Label(panel.Node, Lines(Creative.Caption, 30, 2), new Vector2(0, -90), 48f, ViewKit.TextColor, TextAlign.Center, 800f).Node.Name = "Caption";
            Countdown = ViewKit.Label(panel.Node, "", new Vector2(0, -210), 80f);
            ButtonLink = ViewKit.Button(panel.Node, TextLearnMore, new Vector2(0, -340), Click, ButtonSkin.Blue, new Vector2(460, 130), 54f);
            ButtonLink.Node.SetActive(!string.IsNullOrEmpty(Creative.Link));
            ButtonClose = ViewKit.Button(panel.Node, TextClose, new Vector2(0, -500), Close, ButtonSkin.Green, new Vector2(420, 130), 54f);
        }
        ButtonClose.Node.SetActive(false);
        Refresh();
    }

    /// <summary>The largest size of the creative's picture proportions that fits the box (the box itself when they are not known).</summary>
    public static Vector2 Fit(AdCreative creative, Vector2 box)
    {
        if (creative == null || creative.Width <= 0 || creative.Height <= 0) return box;
        float scale = Math.Min(box.X / creative.Width, box.Y / creative.Height);
        return new Vector2(creative.Width * scale, creative.Height * scale);
    }

    /// <summary>The text broken at spaces into at most <paramref name="maxLines"/> lines of about <paramref name="width"/> characters.</summary>
    public static string Lines(string text, int width, int maxLines)
    {
        var lines = SellBoosterPopup.Wrap(text ?? "", width).Split('\n');
        if (lines.Length <= maxLines) return string.Join("\n", lines);
        return string.Join("\n", lines.Take(maxLines - 1).Append(lines[maxLines - 1].TrimEnd('.', ',') + "…"));
    }

    /// <summary>The clip's player when the creative has a clip and a decoder is installed; the picture shows until its first frame.</summary>
    public PromoVideoPlayer Clip;
    RuntimeTexture _clipTexture;

    void PlayClip()
    {
        if (string.IsNullOrEmpty(Creative.ClipFile) || Creative.Width <= 0 || Creative.Height <= 0) return;
        if (!FfmpegVideoStream.IsAvailable) { Log.Info("advert: no video decoder; the creative's picture stands for its clip"); return; }
        _clipTexture = RuntimeTexture.Create("ad/clip", Creative.Width, Creative.Height);
        if (_clipTexture == null) return;
        Clip = Picture.Node.AddComponent<PromoVideoPlayer>();
        Clip.url = Creative.ClipFile;
        Clip.targetTexture = _clipTexture;
        Clip.isLooping = true;
        Clip.volume = 0f;   // the advert plays silent, as the game does while it shows
        Clip.errorReceived += why => Log.Warn("advert: the clip cannot be played (" + why + "); its picture stays");
        Clip.Play();
    }

    void AddClick(Node target)
    {
        var b = target.AddComponent<UIButton>();
        b.OnClick += Click;
    }

    public bool CanClose => Elapsed >= (Rewarded ? Duration : InterstitialCloseAfter);
    public bool WatchedToEnd => Elapsed >= Duration;

    protected override void Update() => Advance(Time.unscaledDeltaTime);

    protected override void LateUpdate()
    {
        // the clip takes the picture's place with its first frame
        if (Clip != null && _clipTexture != null && Clip.FramesShown > 0 && Picture.Sprite != _clipTexture.Name)
            Picture.Sprite = _clipTexture.Name;
    }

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

    /// <summary>The player pressed the advert: its link opens; the network hears of the first press only.</summary>
    public void Click()
    {
        string link = Creative?.Link;
        if (string.IsNullOrEmpty(link) || _closed == null) return;
        if (!_clickReported)
        {
            _clickReported = true;
            try { _clicked?.Invoke(); }
            catch (Exception e) { Log.Error("advert click report failed: " + e); }
        }
        ExternalLink.Open(link);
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
        Clip?.Stop();
        _clipTexture?.Release();
        // taken away before it was closed (a new world, a reset): not watched
        var closed = _closed;
        _closed = null;
        closed?.Invoke(false);
    }
}

/// <summary>
/// The banner: a strip across the bottom (or top) of the screen over the game, with the
/// creative's picture, its caption and a small "Ad" mark. A press opens its link.
/// </summary>
public sealed class AdBannerStrip : Behaviour
{
    /// <summary>Height of the strip in canvas units; the level map lifts its bottom bar by this much.</summary>
    public const float Height = 150f;
    public const float CornerWidth = 720f;
    public const string TextAd = "Ad";

    public AdCreative Creative;
    public SdkBannerPosition Placement;
    public UIImage Picture;
    public UILabel Caption;
    public UIRect Background;
    Action _clicked;

    public static AdBannerStrip Open(SdkBannerPosition position, AdCreative creative, Action clicked)
    {
        var scene = Scene.Current;
        if (scene == null) { Log.Error("no scene for the banner"); return null; }
        var parent = CanvasManager.UICanvas ?? scene.UiRoot;
        var strip = new Node("AdBanner", parent).AddComponent<AdBannerStrip>();
        strip._clicked = clicked;
        strip.Build();
        strip.Set(position, creative);
        return strip;
    }

    public bool IsBottom => Placement is SdkBannerPosition.BottomCenter or SdkBannerPosition.BottomLeft or SdkBannerPosition.BottomRight;

    public float Width => Placement is SdkBannerPosition.TopCenter or SdkBannerPosition.BottomCenter ? UIArea.FullCanvas.X : CornerWidth;

    void Build()
    {
        Background = Node.AddComponent<UIRect>();
        Background.Color = new Color4(0.97f, 0.95f, 0.90f);
        Background.RaycastTarget = true;
        var edge = new Node("Edge", Node).AddComponent<UIRect>();
        edge.Color = new Color4(0.85f, 0.55f, 0.15f);
        Picture = ViewKit.Icon(Node, null, Vector2.Zero, new Vector2(Height - 24f, Height - 24f));
        Picture.Node.Name = "Picture";
        Caption = ViewKit.Label(Node, "", Vector2.Zero, 40f, ViewKit.TextColor, TextAlign.Left, 700f);
        Caption.Node.Name = "Caption";
        var mark = new Node("AdMark", Node).AddComponent<UIRect>();
        mark.Size = new Vector2(64, 40);
        mark.Color = new Color4(0.85f, 0.55f, 0.15f);
        ViewKit.Label(mark.Node, TextAd, new Vector2(0, 2), 30f, Color4.White);
        var button = Node.AddComponent<UIButton>();
        button.OnClick += Click;
    }

    /// <summary>Places the strip and shows a (new) creative in it.</summary>
    public void Set(SdkBannerPosition position, AdCreative creative)
    {
        Placement = position;
        Creative = creative ?? new AdCreative();
        float w = Width, half = UIArea.FullCanvas.Y / 2f - Height / 2f;
        float x = position switch
        {
            SdkBannerPosition.TopLeft or SdkBannerPosition.BottomLeft => -(UIArea.FullCanvas.X - w) / 2f,
            SdkBannerPosition.TopRight or SdkBannerPosition.BottomRight => (UIArea.FullCanvas.X - w) / 2f,
            _ => 0f,
        };
        Node.LocalPosition = new Vector2(x, IsBottom ? -half : half);
        Background.Size = new Vector2(w, Height);
        var edge = Node.Find("Edge")?.GetComponent<UIRect>();
        if (edge != null)
        {
            edge.Size = new Vector2(w, 6f);
            edge.Node.LocalPosition = new Vector2(0, IsBottom ? Height / 2f - 3f : -Height / 2f + 3f);
        }
        Picture.Sprite = Creative.Sprite;
        Picture.Size = AdvertCard.Fit(Creative, new Vector2(Height - 24f, Height - 24f));
        Picture.Node.SetActive(!string.IsNullOrEmpty(Creative.Sprite));
        Picture.Node.LocalPosition = new Vector2(-w / 2f + Height / 2f, 0);
        Caption.Text = AdvertCard.Lines(Creative.Caption, 36, 2);
        float captionWidth = Math.Max(100f, w - Height - 150f);
        Caption.Size = new Vector2(captionWidth, Height);
        Caption.Node.LocalPosition = new Vector2(-w / 2f + Height + 16f + captionWidth / 2f, 0);
        var mark = Node.Find("AdMark");
        if (mark != null) mark.LocalPosition = new Vector2(w / 2f - 50f, Height / 2f - 34f);
    }

    public void Click()
    {
        if (string.IsNullOrEmpty(Creative?.Link)) return;
        try { _clicked?.Invoke(); }
        catch (Exception e) { Log.Error("banner click report failed: " + e); }
        ExternalLink.Open(Creative.Link);
    }
}
