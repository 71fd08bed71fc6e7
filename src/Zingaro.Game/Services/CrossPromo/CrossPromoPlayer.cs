using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Services;

/// <summary>
/// A promotion slot on a view: shows the promotion chosen for <see cref="location"/>, its video
/// playing into the slot's image (or its image), and on a tap opens the promoted game's store page
/// through the attribution back end, or a link. Plays when the view shows (with
/// <see cref="autoPlay"/>), and also once the downloads finish if nothing was ready before.
/// </summary>
public sealed class CrossPromoPlayer : Behaviour
{
    public string location = "";
    public bool sound;
    public bool loop = true;
    public bool autoPlay = true;
    public bool freeWhenClose = true;
    /// <summary>Size of a render picture made once and reused; (0, 0) for one per promotion.</summary>
    public Vector2 cacheRenderTextureSize;

    public UIImage Image;
    public UIButton Button;
    public VideoHandler Handler { get; private set; }

    RuntimeTexture _cachedTarget;
    CrossPromoManager _subscribed;

    /// <summary>Builds a slot: an image of <paramref name="size"/> canvas units with a button over it, hidden until it plays.</summary>
    public static CrossPromoPlayer Create(Node parent, string location, Vector2 at, Vector2 size)
    {
        var node = new Node("CrossPromo: " + location, parent) { LocalPosition = at };
        var frame = new Node("Frame", node).AddComponent<UIRect>();
        frame.Size = size + new Vector2(16, 16); frame.Color = new Color4(1f, 1f, 1f, 0.9f); frame.CornerRadius = 18; frame.RaycastTarget = false;
        var imageNode = new Node("Image", node);
        var image = imageNode.AddComponent<UIImage>();
        image.Size = size;
        var button = imageNode.AddComponent<UIButton>();
        var player = node.AddComponent<CrossPromoPlayer>();
        player.location = location;
        player.Image = image;
        player.Button = button;
        return player;
    }

    protected override void Awake()
    {
        Image ??= Node.GetComponentInChildren<UIImage>(includeInactive: true);
        Button ??= Image?.Node.GetComponent<UIButton>();
        if (Button != null) Button.OnClick += OnClicked;
        SetVisible(false);
    }

