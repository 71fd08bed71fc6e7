/*
 * Drives CanvasManager, whose view stack, cache and events are static, through pushes, pops, key
 * presses and frames on a headless host. NewWorld installs the manager on a new scene and
 * registers ProbeView for the five test identifiers, so it comes first in the tests that touch the
 * stack. Push then hands back a probe whose counters show what the manager did to it, and
 * ErrorsDuring collects the error lines logged meanwhile. Time moves in steps of a chosen length,
 * so expected counts and durations can be worked out from frame numbers. The last large theory
 * leaves the probes aside and takes the game's own identifiers through open, back key and reuse,
 * with three tables for the views that behave differently.
 */
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;
using Zingaro.Tests.Services;

namespace Zingaro.Tests.Framework;

/// <summary>
/// xUnit runs the tests of one collection one after another. CanvasManager, ViewRegistry and Log
/// hold static state, so a test running alongside in the same collection would replace the world
/// under this one.
/// </summary>
[Collection("Statics")]
public class CanvasManagerTests
{
    /// <summary>
    /// The layer comes from GlobalInfo.LayerOf, and the tests expect the two menus on Menu and the
    /// Popup/ identifiers on Popup. Renaming one may move it to another layer.
    /// </summary>
    const string Menu = "TestMenu";
    const string Menu2 = "TestMenuB";
    const string PopupA = "Popup/TestPopupA";
    const string PopupB = "Popup/TestPopupB";
    /// <summary>
    /// ProbeView sets _canDestroy for this identifier alone, which lets one test compare a view
    /// that may be freed with one that must stay cached.
    /// </summary>
    const string Destroyable = "Popup/TestDestroyable";

    /// <summary>A view that records what the stack does to it; its layer follows its identifier.</summary>
    sealed class ProbeView : BaseUIMenu
    {
        /// <summary>
        /// Counted per instance, so a view taken back from the cache goes on from its old count:
        /// Inits of 2 means the same object was opened twice.
        /// </summary>
        public int Inits, SafeChoices;
        public object[] LastParams;
        /// <summary>
        /// Both values are derived from UIIdentifier, so a pushed probe lands on the right layer
        /// only if the identifier is set before Build runs.
        /// </summary>
        protected override void Build()
        {
            _UILayer = GlobalInfo.LayerOf(UIIdentifier);
            _canDestroy = UIIdentifier == Destroyable;
        }
        public override void Init(object[] initParams) { Inits++; LastParams = initParams; }
        public override void HandleSafeChoice() => SafeChoices++;
    }

    /// <summary>
    /// The step is the length of a frame in seconds; tests that measure time pass a round one.
    /// Calling this again in a test replaces the world, which
    /// A_new_world_starts_with_an_empty_stack relies on.
    /// </summary>
    static HeadlessHost NewWorld(float step = 1f / 60f)
    {
        Log.ToConsole = false;
        var host = new HeadlessHost { Step = step };
        Assert.NotNull(CanvasManager.Install(host.Scene));
        foreach (var id in new[] { Menu, Menu2, PopupA, PopupB, Destroyable })
            ViewRegistry.Register<ProbeView>(id);
        return host;
    }

    /// <summary>
    /// IsType also fails on null, so a failed push stops the test here. Without further arguments
    /// the view gets an empty array, not null; tests that need null call CanvasManager.Push
    /// directly.
    /// </summary>
    static ProbeView Push(string id, params object[] p) => Assert.IsType<ProbeView>(CanvasManager.Push(id, p));

