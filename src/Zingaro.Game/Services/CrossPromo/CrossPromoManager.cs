using System.Collections;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Services;

/// <summary>
/// Promotions of the maker's other games. The catalogue arrives as the remote value
/// "across_promo"; each promotion's video and image are downloaded into the data directory, one
/// file at a time and only on a local-area network, and files no longer in the catalogue are
/// deleted. Views show a promotion through a <see cref="CrossPromoPlayer"/>; a whole-screen play
/// is <see cref="PlayVideoFullscreen"/>.
/// </summary>
public sealed class CrossPromoManager : SingletonMono<CrossPromoManager>
{
    public const string MaxStageKey = "max_stage";

    public List<PromoData> allPromoData;
    public readonly Dictionary<string, List<PromoData>> ByLocation = new(StringComparer.Ordinal);
    /// <summary>Seconds to wait after a failed download before the next one.</summary>
    public float ErrorWaitTime = 3f;
    /// <summary>Where the files go; the data directory unless a test says otherwise.</summary>
    public string Directory;

    public event Action EventOnDataChanged;
    public event Action EventOnDataDownloaded;

    Routine _download;
    Task<HttpText> _request;
    CancellationTokenSource _cancel;

    public bool IsDownloading => _download != null && !_download.IsDone;

    string Dir => string.IsNullOrEmpty(Directory) ? Utility.GetSavePath() : Directory;

    protected override void OnDestroy()
    {
        _cancel?.Cancel();
    }

    /// <summary>Replaces the catalogue and restarts the downloads. A catalogue that cannot be read changes nothing.</summary>
    public bool OnReceivePromoData(string json)
    {
        var catalogue = PromoData.ParseCatalogue(json);
        if (catalogue == null) return true; // logged; the catalogue in force stays
        if (_download != null) { _download.Stop(); _download = null; }
        _cancel?.Cancel();
        allPromoData = catalogue;
        ByLocation.Clear();
        foreach (var p in catalogue)
        {
            if (!ByLocation.TryGetValue(p.location, out var list)) ByLocation[p.location] = list = new List<PromoData>();
            list.Add(p);
        }
        _download = StartRoutine(DownloadRoutine());
        Raise(EventOnDataChanged);
        return true;
    }

    public bool IsSafeToDownload() => true;
    public bool IsSafeToShow() => true;

    static int PlayerStage() => Prefs.GetInt(MaxStageKey, 0);

    IEnumerable<PromoData> Eligible(string location)
    {
        if (location == null || !ByLocation.TryGetValue(location, out var list)) return Array.Empty<PromoData>();
        int stage = PlayerStage();
        return list.Where(p => p.max_stage <= stage && (p.HasVideoFile || p.HasImageFile));
    }

    /// <summary>Some promotion of the location is allowed at the player's stage and has a downloaded file.</summary>
    public bool IsDataReady(string location) => Eligible(location).Any();

    /// <summary>A random one of the location's promotions that can be shown now; null when none is ready.</summary>
    public PromoData GetPromoDataForLocation(string location)
    {
        var ready = Eligible(location).ToList();
        return ready.Count == 0 ? null : ready[Rng.Range(0, ready.Count)];
    }

    /// <summary>A handler playing a promotion of the location into <paramref name="image"/>; null when none is ready.</summary>
    public VideoHandler PlayVideo(UIImage image, string location, Action endCallback, RuntimeTexture renderTexture)
    {
        var promo = GetPromoDataForLocation(location);
        if (promo == null || image == null) return null;
        return new VideoHandler(promo, image, endCallback, renderTexture);
    }

    // ---- downloads -----------------------------------------------------------------------------

    readonly struct Entry
    {
        public readonly int Promo;
        public readonly string Url, Extension, Stem;
        public Entry(int promo, string url, string ext) { Promo = promo; Url = url; Extension = ext; Stem = PromoFiles.Stem(url); }
    }