    protected override void OnEnable()
    {
        if (!autoPlay) return;
        var manager = CrossPromoManager.Instance;
        if (manager != null && _subscribed == null) { manager.EventOnDataDownloaded += OnDownloaded; _subscribed = manager; }
        Play();
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) { _subscribed.EventOnDataDownloaded -= OnDownloaded; _subscribed = null; }
        if (autoPlay) Stop();
    }

    void OnDownloaded()
    {
        if (Handler == null && IsActiveAndEnabled) Play();
    }

    void SetVisible(bool on)
    {
        if (Node != null) foreach (var child in Node.Children) child.SetActive(on);
    }

    public void Play()
    {
        SetVisible(false);
        if (Image == null) return;
        if (_cachedTarget == null && cacheRenderTextureSize.X > 0 && cacheRenderTextureSize.Y > 0)
            _cachedTarget = RuntimeTexture.Create("promo/slot", (int)MathF.Round(cacheRenderTextureSize.X), (int)MathF.Round(cacheRenderTextureSize.Y));
        var manager = CrossPromoManager.Instance;
        Handler = manager?.PlayVideo(Image, location, loop ? null : OnPlayFinished, _cachedTarget);
        if (Handler == null) return;
        if (Handler.Player != null) Handler.Player.volume = sound ? 1f : 0f;

        if (Handler.HasVideo)
        {
            SetVisible(true);
            Handler.Player.isLooping = loop;
            Handler.Player.Play();
        }
        else if (Handler.ShowImage()) SetVisible(true);
        else { Handler = null; return; }

        if (TryApp(Handler.Promo.promoUrl, "game:", out string app))
            TrackingManager.Attribution?.RecordCrossPromoteImpression(app, location, new Dictionary<string, string>());
    }

    void OnPlayFinished()
    {
        if (Handler != null && Handler.Promo.HasImageFile) Handler.ShowImage(cache: true);
    }

    public void OnClicked()
    {
        if (Handler == null) return;
        string url = Handler.Promo.promoUrl ?? "";
        if (TryApp(url, "game:", out string app))
        {
            string prefix = (GameManager.I?.Settings ?? AppSettings.Defaults).StorePagePrefix;
            var attribution = TrackingManager.Attribution;
            string store = prefix + Uri.EscapeDataString(app);
            bool opened = attribution != null
                ? attribution.AttributeAndOpenStore(app, location, new Dictionary<string, string>(), prefix)
                : ExternalLink.Open(store);
            // a desktop without an opener: the player still gets the address to copy
            if (!opened) Settings.LinkPopup.Show(store);
        }
        else if (TryApp(url, "link:", out string link)) Settings.LinkPopup.OpenOrShow(link);
    }

    static bool TryApp(string url, string prefix, out string rest)
    {
        rest = null;
        if (string.IsNullOrEmpty(url) || !url.StartsWith(prefix, StringComparison.Ordinal)) return false;
        rest = url[prefix.Length..].Trim();
        return rest.Length > 0;
    }

    public void Stop()
    {
        SetVisible(false);
        if (Handler == null) return;
        Handler.Stop(freeWhenClose);
        if (freeWhenClose) { _cachedTarget?.Release(); _cachedTarget = null; }
        Handler = null;
    }

    protected override void OnDestroy()
    {
        Stop();
        _cachedTarget?.Release();
    }
}

/// <summary>
/// A promotion's video over the whole screen on black; a touch anywhere ends it. Shows the
/// promotion's image for a few seconds when the video cannot play.
/// </summary>
public sealed class FullscreenMovie : Behaviour
{
    public const float ImageSeconds = 4f;
    public bool IsFinished { get; private set; }
    /// <summary>A picture is on the screen: the video's first frame, or the image.</summary>
    public bool IsShowing => _imageLeft >= 0 || (_handler?.Player != null && _handler.Player.FramesShown > 0);

    VideoHandler _handler;
    float _imageLeft = -1;

    public static FullscreenMovie Show(PromoData promo)
    {
        var root = CanvasManager.UICanvas ?? Scene.Current?.UiRoot;
        if (root == null) return null;
        var node = new Node("FullscreenPromo", root);
        var back = node.AddComponent<UIRect>();
        back.Size = new Vector2(Canvas.ReferenceWidth * 2, Canvas.ReferenceHeight * 2); back.Color = new Color4(0, 0, 0, 1);
        var imageNode = new Node("Movie", node);
        var image = imageNode.AddComponent<UIImage>();
        float w = Canvas.ReferenceWidth, h = w * 16f / 9f;
        image.Size = new Vector2(w, Math.Min(h, Canvas.ReferenceHeight));
        image.RaycastTarget = false;
        var movie = node.AddComponent<FullscreenMovie>();
        var button = node.AddComponent<UIButton>();
        button.PressScale = 1f;
        button.OnClick += movie.Finish;
        movie._handler = new VideoHandler(promo, image, movie.Finish, null);
        if (movie._handler.HasVideo) { movie._handler.Player.isLooping = false; movie._handler.Player.Play(); }
        else if (movie._handler.ShowImage()) movie._imageLeft = ImageSeconds;
        else movie.Finish();
        return movie;
    }

    protected override void Update()
    {
        if (_imageLeft < 0) return;
        _imageLeft -= Scene.Time.UnscaledDeltaTime;
        if (_imageLeft <= 0) Finish();
    }

    void Finish()
    {
        if (IsFinished) return;
        IsFinished = true;
        _handler?.Stop(free: true);
        Node.Destroy();
    }
}