    /// <summary>Error lines logged by this thread while <paramref name="body"/> runs.</summary>
    static List<string> ErrorsDuring(Action body)
    {
        var errors = new List<string>();
        // Log.OnLine is shared by the whole process and tests of other collections may log at the
        // same time, so only the calling thread's lines count. An error logged by another thread
        // that the body starts is not seen.
        int thread = Environment.CurrentManagedThreadId;
        Action<string> listen = line =>
        {
            if (Environment.CurrentManagedThreadId == thread && line.Contains("[ERROR]")) errors.Add(line);
        };
        Log.OnLine += listen;
        // The finally takes the listener off even when an assertion inside the body throws;
        // otherwise it would stay on the static event during later tests.
        try { body(); }
        finally { Log.OnLine -= listen; }
        return errors;
    }

    [Fact]
    public void Layers_are_containers_under_the_canvas_in_drawing_order()
    {
        var host = NewWorld();
        var ui = CanvasManager.UIRectTrans.Node;
        Assert.Same(host.Scene.UiRoot, CanvasManager.UICanvas);
        Assert.Same(host.Scene.UiRoot, ui.Parent);
        Assert.Equal(new[] { "Background", "Menu", "Popup", "AlwaysOnTop" }, ui.Children.Select(c => c.Name));

        var menu = Push(Menu);
        var a = Push(PopupA);
        var b = Push(PopupB);
        Assert.Same(CanvasManager.GetLayerContainer(eUILayer.Menu), menu.Node.Parent);
        Assert.Same(CanvasManager.GetLayerContainer(eUILayer.Popup), a.Node.Parent);
        Assert.Equal(new BaseUIMenu[] { menu, a, b }, CanvasManager.GetAllOpenedUI());
        // the popup pushed last draws above the other
        Assert.Same(b.Node, a.Node.Parent.Children[^1]);
        // Nothing is open on AlwaysOnTop, yet the answer is the top popup: GetCurrentMenu searches
        // from the given layer downwards. Asked for Menu, it passes over the popups above and
        // returns the menu.
        Assert.Same(b, CanvasManager.GetCurrentMenu(eUILayer.AlwaysOnTop));
        Assert.Same(menu, CanvasManager.GetCurrentMenu(eUILayer.Menu));
    }

    [Fact]
    public void Pushing_a_menu_closes_every_popup_top_first_but_a_popup_leaves_the_menu_open()
    {
        NewWorld();
        var menu = Push(Menu);
        var a = Push(PopupA);
        var b = Push(PopupB);
        Assert.True(menu.IsOpen);
        Assert.Equal(2, CanvasManager.GetUIStackCount(eUILayer.Popup));

        var popped = new List<BaseUIMenu>();
        // Subscribed only after the set-up, so the list holds just the pops that the push of the
        // second menu causes.
        CanvasManager.EventOnMenuPopped += popped.Add;
        var menu2 = Push(Menu2);

        Assert.Equal(new BaseUIMenu[] { b, a }, popped);
        Assert.False(CanvasManager.IsPopupShown());
        Assert.False(a.Node.ActiveSelf);
        // The first menu is covered, not closed: both menus are now on the Menu layer and the
        // newer one is its current view.
        Assert.True(menu.IsOpen);
        Assert.Same(menu2, CanvasManager.GetCurrentMenuByLayer(eUILayer.Menu));
    }

    [Fact]
    public void Pushing_an_identifier_twice_opens_two_instances_and_reuses_the_last_closed()
    {
        NewWorld();
        var first = Push(PopupA, 1);
        var second = Push(PopupA, 2);
        Assert.NotSame(first, second);
        Assert.Same(first, CanvasManager.IsSpecificUIShown(PopupA)); // oldest first

        Assert.True(CanvasManager.Pop(PopupA));                      // closes the oldest
        // The pop by identifier took the oldest, so the cache now holds first and then second. The
        // push below takes from the end of that list and gets second, leaving first behind.
        second.Pop();
        Assert.Equal(2, CanvasManager.UICached[PopupA].Count);
        Assert.False(CanvasManager.Pop(PopupA));

        var again = Push(PopupA, 3);
        Assert.Same(second, again);
        // One Init from the first push and one from this one: a reused view is initialised again
        // with the new parameters.
        Assert.Equal(2, again.Inits);
        Assert.Equal(new object[] { 3 }, again.LastParams);
        Assert.Single(CanvasManager.UICached[PopupA]);
    }

