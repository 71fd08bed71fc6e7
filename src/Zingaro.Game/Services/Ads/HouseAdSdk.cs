using System.Net;
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Services;

/// <summary>
/// Our house ad network on the desktop. A load asks the ad server
/// <c>GET {address}/ads/fill?type=banner|interstitial|rewarded&amp;unit=…</c> off the frame thread;
/// a fill is a JSON creative <c>{"image": …, "clip": …, "caption": …, "link": …}</c> whose picture
/// (a PNG, fetched from the same server) is downloaded before the unit counts as loaded. Anything
/// else (no address, 204 or <c>"fill": false</c>, a body that is not JSON, a picture that is not a
/// PNG we can read, a missing or unsafe link) answers "no fill" with a log line; HTTP errors answer "http N".
/// Showing opens an <see cref="AdvertCard"/>; the banner is an <see cref="AdBannerStrip"/> that
/// fetches a new creative every minute while it shows.
/// </summary>
public class HouseAdSdk : DesktopAdSdk, IDisposable
{
    public const string NoFill = "no fill";
    public const float BannerRefreshSeconds = 60f;
    public const int MaxPictureBytes = 4 << 20;

    public readonly string Address;
    readonly HttpClient _http;
    readonly bool _ownsHttp;
    readonly Dictionary<string, AdCreative> _ready = new();
    readonly Dictionary<string, AdCreative> _banners = new();
    readonly Dictionary<string, SdkBannerPosition> _bannerPositions = new();
    AdBannerStrip _strip;
    string _stripUnit;
    long _bannerFetchedAt;
    bool _bannerRefreshing;
    bool _warnedNoAddress;

