/*
 * Covers cross promotion from end to end: naming the stored files, reading a catalogue,
 * downloading from a local service, and showing the result in a slot, full screen or as a video.
 * The constructor points the static manager, storage and device checks at a fresh directory for
 * each test. Receive then feeds in a catalogue and runs frames until the downloads end, after
 * which a test looks at files, log lines, request counts or nodes. Tests that decode video carry
 * FfmpegFact and are skipped where ffmpeg is missing.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Services;
using Zingaro.ServiceHost;

namespace Zingaro.Tests.Online;

/// <summary>A fact that needs the ffmpeg programs; skipped, saying so, where they are not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    /// <summary>
    /// A skip reason set in the constructor is what makes xUnit report the test as skipped rather
    /// than passed or failed.
    /// </summary>
    public FfmpegFactAttribute()
    {
        if (!FfmpegVideoStream.IsAvailable) Skip = "ffmpeg is not installed here (apt-get install ffmpeg); video decoding is not tested";
    }
}

/// <summary>Audio that can stream files, remembering what it was asked and checking the file is a WAV then.</summary>
sealed class FileRecordingAudio : IAudio, IFileAudio
{
    public readonly List<string> Played = new();
    public bool StartedWithWav;
    public int Stops;
    public float MasterVolume { get; set; } = 1f;
    public bool IsAvailable => true;
    public void PlayOneShot(string clip, float volume = 1f) { }
    public void PlayMusic(string clip, float volume = 1f) { }
    public void StopMusic() { }
    public void SetMusicVolume(float volume) { }
    /// <summary>
    /// Counts a file as playing until StopFile is called for it; a sound does not end by itself
    /// here, so a player that forgets to stop is noticed.
    /// </summary>
    public bool IsFilePlaying => Played.Count > Stops;
    public bool PlayFile(string path, float volume, bool loop)
    {
        Played.Add(path);
        var head = new byte[4];
        // The header is read during the call because the player deletes its sound file afterwards.
        // A file shorter than four bytes makes ReadExactly throw, so an empty one cannot slip
        // through.
        using (var f = File.OpenRead(path)) f.ReadExactly(head);
        StartedWithWav = System.Text.Encoding.ASCII.GetString(head) == "RIFF";
        return true;
    }
    public void StopFile() => Stops++;
}

/// <summary>
/// The manager, Prefs, Device and ServiceHttp are static, so this class must not run beside others
/// that change them. The service is started once for the class, while xUnit builds a new instance,
/// with its own host and directory, for each test.
/// </summary>
[Collection("Statics")]
public class CrossPromoTests : IClassFixture<ServiceFixture>, IDisposable
{
    readonly ServiceFixture _service;
    readonly HeadlessHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zingaro-promo-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Remembers the real check, as tests replace it and Dispose has to put it back.
    /// </summary>
    readonly Func<bool> _lan = Device.HasLocalAreaNetwork;
    readonly CrossPromoManager _manager;

    public CrossPromoTests(ServiceFixture service)
    {
        _service = service;
        // The service is shared between tests, and several of them compare total request counts,
        // so the traces of the previous test have to go first.
        _service.Reset();
        Directory.CreateDirectory(_dir);
        // The data directory and the store are set before the manager is fetched, so nothing of a
        // test lands in the player's real files.
        Device.DataDirectory = _dir;
        Utility.ClearCache();
        Prefs.Open(Path.Combine(_dir, "prefs.json"));
        Device.HasLocalAreaNetwork = () => true;
        // Short waits keep the failure tests quick: a stalled request gives up after three
        // seconds, and the pause after an error is 0.05 s.
        ServiceHttp.Timeout = TimeSpan.FromSeconds(3);
        _manager = CrossPromoManager.Instance;
        _manager.Directory = _dir;
        _manager.ErrorWaitTime = 0.05f;
    }

    public void Dispose()
    {
        Device.HasLocalAreaNetwork = _lan;
        ServiceHttp.Timeout = TimeSpan.FromSeconds(10);
        // Built only for its effect; the test's scene should not stay behind for the next test.
        // The directory goes last, and a file still held open does not fail the test.
        _ = new Scene();
        try { Directory.Delete(_dir, true); } catch (Exception) { }
    }

    string Url(string file) => _service.Base + "/promo/" + file;

    /// <summary>
    /// Builds the JSON by hand without escaping, so values must not hold quotes or backslashes.
    /// Width and height are written as text and the stage as a number, the mix the parser has to
    /// accept.
    /// </summary>
    string Catalogue(params (string location, string video, string image, int stage, string promo)[] entries) =>
        "[" + string.Join(",", entries.Select(e =>
            $$"""{ "game_name": "G", "location": "{{e.location}}", "max_stage": {{e.stage}}, "width": "270", "height": "480", "videoUrl": "{{e.video}}", "imageUrl": "{{e.image}}", "promoUrl": "{{e.promo}}" }""")) + "]";

    /// <summary>
    /// Both entries share one location, so either may be picked to play; tests that tap work out
    /// the expected address from the one chosen. One opens a game and one a link, and the lantern
    /// video carries a query that must not reach its file name.
    /// </summary>
    string TwoPromotions() => Catalogue(
        ("main_menu", Url("starlight.mp4"), Url("starlight.png"), 0, "game:com.zingaro.starlight"),
        ("main_menu", Url("lantern.mp4?v=3"), Url("lantern.png"), 0, "link:https://zingaro.example.com/lantern"));

    void Receive(string json)
    {
        // The call only starts the downloads; they advance with the host's frames, so without this
        // loop no file would appear.
        Assert.True(_manager.OnReceivePromoData(json));
        Assert.True(Frames.Until(_host, () => !_manager.IsDownloading), "the downloads did not end");
    }

    /// <summary>
    /// Uses the naming code under test, so a test can ask for a file by its readable stem although
    /// the name on disk is a number.
    /// </summary>
    string FileOf(string stem, string ext) => Path.Combine(_dir, PromoFiles.FileName(stem, ext));
    int PromoRequests => _service.Service.Requests.Count("/promo");

    // ---- names ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData("https://cdn.example.com/a/clip.final.mp4?x=1&y=/z.png", "clip")]
    [InlineData("https://cdn.example.com/promo/starlight.mp4", "starlight")]
    [InlineData("https://cdn.example.com/promo/noext", "noext")]
    [InlineData("https://cdn.example.com/promo/", null)]
    [InlineData("https://cdn.example.com/..", null)]
    [InlineData("https://cdn.example.com/%2e%2e%2f%2e%2e%2fetc", "%2e%2e%2f%2e%2e%2fetc")]
    [InlineData("/etc/passwd", "passwd")]
    [InlineData("..\\..\\windows\\system32\\evil.dll", "")]
    [InlineData("C:\\Users\\me\\x.mp4", "C:\\Users\\me\\x")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_stem_is_the_last_segment_before_its_first_dot(string url, string stem)
    {
        // The query is cut before the last slash is sought, otherwise the first row would give "z"
        // instead of "clip". A name that begins with a dot leaves nothing before it and gives
        // null. Only forward slashes split, so the C:\ row keeps its backslashes, which does no
        // harm as the stem is hashed before it becomes a name. Rows with an empty expected stem
        // are compared with null.
        Assert.Equal(stem == "" ? null : stem, PromoFiles.Stem(url));
    }

    /// <summary>
    /// Stems that would be trouble as file names: parent and absolute paths, a NUL character, a
    /// reserved Windows name, an over-long one, letters outside ASCII and wildcards.
    /// </summary>
    public static TheoryData<string> HostileStems => new()
    {
        "..", "/", "/etc/passwd", "C:\\Windows\\win", "a/../../b", "\0", "con", new string('x', 100000), "名前", "?*:<>|\"",
    };

    /// <summary>
    /// Hashing turns the stem into a 32-bit number, so no character of it reaches the path. The
    /// largest value, 4294967295, has ten digits, hence the limit in the pattern.
    /// </summary>
    [Theory, MemberData(nameof(HostileStems))]
    public void Any_stem_gives_a_plain_numbered_file_directly_in_the_data_directory(string stem)
    {
        foreach (var ext in new[] { PromoFiles.VideoExtension, PromoFiles.ImageExtension })
        {
            string path = PromoFiles.PathFor(_dir, stem, ext);
            Assert.Equal(Path.GetFullPath(_dir), Path.GetDirectoryName(Path.GetFullPath(path)));
            Assert.Matches(new Regex(@"^\d{1,10}\.(mp4|api)$"), Path.GetFileName(path));
        }
    }

    [Fact]
    public void The_hash_is_stable_and_tells_stems_apart()
    {
        Assert.Equal(PromoFiles.Hash("clip"), PromoFiles.Hash("clip"));
        Assert.Equal(0x811C9DC5u, PromoFiles.Hash("")); // FNV-1a offset basis: no randomised seed
        Assert.NotEqual(PromoFiles.Hash("clip"), PromoFiles.Hash("clip2"));
        // The part after the first dot and the query do not affect the name, so clip.final.mp4?v=2
        // and a bare clip share one file.
        Assert.Equal(PromoFiles.FileName("clip", "mp4"), PromoFiles.FileName(PromoFiles.Stem("https://x/clip.final.mp4?v=2"), "mp4"));
    }

    // ---- the download routine ------------------------------------------------------------------------

    [Fact]
    public void Each_file_is_stored_under_the_hash_of_its_stem()
    {
        // Two entries with a video and an image each make four files. The temporary file must be
        // gone, since downloads pass through it before they get their final name.
        Receive(TwoPromotions());
        foreach (var (stem, ext) in new[] { ("starlight", "mp4"), ("starlight", "api"), ("lantern", "mp4"), ("lantern", "api") })
            Assert.True(File.Exists(FileOf(stem, ext)), $"{stem}.{ext} missing");
        Assert.False(File.Exists(Path.Combine(_dir, PromoFiles.TempFile)));
        Assert.Equal(FileOf("lantern", "mp4"), _manager.allPromoData[1].VideoFileDownloaded);
        Assert.Equal(FileOf("lantern", "api"), _manager.allPromoData[1].ImageFileDownloaded);
        // Equal lengths show that the whole file arrived, not just that a file with the right name
        // exists.
        Assert.Equal(new FileInfo(Path.Combine(_service.Media, "starlight.mp4")).Length, new FileInfo(FileOf("starlight", "mp4")).Length);
        Assert.True(_manager.IsDataReady("main_menu"));
        Assert.False(_manager.IsDataReady("level_end"));
    }

    [Fact]
    public void Files_no_longer_in_the_catalogue_are_deleted_and_others_kept()
    {
        // Only .mp4 and .api files are subject to clean-up, whether their names are numbers or
        // not; notes.txt has another extension and must survive.
        File.WriteAllText(Path.Combine(_dir, "12345.mp4"), "old");
        File.WriteAllText(Path.Combine(_dir, "junk.api"), "old");
        File.WriteAllText(Path.Combine(_dir, PromoFiles.FileName("lantern", "api")), "an image of a promotion that left"); // wrong kind for its hash
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "not ours");
        // Puts the real video in place under its hashed name beforehand, so the manager should
        // fetch only the picture.
        File.Copy(Path.Combine(_service.Media, "starlight.mp4"), FileOf("starlight", "mp4"));
        Receive(Catalogue(("main_menu", Url("starlight.mp4"), Url("starlight.png"), 0, "")));

        Assert.False(File.Exists(Path.Combine(_dir, "12345.mp4")));
        Assert.False(File.Exists(Path.Combine(_dir, "junk.api")));
        Assert.False(File.Exists(FileOf("lantern", "api")));
        Assert.True(File.Exists(Path.Combine(_dir, "notes.txt")));
        Assert.True(File.Exists(FileOf("starlight", "mp4")));
        Assert.Equal(0, _service.Service.Requests.Count("/promo/starlight.mp4")); // it was there already
        Assert.Equal(1, _service.Service.Requests.Count("/promo/starlight.png"));
    }

    [Fact]
    public void A_failed_download_is_skipped_and_the_next_entry_still_comes()
    {
        Log.ClearRecent();
        // The service has no missing.mp4. The failure must cost that one file only: the picture of
        // the same entry and both files of the next one still come.
        Receive(Catalogue(
            ("main_menu", Url("missing.mp4"), Url("starlight.png"), 0, ""),
            ("main_menu", Url("lantern.mp4"), Url("lantern.png"), 0, "")));
        Assert.False(File.Exists(FileOf("missing", "mp4")));
        Assert.True(File.Exists(FileOf("starlight", "api")));
        Assert.True(File.Exists(FileOf("lantern", "mp4")));
        Assert.True(File.Exists(FileOf("lantern", "api")));
        Assert.True(Log.Saw("missing.mp4 failed"));
        Assert.False(_manager.allPromoData[0].HasVideoFile);
        Assert.True(_manager.allPromoData[0].HasImageFile);
    }

    /// <summary>
    /// The faults hit the video and the picture alike. A partial file under its final name would
    /// pass for a finished download at the next start, so nothing may remain, not even the
    /// temporary file.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Truncated)]
    [InlineData(FaultKind.Drop)]
    [InlineData(FaultKind.ServerError)]
    [InlineData(FaultKind.Slow)]
    public void A_broken_download_leaves_neither_target_nor_temporary_file(FaultKind fault)
    {
        _service.Service.Faults.Set(fault, "/promo");
        Receive(Catalogue(("main_menu", Url("starlight.mp4"), Url("starlight.png"), 0, "")));
        Assert.False(File.Exists(FileOf("starlight", "mp4")));
        Assert.False(File.Exists(FileOf("starlight", "api")));
        Assert.False(File.Exists(Path.Combine(_dir, PromoFiles.TempFile)));
        Assert.False(_manager.IsDataReady("main_menu"));
    }

    [Fact]
    public void Receiving_the_same_catalogue_again_downloads_nothing()
    {
        Receive(TwoPromotions());
        int first = PromoRequests;
        Assert.Equal(4, first);
        // The second round finds the four files by name and asks for none, and its clean-up must
        // not remove them.
        Receive(TwoPromotions());
        Assert.Equal(first, PromoRequests);
        Assert.True(File.Exists(FileOf("lantern", "mp4")));
        Assert.True(_manager.IsDataReady("main_menu"));
    }

    [Fact]
    public void A_left_over_temporary_file_is_removed_first()
    {
        File.WriteAllText(Path.Combine(_dir, PromoFiles.TempFile), "half a file");
        // An empty catalogue is valid and downloads nothing, which shows that the removal does not
        // depend on a new download overwriting the file.
        Receive("[]");
        Assert.False(File.Exists(Path.Combine(_dir, PromoFiles.TempFile)));
    }

    [Fact]
    public void Without_a_local_area_network_the_downloads_wait()
    {
        bool lan = false;
        Device.HasLocalAreaNetwork = () => lan;
        // Receive cannot be used here, as it waits for an end that does not come while the network
        // is missing. Thirty frames must pass without a request and without the routine giving up;
        // it then goes on by itself once the flag changes.
        _manager.OnReceivePromoData(Catalogue(("main_menu", Url("starlight.mp4"), Url("starlight.png"), 0, "")));
        _host.Frames(30);
        Assert.True(_manager.IsDownloading);
        Assert.Equal(0, PromoRequests);
        lan = true;
        Assert.True(Frames.Until(_host, () => !_manager.IsDownloading));
        Assert.True(File.Exists(FileOf("starlight", "mp4")));
    }

    [Fact]
    public void Media_of_the_wrong_kind_is_not_kept()
    {
        Log.ClearRecent();
        // A text file is offered as the video and a video as the picture. Both download without
        // error, so only a check of their content can turn them away.
        Receive(Catalogue(("main_menu", Url("notes.txt"), Url("starlight.mp4"), 0, "")));
        Assert.False(File.Exists(FileOf("notes", "mp4")));
        Assert.False(File.Exists(FileOf("starlight", "api")));
        Assert.True(Log.Saw("is not a video"));
        Assert.True(Log.Saw("is not an image"));
        Assert.False(_manager.IsDataReady("main_menu"));
    }

    [Theory]
    [InlineData("ftp://example.com/a.mp4")]
    [InlineData("file:///etc/passwd")]
    [InlineData("promo/relative.mp4")]
    public void Only_web_addresses_are_downloaded(string url)
    {
        // The refusal has to come before a request is made, so both the directory and the
        // service's counter are checked.
        Receive(Catalogue(("main_menu", url, "", 0, "")));
        Assert.Empty(Directory.GetFiles(_dir, "*.mp4"));
        Assert.Equal(0, PromoRequests);
    }

    // ---- the catalogue -------------------------------------------------------------------------------

    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{ "location": "main_menu" }""")]
    [InlineData("42")]
    [InlineData("\"a string\"")]
    [InlineData("")]
    [InlineData("[ { \"location\": \"main_menu\" ")]
    public void A_catalogue_that_cannot_be_read_changes_nothing(string json)
    {
        Receive(TwoPromotions());
        // Keeps the reference, because the old list must stay in place rather than be rebuilt. The
        // call still returns true for unreadable text; the failure shows only in the log.
        var before = _manager.allPromoData;
        Log.ClearRecent();
        Assert.True(_manager.OnReceivePromoData(json));
        Assert.Same(before, _manager.allPromoData);
        Assert.False(_manager.IsDownloading);
        Assert.True(_manager.IsDataReady("main_menu"));
        Assert.True(Log.Saw("cross promo: the catalogue"));
    }

    [Fact]
    public void Entries_without_a_location_or_with_wrong_types_are_left_out()
    {
        // Of nine elements two remain. A number given as text ("2") and a text given as a number
        // (300) are converted, while "high" for a number or an object for a text drops the whole
        // entry.
        var list = PromoData.ParseCatalogue("""
            [ null, 5, "x",
              { "game_name": "no place" },
              { "location": "main_menu", "max_stage": "high" },
              { "location": "main_menu", "videoUrl": { "nested": true } },
              { "location": "main_menu", "max_stage": "2", "width": 300 },
              { "location": "level_end" } ]
            """);
        Assert.Equal(2, list.Count);
        Assert.Equal(2, list[0].max_stage);
        Assert.Equal("300", list[0].width);
        Assert.Equal("", list[1].videoUrl);
    }

    /// <summary>
    /// Despite its name, max_stage is the lowest stage at which the promotion shows: with 5, a
    /// player at stage 0 gets nothing and one at 5 does.
    /// </summary>
    [Theory]
    [InlineData(5, 0, false)]
    [InlineData(5, 5, true)]
    [InlineData(0, 0, true)]
    public void A_promotion_shows_only_from_its_stage_on(int maxStage, int playerStage, bool ready)
    {
        Prefs.SetInt(CrossPromoManager.MaxStageKey, playerStage);
        Receive(Catalogue(("main_menu", Url("starlight.mp4"), Url("starlight.png"), maxStage, "")));
        Assert.Equal(ready, _manager.IsDataReady("main_menu"));
        Assert.Equal(ready, _manager.GetPromoDataForLocation("main_menu") != null);
    }

    // ---- the slot ------------------------------------------------------------------------------------

    CrossPromoPlayer Slot()
    {
        var slot = CrossPromoPlayer.Create(_host.Scene.UiRoot, "main_menu", Vector2.Zero, new Vector2(270, 480));
        // Looping keeps the slot playing until Stop, so a clip that ends cannot clear the handler
        // in the middle of a test.
        slot.loop = true;
        return slot;
    }

    [Fact]
    public void The_slot_plays_once_the_files_are_there_and_a_tap_opens_the_store_or_the_link()
    {
        var opened = new List<string>();
        // Replaces the starting of a real program and notes the address, which is the last
        // argument when an opener program is used and the file name otherwise.
        ExternalLink.StartProcess = info => { opened.Add(info.ArgumentList.Count > 0 ? info.ArgumentList[^1] : info.FileName); return true; };
        var slot = Slot();
        Assert.Null(slot.Handler); // nothing ready yet
        Receive(TwoPromotions());
        // Play is not called here: the slot has been waiting and must start by itself when the
        // manager finishes.
        Assert.NotNull(slot.Handler); // started when the downloads ended
        Assert.True(slot.Image.Node.ActiveInHierarchy);
        Assert.True(RuntimeTexture.TryGet(slot.Image.Sprite, out _));

        slot.OnClicked();
        // A "game:" target becomes the store page prefix plus the package name, and a "link:"
        // target is opened without its prefix.
        string expected = slot.Handler.Promo.promoUrl.StartsWith("game:")
            ? AppSettings.Defaults.StorePagePrefix + "com.zingaro.starlight"
            : "https://zingaro.example.com/lantern";
        Assert.Equal(expected, Assert.Single(opened));
        slot.Stop();
        Assert.Null(slot.Handler);
        Assert.False(slot.Image.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_tap_on_a_desktop_without_an_opener_shows_the_address_to_copy()
    {
        // The popup is built from a registered view, so the views must be known before the tap.
        Zingaro.Game.Presentation.Views.ViewCatalog.RegisterAll();
        int tries = 0;
        // Throws what Process.Start throws when the program does not exist. The game has to catch
        // it and fall back to the popup that shows the address.
        ExternalLink.StartProcess = _ => { tries++; throw new System.ComponentModel.Win32Exception(2, "No such file or directory"); };
        var slot = Slot();
        Receive(TwoPromotions());
        slot.OnClicked();
        string expected = slot.Handler.Promo.promoUrl.StartsWith("game:")
            ? AppSettings.Defaults.StorePagePrefix + "com.zingaro.starlight"
            : "https://zingaro.example.com/lantern";
        Assert.Equal(1, tries); // asked once, not again for the popup
        var popup = Assert.IsType<Zingaro.Game.Settings.LinkPopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.UILinkPopup));
        Assert.Equal(expected, popup.Address);
        slot.Stop();
    }

    [Fact]
    public void A_slot_without_anything_ready_stays_hidden()
    {
        var slot = Slot();
        // Asking to play with nothing downloaded must be harmless and leave no empty frame on the
        // screen.
        slot.Play();
        Assert.Null(slot.Handler);
        Assert.False(slot.Image.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_full_screen_play_ends_at_a_touch_and_calls_back()
    {
        Receive(Catalogue(("level_end", Url("lantern.mp4"), Url("lantern.png"), 0, "")));
        bool done = false;
        _manager.PlayVideoFullscreen("level_end", () => done = true, 1f);
        // Looks the node up afresh on each call and passes over destroyed ones, so the same
        // function can wait for the movie to appear and later prove it is gone.
        Node Movie() => _host.Scene.UiRoot.Children.FirstOrDefault(n => n.Name == "FullscreenPromo" && !n.IsDestroyed);
        Assert.True(Frames.Until(_host, () => Movie() != null));
        Movie().GetComponent<UIButton>().Click();
        Assert.True(Frames.Until(_host, () => done));
        Assert.Null(Movie());
    }

    [Fact]
    public void The_full_screen_play_at_a_pause_comes_once_a_run_and_only_when_ready()
    {
        // A refusal because nothing is ready must not use up the single play of the run; the next
        // call, with the files there, still succeeds.
        Assert.False(_manager.PlayFullscreenOncePerRun("level_end")); // nothing downloaded yet
        Receive(Catalogue(("level_end", Url("lantern.mp4"), Url("lantern.png"), 0, "")));
        Assert.True(_manager.PlayFullscreenOncePerRun("level_end"));
        Assert.False(_manager.PlayFullscreenOncePerRun("level_end"));
    }

    [Fact]
    public void Nothing_is_played_full_screen_for_a_location_without_promotions()
    {
        bool called = false;
        _manager.PlayVideoFullscreen("nowhere", () => called = true, 1f);
        _host.Frames(5);
        // With no promotion there is no callback either, so a caller must not wait for it before
        // going on.
        Assert.False(called);
        Assert.DoesNotContain(_host.Scene.UiRoot.Children, n => n.Name == "FullscreenPromo");
    }

    // ---- pictures ------------------------------------------------------------------------------------

    [Fact]
    public void A_promotion_poster_decodes_to_its_pixels()
    {
        var rgba = PromoImage.Decode(File.ReadAllBytes(Path.Combine(ServiceFixture.ShippedMedia, "starlight.png")), out int w, out int h);
        Assert.Equal((270, 480), (w, h));
        // Four bytes a pixel, 518400 in all. Index 3 is the alpha of the first pixel, so 255 means
        // it is opaque.
        Assert.Equal(270 * 480 * 4, rgba.Length);
        Assert.Equal(255, rgba[3]);
    }

    [Fact]
    public void A_file_that_is_not_an_image_gives_no_picture_and_a_log_line()
    {
        Log.ClearRecent();
        string path = Path.Combine(_dir, "1.api");
        // A correct PNG signature followed by a chunk length with no chunk behind it, so the file
        // looks like a picture and fails only during decoding. The HTML text after it fails on the
        // signature already.
        File.WriteAllBytes(path, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 99 });
        Assert.Null(PromoImage.Load(path));
        File.WriteAllText(path, "<html>");
        Assert.Null(PromoImage.Load(path));
        Assert.True(Log.Saw("cannot be shown"));
    }

    [FfmpegFact]
    public void Frames_of_a_generated_clip_are_decoded_at_the_asked_size()
    {
        // Asks for half the clip's size. Frames must come in that size, 135 * 240 * 4 bytes, while
        // Info goes on reporting the source's 270 by 480.
        using var stream = FfmpegVideoStream.Open(Path.Combine(ServiceFixture.ShippedMedia, "starlight.mp4"), 135, 240);
        var frames = new List<byte[]>();
        var watch = Stopwatch.StartNew();
        // Decoding runs beside the test, so frames are polled for; the limit of 20 s and the
        // failure flag keep a broken decoder from hanging the run.
        while (frames.Count < 12 && watch.Elapsed.TotalSeconds < 20 && !stream.Failed)
        {
            // Takes a copy, so that the frames compared later do not depend on what the stream
            // does with its buffer.
            if (stream.TryTakeFrame(out var f)) frames.Add(f.ToArray()); else Thread.Sleep(5);
        }
        Assert.False(stream.Failed, stream.Error);
        Assert.Equal(12, frames.Count);
        Assert.Equal(24, stream.Info.FrameRate, 1);
        Assert.Equal((270, 480), (stream.Info.Width, stream.Info.Height));
        Assert.All(frames, f => Assert.Equal(135 * 240 * 4, f.Length));
        Assert.NotEqual(frames[0], frames[11]); // the clip moves
    }

    [FfmpegFact]
    public void A_clip_plays_into_its_picture_frame_by_frame_and_then_ends()
    {
        var texture = RuntimeTexture.Create("test/video", 90, 160);
        var node = new Node("Video");
        var player = node.AddComponent<PromoVideoPlayer>();
        player.url = Path.Combine(ServiceFixture.ShippedMedia, "lantern.mp4");
        player.targetTexture = texture;
        bool ended = false;
        player.loopPointReached += () => ended = true;
        player.Play();
        Assert.True(Frames.Until(_host, () => ended, 30));
        // Three seconds at 24 frames make 72; the range leaves room for frames dropped or repeated
        // when the machine is slow.
        Assert.InRange(player.FramesShown, 60, 80); // 3 s at 24 frames a second
        // The texture's version rises with each upload, so equal numbers mean one upload for each
        // frame shown.
        Assert.Equal(player.FramesShown, texture.Version);
    }

    [FfmpegFact]
    public void A_clips_sound_plays_through_the_audio_layer_from_the_first_frame()
    {
        // Checks the clip itself first; without a sound track the rest of the test would fail for
        // the wrong reason.
        Assert.True(FfmpegVideoStream.Probe(Path.Combine(ServiceFixture.ShippedMedia, "starlight.mp4"), out _).HasAudio);
        var audio = new FileRecordingAudio();
        // The recording audio has to be in the scene before Play, which starts the sound along
        // with the picture.
        _host.Scene.Audio = audio;
        var texture = RuntimeTexture.Create("test/video", 90, 160);
        var player = new Node("Video").AddComponent<PromoVideoPlayer>();
        player.url = Path.Combine(ServiceFixture.ShippedMedia, "starlight.mp4");
        player.targetTexture = texture;
        bool ended = false;
        player.loopPointReached += () => ended = true;
        player.Play();
        Assert.True(Frames.Until(_host, () => player.FramesShown > 0, 30));
        // Exactly one sound file may have been started by the first frame, and it must lie
        // directly in the data directory.
        string wav = Assert.Single(audio.Played);
        Assert.True(audio.StartedWithWav);
        Assert.Equal(Path.GetFullPath(_dir), Path.GetDirectoryName(Path.GetFullPath(wav)));
        Assert.True(player.IsSoundPlaying);
        Assert.True(Frames.Until(_host, () => ended, 30));
        // The end of the clip stops the sound once. The file may be deleted a little later, so
        // that is waited for instead of checked at once.
        Assert.Equal(1, audio.Stops);
        Assert.True(Frames.Until(_host, () => !File.Exists(wav), 5));
    }

    [FfmpegFact]
    public void A_silent_slot_makes_no_sound_file()
    {
        var audio = new FileRecordingAudio();
        _host.Scene.Audio = audio;
        var player = new Node("Video").AddComponent<PromoVideoPlayer>();
        player.url = Path.Combine(ServiceFixture.ShippedMedia, "lantern.mp4");
        player.targetTexture = RuntimeTexture.Create("test/video", 90, 160);
        // Set before Play, where it is decided whether sound is needed. At zero the sound file is
        // not even written, which the search by prefix confirms.
        player.volume = 0f;
        player.Play();
        // Waits for some frames to pass, so a sound that started late would still be caught.
        Assert.True(Frames.Until(_host, () => player.FramesShown > 3, 30));
        Assert.Empty(audio.Played);
        Assert.Empty(Directory.GetFiles(_dir, PromoVideoPlayer.AudioFilePrefix + "*"));
        // The clip is still running at this point and has to be stopped before the test's
        // directory is removed.
        player.Stop();
    }

    [FfmpegFact]
    public void A_file_that_is_not_a_video_fails_and_says_why()
    {
        string path = Path.Combine(_dir, "fake.mp4");
        File.WriteAllText(path, "not a video");
        // Opening does not throw for a bad file: the failure comes later from the decoder, so the
        // test polls Failed for up to 20 s and then expects a reason in Error.
        using var stream = FfmpegVideoStream.Open(path);
        var watch = Stopwatch.StartNew();
        while (!stream.Failed && watch.Elapsed.TotalSeconds < 20) Thread.Sleep(5);
        Assert.True(stream.Failed);
        Assert.False(string.IsNullOrEmpty(stream.Error));
    }
}