    IEnumerator DownloadRoutine()
    {
        if (allPromoData == null) yield break;
        // a request of the routine this one replaced may still be writing the temporary file
        while (_request != null && !_request.IsCompleted) yield return null;
        _request = null;
        _cancel = new CancellationTokenSource();
        var cancel = _cancel.Token;
        string dir = Dir;
        string temp = Path.Combine(dir, PromoFiles.TempFile);
        if (File.Exists(temp))
        {
            TryDelete(temp);
            yield return null;
        }
        // sound files of clips that played when the game last stopped without cleaning up
        try
        {
            foreach (var f in System.IO.Directory.GetFiles(dir, PromoVideoPlayer.AudioFilePrefix + "*.wav"))
                if (!PromoVideoPlayer.IsInUse(f)) TryDelete(f);
        }
        catch (Exception e) { Log.Warn($"cross promo: cannot list {dir}: {e.Message}"); }

        var catalogue = allPromoData;
        var entries = new List<Entry>();
        for (int i = 0; i < catalogue.Count; i++)
        {
            entries.Add(new Entry(i, catalogue[i].videoUrl, PromoFiles.VideoExtension));
            entries.Add(new Entry(i, catalogue[i].imageUrl, PromoFiles.ImageExtension));
        }

        // files of promotions that are no longer in the catalogue go at the end
        var stale = new List<string>();
        foreach (var ext in new[] { PromoFiles.VideoExtension, PromoFiles.ImageExtension })
        {
            string[] files;
            try { files = System.IO.Directory.GetFiles(dir, "*." + ext); }
            catch (Exception e) { Log.Warn($"cross promo: cannot list {dir}: {e.Message}"); files = Array.Empty<string>(); }
            yield return null;
            var wanted = new HashSet<uint>(entries.Where(en => en.Extension == ext && en.Stem != null).Select(en => PromoFiles.Hash(en.Stem)));
            foreach (var f in files)
            {
                if (!string.Equals(Path.GetExtension(f), "." + ext, StringComparison.Ordinal)) continue;
                bool keep = uint.TryParse(Path.GetFileNameWithoutExtension(f), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out uint h) && wanted.Contains(h);
                if (!keep) stale.Add(f);
            }
        }

        for (int i = 0; i < catalogue.Count; i++)
        {
            if (_request != null && !_request.IsCompleted) yield return Wait.Until(() => _request.IsCompleted);
            _request = null;
            yield return Wait.Until(IsSafeToDownload);

            foreach (var entry in new[] { entries[2 * i], entries[2 * i + 1] })
            {
                if (entry.Stem == null) continue;
                yield return Wait.Until(() => IsSafeToDownload() && Utility.IsLocalAreaNetwork());
                string target = PromoFiles.PathFor(dir, entry.Stem, entry.Extension);
                if (File.Exists(target)) continue;
                _request = ServiceHttp.DownloadAsync(entry.Url, temp, cancel);
                yield return Wait.Until(() => _request.IsCompleted);
                var reply = _request.Result;
                _request = null;
                if (!reply.Ok)
                {
                    Log.Warn($"cross promo: downloading {entry.Url} failed: {reply.Error}");
                    yield return Wait.Seconds(ErrorWaitTime);
                    continue;
                }
                if (!File.Exists(temp)) continue;
                if (!PromoFiles.LooksLike(temp, entry.Extension))
                {
                    Log.Warn($"cross promo: {entry.Url} is not {(entry.Extension == PromoFiles.VideoExtension ? "a video" : "an image")}; not kept");
                    TryDelete(temp);
                    continue;
                }
                try { File.Move(temp, target, overwrite: true); }
                catch (Exception e) { Log.Warn($"cross promo: cannot keep {target}: {e.Message}"); TryDelete(temp); }
                yield return null;
            }

            var promo = catalogue[i];
            if (entries[2 * i].Stem != null) promo.VideoFileDownloaded = PromoFiles.PathFor(dir, entries[2 * i].Stem, PromoFiles.VideoExtension);
            if (entries[2 * i + 1].Stem != null) promo.ImageFileDownloaded = PromoFiles.PathFor(dir, entries[2 * i + 1].Stem, PromoFiles.ImageExtension);
        }

        foreach (var f in stale)
        {
            TryDelete(f);
            yield return null;
        }
        Raise(EventOnDataDownloaded);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) { Log.Warn($"cross promo: cannot delete {path}: {e.Message}"); }
    }

    static void Raise(Action e)
    {
        try { e?.Invoke(); }
        catch (Exception ex) { Log.Error("cross promo: a listener failed: " + ex); }
    }

    // ---- full-screen play ----------------------------------------------------------------------

    /// <summary>Seconds a full-screen play waits for a safe moment.</summary>
    public const float SafeStateWaitSeconds = 2f;
    bool _fullscreenPlayed;

    /// <summary>The full-screen play at a pause in the game, at most once a run and only when one is ready.</summary>
    public bool PlayFullscreenOncePerRun(string location)
    {
        if (_fullscreenPlayed || !IsDataReady(location)) return false;
        _fullscreenPlayed = true;
        PlayVideoFullscreen(location, null, SafeStateWaitSeconds);
        return true;
    }

    /// <summary>Plays a promotion of the location over the whole screen; nothing when none is ready.</summary>
    public void PlayVideoFullscreen(string location, Action callback, float safeStateWaitTime)
    {
        var promo = GetPromoDataForLocation(location);
        if (promo == null) return;
        StartRoutine(Fullscreen(promo, callback, safeStateWaitTime));
    }

    IEnumerator Fullscreen(PromoData promo, Action callback, float safeStateWaitTime)
    {
        if (safeStateWaitTime > 0 && !IsSafeToShow())
        {
            float left = safeStateWaitTime;
            while (!IsSafeToShow() && left > 0)
            {
                yield return null;
                left -= Scene.Time.UnscaledDeltaTime;
            }
        }
        if (!IsSafeToShow())
        {
            Log.Warn("Current state does not safe to show cross promo");
            yield break;
        }
        CanvasManager.sSystemLoadingPopup?.SetActive(true);
        yield return null;
        var movie = FullscreenMovie.Show(promo);
        yield return null;
        // the overlay covers the wait for the first picture; the movie then covers the screen
        if (movie != null) yield return Wait.Until(() => movie.IsShowing || movie.IsFinished);
        CanvasManager.sSystemLoadingPopup?.SetActive(false);
        if (movie != null) yield return Wait.Until(() => movie.IsFinished);
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Error("cross promo: the full-screen callback failed: " + e); }
    }
}