    [Fact]
    public void Closing_what_is_not_open_changes_nothing()
    {
        NewWorld();
        Assert.Null(CanvasManager.GetCurrentMenu(eUILayer.AlwaysOnTop));
        Assert.Null(CanvasManager.GetCurrentMenuByLayer(eUILayer.Popup));
        // Passes if it returns without throwing on an empty layer.
        CanvasManager.PopTop(eUILayer.Popup);

        var a = Push(PopupA);
        a.Pop();
        int popped = 0;
        // Attached after the one real pop, so the count must stay at zero through the three
        // refused ones.
        CanvasManager.EventOnMenuPopped += _ => popped++;
        Assert.False(CanvasManager.PopSelf(a, false));
        Assert.False(CanvasManager.Pop(PopupA));
        Assert.False(CanvasManager.PopSelf(null, false));
        Assert.Equal(0, popped);
        // A second pop must not cache the view again. With two entries for one instance, two
        // pushes could hand out the same view twice.
        Assert.Single(CanvasManager.UICached[PopupA]);
    }

    [Fact]
    public void GetMenu_finds_open_then_cached_and_loads_only_when_asked()
    {
        NewWorld();
        Assert.Null(CanvasManager.GetMenu(Menu, false));

        var loaded = CanvasManager.GetMenu(Menu, true);
        Assert.NotNull(loaded);
        // Loading on request only fills the cache: the view is inactive and not on the stack until
        // Push opens that same instance.
        Assert.False(loaded.Node.ActiveSelf);
        Assert.Equal(0, CanvasManager.GetUIStackCount(eUILayer.Menu));
        Assert.Same(loaded, CanvasManager.GetMenu(Menu, false));

        var open = Push(Menu);
        Assert.Same(loaded, open);
        Assert.Same(open, CanvasManager.GetMenu(Menu, false));
    }

    [Fact]
    public void An_identifier_without_a_view_logs_and_returns_null()
    {
        NewWorld();
        BaseUIMenu view = null;
        var errors = ErrorsDuring(() => view = CanvasManager.Push("Popup/NoSuchPopup", null));
        Assert.Null(view);
        // The logged path is the identifier behind the UI/ prefix, which tells the reader of the
        // log what was looked for.
        Assert.Contains(errors, e => e.Contains("UI/Popup/NoSuchPopup"));
        Assert.Empty(CanvasManager.GetAllOpenedUI());
    }

    [Fact]
    public void Back_key_acts_on_the_top_popup_and_is_ignored_under_the_loading_overlay()
    {
        var host = NewWorld();
        var menu = Push(Menu);
        var popup = Push(PopupA);

        host.Scene.Input.TapKey(Key.Escape);
        // Twenty frames of 1/60 s are about 0.33 s, longer than the 0.15 s wait between two back
        // actions. The tap must still count once, and the next tap can then be stopped only by the
        // overlay, not by the wait.
        host.Frames(20);
        Assert.Equal(1, popup.SafeChoices);
        Assert.Equal(0, menu.SafeChoices);

        CanvasManager.ShowSystemLoadingPopup(true);
        Assert.True(CanvasManager.IsSystemLoadingScreenShowing());
        host.Scene.Input.TapKey(Key.Escape);
        host.Frames(20);
        Assert.Equal(1, popup.SafeChoices);

        CanvasManager.ShowSystemLoadingPopup(false);
        // With the popup gone the menu is the top view, so the same key now reaches it.
        popup.Pop();
        host.Scene.Input.TapKey(Key.Escape);
        host.Frame();
        Assert.Equal(1, menu.SafeChoices);
    }

