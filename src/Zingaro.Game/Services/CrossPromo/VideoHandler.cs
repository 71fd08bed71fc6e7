using System.Globalization;
using Zingaro.Engine;

namespace Zingaro.Game.Services;

/// <summary>
/// One playback of a promotion into a UI image: the video player on the image's node (added when
/// missing), the picture it plays into and the end callback. Without a decoder, or when the file
/// is not a video, the promotion's image is shown instead (one log line).
/// </summary>
public sealed class VideoHandler
{
    public const int DefaultWidth = 270, DefaultHeight = 480;
    static bool _noDecoderLogged;

    public readonly PromoData Promo;
    public UIImage Image;
    public PromoVideoPlayer Player;
    public RuntimeTexture Target;
    readonly Action _endCallback;
    readonly bool _ownsTarget;

    static VideoHandler() => Scene.OnNewWorld += _ => _noDecoderLogged = false;

    /// <summary>Whether a video will play (a downloaded file and a decoder).</summary>
    public bool HasVideo => Player != null;

    public VideoHandler(PromoData promo, UIImage image, Action endCallback, RuntimeTexture renderTexture)
    {
        Promo = promo;
        Image = image;
        _endCallback = endCallback;
        if (!promo.HasVideoFile) return;
        if (!FfmpegVideoStream.IsAvailable)
        {
            if (!_noDecoderLogged) Log.Info("cross promo: no video decoder (install ffmpeg); promotions show their image");
            _noDecoderLogged = true;
            return;
        }
        Target = renderTexture;
        if (Target == null)
        {
            Target = RuntimeTexture.Create("promo/video", Size(promo.width, DefaultWidth), Size(promo.height, DefaultHeight));
            _ownsTarget = true;
        }
        if (Target == null) return;
        Player = image.Node.GetComponent<PromoVideoPlayer>() ?? image.Node.AddComponent<PromoVideoPlayer>();
        Player.url = promo.VideoFileDownloaded;
        Player.targetTexture = Target;
        Player.loopPointReached += OnEnd;
        Player.errorReceived += OnError;
        image.Sprite = Target.Name;
        Player.Prepare();
    }

    static int Size(string text, int fallback) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v is > 0 and <= 2048 ? v : fallback;

    void OnEnd()
    {
        try { _endCallback?.Invoke(); }
        catch (Exception e) { Log.Error("cross promo: the end callback failed: " + e); }
    }

    void OnError(string why)
    {
        Log.Warn($"cross promo: the video of '{Promo.game_name}' cannot be played ({why}); showing its image");
        ShowImage();
    }

    /// <summary>Shows the promotion's image in the view's image (decoded from the file when <paramref name="cache"/> is off).</summary>
    public bool ShowImage(bool cache = false)
    {
        if (Image == null || !Promo.HasImageFile) return false;
        RuntimeTexture texture = cache ? Promo.ImageCache : null;
        if (texture == null || texture.IsReleased)
        {
            texture = PromoImage.Load(Promo.ImageFileDownloaded);
            if (texture == null) return false;
            if (cache) Promo.ImageCache = texture;
            else ReleaseShownImage();
            if (!cache) _shownImage = texture;
        }
        Image.Sprite = texture.Name;
        Image.Node.SetActive(true);
        return true;
    }

    RuntimeTexture _shownImage;

    void ReleaseShownImage()
    {
        _shownImage?.Release();
        _shownImage = null;
    }

    /// <summary>Stops the video; with <paramref name="free"/> also removes the player and frees the pictures.</summary>
    public void Stop(bool free)
    {
        if (Player != null)
        {
            Player.loopPointReached -= OnEnd;
            Player.errorReceived -= OnError;
            Player.Stop();
            if (free) { Player.DestroySelf(); Player = null; }
        }
        ReleaseShownImage();
        if (free && _ownsTarget) Target?.Release();
        if (free) Target = null;
        Image = null;
    }
}