    /// <summary>A network at <paramref name="address"/> (empty: every load is "no fill").</summary>
    public HouseAdSdk(string address, HttpClient http = null, TimeSpan? timeout = null)
    {
        Address = (address ?? "").Trim().TrimEnd('/');
        _ownsHttp = http == null;
        _http = http ?? new HttpClient();
        if (_ownsHttp) _http.Timeout = timeout ?? TimeSpan.FromSeconds(30);
        // clips of an earlier run that ended before its adverts were done with
        try
        {
            string dir = ClipFolder();
            if (Directory.Exists(dir))
                foreach (var f in Directory.GetFiles(dir, ClipFilePrefix + "*")) DeleteQuietly(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("ad network: cannot tidy old clips: " + e.Message); }
    }

    public void Dispose() { if (_ownsHttp) _http.Dispose(); }

    /// <summary>The banner strip on screen, or null.</summary>
    public AdBannerStrip Strip => _strip != null && _strip.Node != null && !_strip.Node.IsDestroyed ? _strip : null;

    // ---- loading ----------------------------------------------------------------------------------

    public static string TypeName(AdsType type) => type switch
    {
        AdsType.Banner => "banner",
        AdsType.Interstitial => "interstitial",
        _ => "rewarded",
    };

    public override void LoadInterstitial(string unitId) => Load(AdsType.Interstitial, unitId);
    public override void LoadRewardedAd(string unitId) => Load(AdsType.RewardedVideo, unitId);

    public override void CreateBanner(string unitId, SdkBannerPosition position)
    {
        _bannerPositions[unitId ?? ""] = position;
        Load(AdsType.Banner, unitId);
    }

    void Load(AdsType type, string unitId)
    {
        unitId ??= "";
        Task<(AdCreative, string)> fetch;
        try { fetch = FetchAsync(type, unitId); }
        catch (Exception e) { fetch = Task.FromException<(AdCreative, string)>(e); }
        fetch.ContinueWith(t =>
        {
            var (creative, error) = t.IsCompletedSuccessfully ? t.Result
                : (null, t.IsCanceled || t.Exception?.GetBaseException() is TaskCanceledException ? "timeout" : NoFill);
            if (!t.IsCompletedSuccessfully)
                Log.Warn($"ad network: the {TypeName(type)} load of '{unitId}' failed: {t.Exception?.GetBaseException().Message ?? "cancelled"}");
            Post(() => Answer(type, unitId, creative, error));
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    void Answer(AdsType type, string unitId, AdCreative creative, string error)
    {
        if (type == AdsType.Banner)
        {
            _bannerRefreshing = false;
            _bannerFetchedAt = Environment.TickCount64;
        }
        if (creative == null)
        {
            if (type != AdsType.Banner) _ready.Remove(unitId);
            RaiseLoadFailed(type, unitId, error ?? NoFill);
            return;
        }
        creative = WithTexture(creative);
        if (type == AdsType.Banner)
        {
            bool onScreen = Strip != null && _stripUnit == unitId;
            if (_banners.TryGetValue(unitId, out var old) && old != creative && !onScreen) old.Texture?.Release();
            _banners[unitId] = creative;
            if (onScreen)
            {
                var shown = Strip.Creative;
                Strip.Set(PositionOf(unitId), creative);
                if (shown != creative) shown?.Texture?.Release();
            }
        }
        else
        {
            if (_ready.TryGetValue(unitId, out var old)) Release(old);
            _ready[unitId] = creative;
        }
        RaiseLoaded(type, unitId);
    }

    /// <summary>
    /// Where clips wait to be shown: a folder of the data directory of their own, so that the
    /// promotions' tidying of the data directory's videos never takes an advert's clip.
    /// </summary>
    public static string ClipFolder() => Path.Combine(Utility.GetSavePath(), "adverts");

    public const int MaxClipBytes = 32 << 20;
    public const string ClipFilePrefix = "adclip-";
    static int _clipSerial;

    /// <summary>One fill: the creative, or null with the reason. Runs off the frame thread after its first step.</summary>
    protected virtual async Task<(AdCreative, string)> FetchAsync(AdsType type, string unitId)
    {
        string clipFile = type == AdsType.Banner ? null
            : Path.Combine(ClipFolder(), $"{ClipFilePrefix}{Interlocked.Increment(ref _clipSerial)}.mp4");
        if (string.IsNullOrEmpty(Address))
        {
            if (!_warnedNoAddress) { _warnedNoAddress = true; Log.Info("ad network: no address set; every load is \"no fill\""); }
            return (null, NoFill);
        }
        var url = $"{Address}/ads/fill?type={TypeName(type)}&unit={Uri.EscapeDataString(unitId)}";
        using var response = await _http.GetAsync(url).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.NoContent) return (null, NoFill);
        if (!response.IsSuccessStatusCode) return (null, "http " + (int)response.StatusCode);
        string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        var (fill, why) = ParseFill(body);
        if (fill == null)
        {
            if (why != null) Log.Warn($"ad network: {why} ({TypeName(type)} '{unitId}'); no fill");
            return (null, NoFill);
        }
        var picture = ResolveMedia(fill.Image);
        if (picture == null)
        {
            Log.Warn($"ad network: the creative's picture '{fill.Image}' is not an address on the ad server; no fill");
            return (null, NoFill);
        }
        byte[] png;
        using (var media = await _http.GetAsync(picture, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false))
        {
            if (!media.IsSuccessStatusCode)
            {
                Log.Warn($"ad network: the creative's picture answered {(int)media.StatusCode}; no fill");
                return (null, NoFill);
            }
            if (media.Content.Headers.ContentLength > MaxPictureBytes) { Log.Warn("ad network: the creative's picture is too large; no fill"); return (null, NoFill); }
            png = await media.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        if (png.Length > MaxPictureBytes) { Log.Warn("ad network: the creative's picture is too large; no fill"); return (null, NoFill); }
        var pixels = ReadPicture(png, out int w, out int h, out string bad);
        if (pixels == null)
        {
            Log.Warn($"ad network: the creative's picture '{fill.Image}' is not a PNG image we can show ({bad}); no fill");
            return (null, NoFill);
        }
        var clip = ResolveMedia(fill.Clip);
        bool haveClip = clip != null && clipFile != null && await DownloadClipAsync(clip, clipFile).ConfigureAwait(false);
        return (new AdCreative
        {
            Pixels = pixels, Width = w, Height = h, Caption = fill.Caption ?? "", Link = fill.Link,
            Clip = clip?.AbsoluteUri, ClipFile = haveClip ? clipFile : null,
        }, null);
    }

    /// <summary>
    /// Fetches a clip into the data directory under our own name (written whole or not at all);
    /// false, with a log line, when it cannot be had: the advert then shows its picture.
    /// </summary>
    async Task<bool> DownloadClipAsync(Uri clip, string file)
    {
        string part = file + ".part";
        try
        {
            using var media = await _http.GetAsync(clip, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!media.IsSuccessStatusCode) { Log.Warn($"ad network: the clip answered {(int)media.StatusCode}; the picture stands for it"); return false; }
            if (media.Content.Headers.ContentLength > MaxClipBytes) { Log.Warn("ad network: the clip is too large; the picture stands for it"); return false; }
            Directory.CreateDirectory(Path.GetDirectoryName(file));
            await using (var from = await media.Content.ReadAsStreamAsync().ConfigureAwait(false))
            await using (var to = File.Create(part))
            {
                var buffer = new byte[81920];
                long total = 0;
                int n;
                while ((n = await from.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > MaxClipBytes) { Log.Warn("ad network: the clip is too large; the picture stands for it"); return false; }
                    await to.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                }
            }
            File.Move(part, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException)
        {
            Log.Warn($"ad network: the clip could not be fetched ({e.Message}); the picture stands for it");
            return false;
        }
        finally { DeleteQuietly(part); }
    }

    static void DeleteQuietly(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) { Log.Warn($"ad network: cannot delete {Path.GetFileName(path)}: {e.Message}"); }
    }

    /// <summary>Lets go of what a creative holds: its texture and its clip file.</summary>
    static void Release(AdCreative creative)
    {
        if (creative == null) return;
        creative.Texture?.Release();
        DeleteQuietly(creative.ClipFile);
    }

    /// <summary>The RGBA pixels of a whole PNG; null (with the reason) for anything else.</summary>
    public static byte[] ReadPicture(byte[] png, out int width, out int height, out string why)
    {
        why = null;
        try { return PromoImage.Decode(png, out width, out height); }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException)
        {
            width = height = 0;
            why = e.Message;
            return null;
        }
    }

    /// <summary>The picture's texture, made on the frame thread from the downloaded pixels.</summary>
    static AdCreative WithTexture(AdCreative creative)
    {
        if (creative?.Pixels == null) return creative;
        var texture = RuntimeTexture.Create("ad/picture", creative.Width, creative.Height);
        if (texture == null || !texture.SetPixels(creative.Pixels))
        {
            texture?.Release();
            return creative with { Pixels = null };
        }
        return creative with { Pixels = null, Texture = texture, Sprite = texture.Name };
    }

    /// <summary>The fill answer as the server sends it.</summary>
    public sealed class FillAnswer
    {
        public bool? fill { get; set; }
        public string image { get; set; }
        public string clip { get; set; }
        public string caption { get; set; }
        public string link { get; set; }
    }

    public sealed record Fill(string Image, string Clip, string Caption, string Link);

    /// <summary>
    /// Reads a fill answer: the creative's fields, or null with the reason to log (null reason: an
    /// honest "no fill" from the server).
    /// </summary>
    public static (Fill, string) ParseFill(string body)
    {
        FillAnswer a;
        try { a = JsonSerializer.Deserialize(body ?? "", Framework.PlainJsonContext.Default.FillAnswer); }
        catch (JsonException) { return (null, "the fill answer is not JSON"); }
        if (a == null) return (null, "the fill answer is empty");
        if (a.fill == false) return (null, null);
        if (string.IsNullOrWhiteSpace(a.image)) return (null, "the creative has no picture");
        if (string.IsNullOrWhiteSpace(a.link)) return (null, "the creative has no link");
        if (ExternalLink.Validate(a.link) == null) return (null, $"the creative's link '{a.link}' is not a web address");
        return (new Fill(a.image.Trim(), a.clip?.Trim(), a.caption?.Trim() ?? "", ExternalLink.Validate(a.link).AbsoluteUri), null);
    }

    /// <summary>A media address on the ad server: a path, or an absolute address on the same host; null otherwise.</summary>
    public Uri ResolveMedia(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || !Uri.TryCreate(Address + "/", UriKind.Absolute, out var server)) return null;
        if (!Uri.TryCreate(server, path.Trim(), out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (!string.Equals(uri.Host, server.Host, StringComparison.OrdinalIgnoreCase) || uri.Port != server.Port) return null;
        return uri;
    }

    // ---- ready and showing ------------------------------------------------------------------------

    public override bool IsInterstitialReady(string unitId) => unitId != null && _ready.ContainsKey(unitId);
    public override bool IsRewardedAdReady(string unitId) => unitId != null && _ready.ContainsKey(unitId);

    public override void ShowInterstitial(string unitId) => ShowFullScreen(AdsType.Interstitial, unitId);
    public override void ShowRewardedAd(string unitId) => ShowFullScreen(AdsType.RewardedVideo, unitId);

    void ShowFullScreen(AdsType type, string unitId)
    {
        unitId ??= "";
        if (!_ready.Remove(unitId, out var creative))
        {
            Post(() => RaiseDisplayFailed(type, unitId, "not ready"));
            return;
        }
        bool rewarded = type == AdsType.RewardedVideo;
        // An advert on a phone sends the app to the background and back; that resume uses up
        // GameManager.PauseAds. Our card never leaves the game, so closing it does the same, or
        // the next real interruption would find the flag still set and skip its interstitial.
        var card = OpenCard(rewarded, watched =>
        {
            GameManager.PauseAds = false;
            Release(creative);
            Post(() =>
            {
                if (rewarded && watched) RaiseReward(unitId);
                RaiseHidden(type, unitId);
            });
        }, creative, () => Post(() => RaiseClicked(type, unitId)));
        if (card == null)
        {
            GameManager.PauseAds = false;
            Release(creative);
            Post(() => RaiseDisplayFailed(type, unitId, "cannot show"));
            return;
        }
        Post(() => RaiseDisplayed(type, unitId));
    }

    /// <summary>The card that shows a full-screen creative.</summary>
    protected virtual AdvertCard OpenCard(bool rewarded, Action<bool> closed, AdCreative creative, Action clicked) =>
        AdvertCard.Open(rewarded, closed, creative, clicked);

    SdkBannerPosition PositionOf(string unitId) =>
        _bannerPositions.TryGetValue(unitId ?? "", out var p) ? p : SdkBannerPosition.BottomCenter;

    public override void ShowBanner(string unitId)
    {
        unitId ??= "";
        if (!_banners.TryGetValue(unitId, out var creative)) return;
        if (Strip == null) _strip = AdBannerStrip.Open(PositionOf(unitId), creative, () => Post(() => RaiseClicked(AdsType.Banner, _stripUnit)));
        else Strip.Set(PositionOf(unitId), creative);
        _stripUnit = unitId;
        if (Strip != null)
        {
            Strip.Node.SetActive(true);
            Strip.Node.SetAsLastSibling();
        }
    }

    public override void HideBanner(string unitId)
    {
        if (Strip != null) Strip.Node.SetActive(false);
    }

    public override void Pump()
    {
        base.Pump();
        // a banner on screen gets a new creative every minute, as banner networks do
        if (Strip != null && Strip.Node.ActiveSelf && !_bannerRefreshing && _stripUnit != null
            && Environment.TickCount64 - _bannerFetchedAt >= BannerRefreshSeconds * 1000f)
        {
            _bannerRefreshing = true;
            Load(AdsType.Banner, _stripUnit);
        }
    }
}

/// <summary>
/// The local stand-in network for playing without an ad server: every load fills at once with
/// our own card (a thank-you line, no link) and a banner that points at nothing.
/// </summary>
public sealed class StandInAdSdk : HouseAdSdk
{
    public const string BannerCaption = "Zingaro: new levels every week!";

    public StandInAdSdk() : base("") { }

    protected override Task<(AdCreative, string)> FetchAsync(AdsType type, string unitId) =>
        Task.FromResult<(AdCreative, string)>((type == AdsType.Banner
            ? new AdCreative { Sprite = "bubble/red", Caption = BannerCaption }
            : new AdCreative(), null));

    protected override AdvertCard OpenCard(bool rewarded, Action<bool> closed, AdCreative creative, Action clicked) =>
        AdvertCard.Open(rewarded, closed, null, clicked);
}