    [Fact]
    public void Holding_the_back_key_repeats_once_per_0_15_seconds()
    {
        // 25 frames of 0.04 s: acts at 0.04, 0.20, 0.36, 0.52, 0.68, 0.84, 1.00
        var host = NewWorld(step: 0.04f);
        // 0.15 / 0.04 is 3.75, so the wait ends on every fourth frame: frames 1, 5, 9, 13, 17, 21
        // and 25 act, which makes seven.
        var popup = Push(PopupA);
        host.Scene.Input.SetKey(Key.Escape, true);
        host.Frames(25);
        Assert.Equal(7, popup.SafeChoices);

        // a fresh press inside the wait does not act either
        host.Scene.Input.SetKey(Key.Escape, false);
        // The last action was on frame 25, at 1.00 s. The key is released on frame 26 and pressed
        // again on frame 27, only 0.08 s later, so letting go does not cut the wait short. Frame
        // 29, at 1.16 s, is the first that may act, and it falls within the three frames below.
        host.Frame();
        host.Scene.Input.SetKey(Key.Escape, true);
        host.Frame();
        Assert.Equal(7, popup.SafeChoices);
        host.Frames(3);
        Assert.Equal(8, popup.SafeChoices);
    }

    [Fact]
    public void Menu_time_runs_under_popups_and_is_reported_when_the_menu_closes()
    {
        var host = NewWorld(step: 0.05f);
        var analytics = RecordingAnalytic.OnHub();
        // Reads the recorded events anew at each call, so it can show that there is no report
        // before the menu closes and one after.
        List<(string, float)> Reports() => analytics.Events.Where(e => e.Name == "MENU")
            .Select(e => ((string)e.Params["name"], Convert.ToSingle(e.Params["time"]))).ToList();

        var menu = Push(Menu);
        // Ten frames of 0.05 s give 0.5 s, and the ten below, under a popup with time scaled to
        // zero, give the other 0.5 s. The popup itself gathers no time.
        host.Frames(10);
        var popup = Push(PopupA);
        host.Scene.Time.TimeScale = 0f; // a paused game still counts real time
        host.Frames(10);
        Assert.Equal(0f, popup.MenuActiveTime);
        Assert.Equal(1.0f, menu.MenuActiveTime, 3);

        popup.Pop();
        Assert.Empty(Reports());
        menu.Pop();
        var (reportedId, reportedTime) = Assert.Single(Reports());
        Assert.Equal(Menu, reportedId);
        Assert.Equal(1.0f, reportedTime, 3);

        // the next push starts from zero, and a covered-by-another-menu menu stops counting
        var again = Push(Menu);
        Assert.Equal(0f, again.MenuActiveTime);
        var top = Push(Menu2);
        // Four frames of 0.05 s are 0.2 s, all of it credited to the menu on top.
        host.Frames(4);
        Assert.Equal(0f, again.MenuActiveTime);
        Assert.Equal(0.2f, top.MenuActiveTime, 3);
    }

    [Fact]
    public void Loading_overlay_is_made_on_demand_above_everything_and_animates_its_dots()
    {
        var host = NewWorld(step: 0.1f);
        Push(Menu);
        CanvasManager.ShowSystemLoadingPopup(true);
        var overlay = CanvasManager.sSystemLoadingPopup;
        Assert.Equal("SystemLoadingPopup", overlay.Name);
        Assert.Same(host.Scene.UiRoot, overlay.Parent);
        var view = overlay.GetComponent<SystemLoadingPopup>();
        Assert.Equal(80f, view.WaitText.FontSize);
        Assert.Equal(0.75f, view.Background.Color.A, 3);

        // A node added later would draw over the overlay, so the overlay has to become the last
        // child again while the frames run.
        new Node("Later", host.Scene.UiRoot);
        var seen = new HashSet<string>();
        // Thirty frames of 0.1 s cover 3 s, and the set keeps each distinct text once. Ordinal
        // order puts a space before a dot, so the text with one dot sorts first.
        for (int i = 0; i < 30; i++) { host.Frame(); seen.Add(view.WaitText.Text); }
        Assert.Same(overlay, host.Scene.UiRoot.Children[^1]);
        Assert.Equal(new[] { "Loading.  ", "Loading.. ", "Loading..." }, seen.Order(StringComparer.Ordinal));

        CanvasManager.ShowSystemLoadingPopup(false);
        Assert.False(CanvasManager.IsSystemLoadingScreenShowing());
        // Hiding keeps the node, so the next call has an overlay to show again.
        Assert.Same(overlay, CanvasManager.sSystemLoadingPopup);
    }

    [Fact]
    public void Cache_adopts_outside_views_and_frees_only_closed_destroyable_instances()
    {
        var host = NewWorld();
        // Three cases for the clean-up: destroyable and open, destroyable and closed, closed but
        // not destroyable. Only the second may be freed.
        var open = Push(Destroyable);
        var closed = Push(Destroyable);
        closed.Pop();
        var kept = Push(PopupA);
        kept.Pop();

        // No view is registered under this name, so the push below can succeed only from the
        // cache. The identifier is taken from the node's name, while the layer is set by hand.
        var outside = new Node("Popup/Adopted", host.Scene.UiRoot).AddComponent<ProbeView>();
        outside._UILayer = eUILayer.Popup;
        CanvasManager.AddUIToCache(outside);
        Assert.Equal("Popup/Adopted", outside.UIIdentifier);
        Assert.False(outside.Node.ActiveSelf);
        Assert.Same(outside, CanvasManager.Push("Popup/Adopted", null));

        CanvasManager.DestroyAllUICanDestroy();
        Assert.True(closed.Node.IsDestroyed);
        Assert.False(open.Node.IsDestroyed);
        // When the last cached instance of an identifier is freed, its key goes too, rather than
        // leaving an empty list.
        Assert.False(CanvasManager.UICached.ContainsKey(Destroyable));
        Assert.Same(kept, Assert.Single(CanvasManager.UICached[PopupA]));
    }

    [Fact]
    public void A_new_world_starts_with_an_empty_stack()
    {
        NewWorld();
        Push(Menu);
        // If this listener outlived the new install, the push at the end would throw or log an
        // error, and either fails the test.
        CanvasManager.EventOnMenuPushed += _ => throw new InvalidOperationException("old world listener");
        CanvasManager.Init("UI/", PopupA);

        NewWorld();
        Assert.Empty(CanvasManager.GetAllOpenedUI());
        Assert.Empty(CanvasManager.UICached);
        Assert.Null(CanvasManager.sSystemLoadingPopup);
        var errors = ErrorsDuring(() => Push(Menu));
        Assert.Empty(errors);
    }

    /// <summary>
    /// One case per identifier, so a new entry in AllIdentifiers is tested without a change here,
    /// unless it needs a place in one of the tables below.
    /// </summary>
    public static TheoryData<string> Identifiers => new(GlobalInfo.AllIdentifiers);

    /// <summary>Views the back key leaves alone: the loading screen has to run to its end and call back.</summary>
    // the loading screen must run to its end, and the main menu is the bottom of the stack; the
    // level-end popups wait for a choice (the ten-moves banner closes by itself)
    static readonly HashSet<string> IgnoresBackKey = new()
    {
        GlobalInfo.UILoading, GlobalInfo.UIMenuMain,
        GlobalInfo.UICompletePopup, GlobalInfo.UICompleteRewardPopup, GlobalInfo.UIMoveLeftPopup,
        GlobalInfo.UIOutOfBubblesPopup, GlobalInfo.UIGameoverPopup,
        // the policy consent holds the game until accepted; the rating and notification requests want an answer
        GlobalInfo.UIPolicyPopup, GlobalInfo.UIRateUsPopup, GlobalInfo.UINeverMissOutPopup,
        // the daily bonus closes only by its own Close button or when the claimed coins land
        GlobalInfo.UIDailyBonusPopup,
        // the developer menu closes only with its own close button
        GlobalInfo.UIGameEditorMenu,
        // a finished quest's reward waits for Claim (opened without parameters the alert is that view)
        GlobalInfo.WeekendQuestAlertPopup,
    };

    /// <summary>Views whose back key opens another view in their place (the feedback popup goes back to the settings).</summary>
    static readonly Dictionary<string, string> BackKeyOpens = new()
    {
        [GlobalInfo.UIFeedBackPopup] = GlobalInfo.UISettingPopup,
        [GlobalInfo.UIControlsPopup] = GlobalInfo.UISettingPopup,
        // the challenge menu goes back to the level map
        [GlobalInfo.ChallengeMenu] = GlobalInfo.UIMenuMain,
    };

    /// <summary>Views that close by themselves when opened without their parameters, and the parameters that keep them open.</summary>
    static readonly Dictionary<string, object[]> NeedsItsParameters = new()
    {
        [GlobalInfo.UINewItemPopup] = new object[] { "MetalBubble" },
    };

    [Theory]
    [MemberData(nameof(Identifiers))]
    public void Every_identifier_can_be_pushed_closed_by_the_back_key_and_reused(string identifier)
    {
        var host = NewWorld();
        // Everything runs inside ErrorsDuring, so a view that behaves well but logs an error still
        // fails at the end.
        var errors = ErrorsDuring(() =>
        {
            var view = CanvasManager.Push(identifier, null);
            Assert.NotNull(view);
            Assert.Equal(identifier, view.UIIdentifier);
            Assert.Equal(GlobalInfo.LayerOf(identifier), view._UILayer);
            host.Frames(30);
            if (NeedsItsParameters.TryGetValue(identifier, out var parameters))
            {
                // without its parameters it has nothing to show and closes by itself
                Assert.False(view.IsOpen);
                // Having closed by itself, the view is in the cache, so pushing with its
                // parameters must bring back the same instance.
                Assert.Same(view, CanvasManager.Push(identifier, parameters));
                host.Frames(30);
            }
            Assert.True(view.IsOpen);

            host.Scene.Input.TapKey(Key.Escape);
            host.Frames(30);
            if (IgnoresBackKey.Contains(identifier))
            {
                // Still open after the key, so the test closes it itself and the reuse check below
                // applies to these views too.
                Assert.True(view.IsOpen);
                view.Pop();
            }
            if (BackKeyOpens.TryGetValue(identifier, out var opened))
            {
                var next = CanvasManager.IsSpecificUIShown(opened);
                Assert.NotNull(next);
                // The view that was opened instead is closed as well, or the stack would not be
                // empty at the end.
                next.Pop();
            }
            Assert.False(view.IsOpen);
            // These parameters fit no view in particular: Init has to cope with them without
            // logging an error.
            Assert.Same(view, CanvasManager.Push(identifier, new object[] { 1, "x" }));
            host.Frame();
            view.Pop();
            Assert.Empty(CanvasManager.GetAllOpenedUI());
        });
        Assert.Empty(errors);
    }

    /// <summary>
    /// Only the text after the last slash counts. A run of capitals stays together up to the one
    /// that starts a word, so UIMenu becomes UI Menu and not U I Menu.
    /// </summary>
    [Theory]
    [InlineData("Popup/PausePopup", "Pause Popup")]
    [InlineData("MainMenu", "Main Menu")]
    [InlineData("Popup/NoNetworkPopup", "No Network Popup")]
    [InlineData("Popup/Loading", "Loading")]
    [InlineData("UIMenu", "UI Menu")]
    public void Placeholder_titles_split_the_last_segment_into_words(string identifier, string title)
        => Assert.Equal(title, ViewKit.TitleFromIdentifier(identifier));
}
