using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Services;

namespace Zingaro.Game.Framework;

/// <summary>
/// The stack of every screen and popup. Views are opened by identifier (<see cref="Push"/>),
/// put on top of their layer, and close themselves (<see cref="BaseUIMenu.Pop"/>). Closed views
/// are deactivated and cached per identifier; the next push of that identifier reuses the last
/// one closed. The manager also times the top menu, answers the back key (Escape) and owns the
/// screen-wide loading overlay.
///
/// Canvas layout: the canvas (scene.UiRoot) holds "Ads" (the banner strip, drawn first) and "UI",
/// which holds one container per layer: "Background", "Menu", "Popup", "AlwaysOnTop", drawn in
/// that order. The loading overlay sits directly under the canvas, above everything.
///
/// The state is static and belongs to one game world; a new <see cref="Scene"/> resets it. The
/// manager component is created on the current scene's canvas the first time it is needed, or
/// explicitly with <see cref="Install"/>.
/// </summary>
public sealed class CanvasManager : Behaviour
{
    /// <summary>While Escape is held, the back key acts at most once per this many real seconds.</summary>
    public const float BackKeyRepeat = 0.15f;

    static Node _UICanvas;
    static UIArea _UIRectTrans;
    static UIArea _AdsRectTrans;
    static float _screenScale = Canvas.ReferenceHeight / 1080f;
    static readonly Node[] _layers = new Node[4];
    static Node _buildPark;
    static UIImage _adsBackground;
    static CanvasManager _instance;
    static Camera _renderCamera;

    /// <summary>Path prefix of view assets; set by <see cref="Init"/>.</summary>
    public static string DefaultDataPath = GlobalInfo.UIDefaultPath;
    /// <summary>Closed (inactive) instances per identifier, last closed on top.</summary>
    public static Dictionary<string, Stack<BaseUIMenu>> UICached = new(StringComparer.Ordinal);
    /// <summary>Open views of each layer (index = layer value), oldest first.</summary>
    public static List<List<BaseUIMenu>> OpenedUIStack = NewOpenedStack();
    /// <summary>The screen-wide loading overlay, once installed or first shown.</summary>
    public static Node sSystemLoadingPopup;

    public static event Action<BaseUIMenu> EventOnMenuPushed;
    public static event Action<BaseUIMenu> EventOnMenuPopped;

    /// <summary>Earliest real time at which the back key may act again.</summary>
    float mLastBackeyTime = -1f;
    bool _backLatched;
    bool _hasFocus = true;

    static CanvasManager()
    {
        Scene.OnNewWorld += _ => ResetStatics();
    }

    static List<List<BaseUIMenu>> NewOpenedStack()
    {
        var l = new List<List<BaseUIMenu>>(4);
        for (int i = 0; i < 4; i++) l.Add(new List<BaseUIMenu>());
        return l;
    }

    static void ResetStatics()
    {
        _UICanvas = null;
        _UIRectTrans = null;
        _AdsRectTrans = null;
        _screenScale = Canvas.ReferenceHeight / 1080f;
        Array.Clear(_layers);
        _buildPark = null;
        _adsBackground = null;
        _instance = null;
        _renderCamera = null;
        DefaultDataPath = GlobalInfo.UIDefaultPath;
        UICached = new Dictionary<string, Stack<BaseUIMenu>>(StringComparer.Ordinal);
        OpenedUIStack = NewOpenedStack();
        sSystemLoadingPopup = null;
        EventOnMenuPushed = null;
        EventOnMenuPopped = null;
    }

    // ---- accessors -------------------------------------------------------------------------------

    public static Node UICanvas => _UICanvas;
    public static UIArea UIRectTrans => _UIRectTrans;
    public static UIArea AdsRectTrans => _AdsRectTrans;
    public static float ScreenScale => _screenScale;
    public static Camera RenderCamera => _renderCamera;
    /// <summary>The manager of the current world, or null before it is first needed.</summary>
    public static CanvasManager Instance => Alive(_instance) ? _instance : null;

    /// <summary>The container node of a layer (null before the manager exists).</summary>
    public static Node GetLayerContainer(eUILayer layer) => _layers[LayerIndex(layer)];

    // ---- creation --------------------------------------------------------------------------------

    /// <summary>The manager on the scene's canvas, creating it there if there is none.</summary>
    public static CanvasManager Install(Scene scene = null)
    {
        scene ??= Scene.Current;
        if (scene == null) { Log.Error("CanvasManager: no scene to attach to"); return null; }
        if (Alive(_instance) && _instance.Scene == scene) return _instance;
        return scene.UiRoot.AddComponent<CanvasManager>();
    }

    static CanvasManager EnsureManager()
    {
        if (Alive(_instance) && _instance.Scene == Scene.Current) return _instance;
        return Install(Scene.Current);
    }

    static bool Alive(Behaviour b) => b != null && b.Node != null && !b.Node.IsDestroyed;

    protected override void Awake()
    {
        if (Alive(_instance) && _instance != this && _instance.Scene == Scene)
        {
            Log.Warn($"CanvasManager: a second manager on '{Node.Name}' is ignored");
            Enabled = false;
            return;
        }
        _instance = this;

        // 1. the canvas
        _UICanvas = Node;
        // 2. the "UI" area and its copy "Ads" (kept first, so a banner background never covers the UI)
        _UIRectTrans = UIArea.CreateStretched("UI", Node);
        _AdsRectTrans = UIArea.CreateStretched("Ads", Node);
        _AdsRectTrans.Node.SetAsFirstSibling();
        // 3. one container per layer, child index = layer value
        foreach (eUILayer layer in Enum.GetValues<eUILayer>())
            _layers[(int)layer] = UIArea.CreateStretched(layer.ToString(), _UIRectTrans.Node).Node;
        while (OpenedUIStack.Count < 4) OpenedUIStack.Add(new List<BaseUIMenu>());
        // 4. the canvas is always the 1080 × 1920 reference, letterboxed by the window
        _screenScale = Canvas.ReferenceHeight / 1080f;

        // views are built here while inactive, then moved into their layer
        _buildPark = new Node("[views being built]", Node);
        _buildPark.SetActive(false);

        ViewCatalog.RegisterAll();

        // the keyboard and gamepad focus on the buttons of the top view
        Node.AddComponent<KeyFocus>();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // ---- opening and closing ---------------------------------------------------------------------

    /// <summary>Sets the asset path prefix and opens the first view.</summary>
    public static BaseUIMenu Init(string dataPath, string defaultMenuIdentifier)
    {
        DefaultDataPath = dataPath ?? GlobalInfo.UIDefaultPath;
        return Push(defaultMenuIdentifier, null);
    }

    /// <summary>
    /// Opens a view of <paramref name="identifier"/> (reusing the last closed one) on top of its
    /// layer. Opening a full-screen menu first closes every open popup. Null (logged) when the
    /// identifier has no view.
    /// </summary>
    public static BaseUIMenu Push(string identifier, object[] initParams = null)
    {
        if (EnsureManager() == null) return null;
        if (!TryCacheUI(identifier)) return null;
        var view = UICached[identifier].Pop();
        var list = OpenedUIStack[LayerIndex(view._UILayer)];

        if (view._UILayer == eUILayer.Menu && OpenedUIStack[(int)eUILayer.Popup].Count > 0)
            PopAllLayer(eUILayer.Popup);

        view.Node.SetActive(true);
        list.Add(view);
        try { view.Init(initParams); }
        catch (Exception e) { Log.Error($"view '{identifier}' ({view.GetType().Name}) failed in Init: {e}"); }
        view.ResetActiveTime();
        view.Node.SetAsLastSibling();
        Raise(EventOnMenuPushed, view, "pushed");
        return view;
    }

    /// <summary>Closes <paramref name="menu"/>: cached for reuse, or destroyed. False if it is not open.</summary>
    public static bool PopSelf(BaseUIMenu menu, bool destroy)
    {
        if (menu == null) return false;
        var list = OpenedUIStack[LayerIndex(menu._UILayer)];
        int index = list.IndexOf(menu);
        if (index < 0) return false;

        if (menu._UILayer == eUILayer.Menu)
        {
            GameTracking.TrackActiveTime(menu.UIIdentifier, menu.MenuActiveTime, null);
        }
        list.RemoveAt(index);
        if (destroy || !Alive(menu))
        {
            menu.Node?.Destroy();
        }
        else
        {
            menu.Node.SetActive(false);
            CacheStack(menu.UIIdentifier).Push(menu);
        }
        Raise(EventOnMenuPopped, menu, "popped");
        return true;
    }

    /// <summary>Closes the first open view with that identifier (layers bottom up, oldest first).</summary>
    public static bool Pop(string identifier)
    {
        var view = IsSpecificUIShown(identifier);
        return view != null && PopSelf(view, false);
    }

    /// <summary>Asks the top view of the layer to close itself.</summary>
    public static void PopTop(eUILayer layer) => SafePop(GetCurrentMenuByLayer(layer));

    /// <summary>Asks every open view of the layer to close itself, top first.</summary>
    public static void PopAllLayer(eUILayer layer)
    {
        var copy = OpenedUIStack[LayerIndex(layer)].ToArray();
        for (int i = copy.Length - 1; i >= 0; i--) SafePop(copy[i]);
    }

    static void SafePop(BaseUIMenu view)
    {
        if (view == null) return;
        try { view.Pop(); }
        catch (Exception e) { Log.Error($"view '{view.UIIdentifier}' failed to close: {e}"); }
    }

    // ---- queries ---------------------------------------------------------------------------------

    /// <summary>Top view of the highest non-empty layer from <paramref name="topLayer"/> down.</summary>
    public static BaseUIMenu GetCurrentMenu(eUILayer topLayer = eUILayer.AlwaysOnTop)
    {
        for (int l = LayerIndex(topLayer); l >= 0; l--)
        {
            var list = OpenedUIStack[l];
            if (list.Count > 0) return list[^1];
        }
        return null;
    }

    public static BaseUIMenu GetCurrentMenuByLayer(eUILayer layer)
    {
        var list = OpenedUIStack[LayerIndex(layer)];
        return list.Count > 0 ? list[^1] : null;
    }

    /// <summary>The first open view with that identifier (layers bottom up, oldest first), or null.</summary>
    public static BaseUIMenu IsSpecificUIShown(string identifier)
    {
        foreach (var list in OpenedUIStack)
            foreach (var v in list)
                if (v.UIIdentifier == identifier) return v;
        return null;
    }

    /// <summary>
    /// The open view of that identifier; else the last closed one; else, with
    /// <paramref name="autoCreated"/>, a newly loaded one left closed in the cache; else null.
    /// </summary>
    public static BaseUIMenu GetMenu(string identifier, bool autoCreated)
    {
        var open = IsSpecificUIShown(identifier);
        if (open != null) return open;
        if (identifier != null && UICached.TryGetValue(identifier, out var stack))
        {
            DropDead(stack);
            if (stack.Count > 0) return stack.Peek();
        }
        if (!autoCreated || EnsureManager() == null || !TryCacheUI(identifier)) return null;
        return UICached[identifier].Peek();
    }

    public static int GetUIStackCount(eUILayer layer) => OpenedUIStack[LayerIndex(layer)].Count;

    public static bool IsPopupShown() => OpenedUIStack[(int)eUILayer.Popup].Count > 0;

    public static BaseUIMenu[] GetAllOpenedUI() => OpenedUIStack.SelectMany(l => l).ToArray();

    internal static bool IsOpen(BaseUIMenu view) => view != null && OpenedUIStack[LayerIndex(view._UILayer)].Contains(view);

    // ---- the cache -------------------------------------------------------------------------------

    /// <summary>Makes sure a closed instance of the identifier is cached, loading one if needed.</summary>
    static bool TryCacheUI(string identifier)
    {
        if (string.IsNullOrEmpty(identifier)) { Log.Error("UI: a view was asked for without an identifier"); return false; }
        var stack = CacheStack(identifier);
        DropDead(stack);
        if (stack.Count > 0) return true;
        var view = Load(identifier);
        if (view == null) return false;
        stack.Push(view);
        return true;
    }

    static BaseUIMenu Load(string identifier)
    {
        string path = DefaultDataPath + identifier;
        object asset;
        try { asset = Assets.LoadRegistered(path); }
        catch (Exception e) { Log.Error($"UI view '{path}' failed to load: {e}"); return null; }
        if (asset == null) { Log.Error($"UI view '{path}' does not exist"); return null; }
        if (asset is not Prefab template) { Log.Error($"UI asset '{path}' is not a view template ({asset.GetType().Name})"); return null; }

        var node = new Node(template.Name, _buildPark);
        try { template.BuildInto(node); }
        catch (Exception e)
        {
            Log.Error($"UI view '{path}' failed to build: {e}");
            node.Destroy();
            return null;
        }
        var view = node.GetComponent<BaseUIMenu>();
        if (view == null)
        {
            Log.Error($"UI view '{path}' has no view component");
            node.Destroy();
            return null;
        }
        if ((int)view._UILayer is < 0 or > 3)
        {
            Log.Error($"UI view '{path}' names layer {(int)view._UILayer}; it goes to Menu");
            view._UILayer = eUILayer.Menu;
        }
        node.SetActive(false);
        node.SetParent(_layers[(int)view._UILayer], false);
        view.UIIdentifier = identifier;
        return view;
    }

    static Stack<BaseUIMenu> CacheStack(string identifier)
    {
        identifier ??= "";
        if (!UICached.TryGetValue(identifier, out var stack)) UICached[identifier] = stack = new Stack<BaseUIMenu>();
        return stack;
    }

    /// <summary>Instances destroyed behind the cache's back are forgotten.</summary>
    static void DropDead(Stack<BaseUIMenu> stack)
    {
        while (stack.Count > 0 && !Alive(stack.Peek())) stack.Pop();
    }

    /// <summary>Adopts a view made elsewhere: named after its object if it has no identifier, then cached closed.</summary>
    public static void AddUIToCache(BaseUIMenu menu)
    {
        if (!Alive(menu)) return;
        if (string.IsNullOrEmpty(menu.UIIdentifier)) menu.UIIdentifier = menu.Node.Name;
        var container = _layers[LayerIndex(menu._UILayer)];
        if (container != null && menu.Node.Parent != container) menu.Node.SetParent(container, false);
        var stack = CacheStack(menu.UIIdentifier);
        if (!stack.Contains(menu)) stack.Push(menu);
        menu.Node.SetActive(false);
    }

    /// <summary>Destroys every cached, closed instance that allows it; the others stay (logged).</summary>
    public static void DestroyAllUICanDestroy()
    {
        var emptied = new List<string>();
        foreach (var (identifier, stack) in UICached)
        {
            var kept = new List<BaseUIMenu>();
            while (stack.Count > 0)
            {
                var v = stack.Pop();
                if (!Alive(v)) continue;
                if (!IsOpen(v) && v._canDestroy) v.Node.Destroy();
                else
                {
                    Log.Info($"UI view '{identifier}' stays cached (it may not be destroyed)");
                    kept.Add(v);
                }
            }
            for (int i = kept.Count - 1; i >= 0; i--) stack.Push(kept[i]);
            if (stack.Count == 0) emptied.Add(identifier);
        }
        foreach (var id in emptied) UICached.Remove(id);
    }

    // ---- system loading overlay ------------------------------------------------------------------

    /// <summary>Shows or hides the screen-wide loading overlay, making one if none is installed.</summary>
    public static void ShowSystemLoadingPopup(bool show)
    {
        if (sSystemLoadingPopup == null || sSystemLoadingPopup.IsDestroyed)
        {
            if (EnsureManager() == null) return;
            var n = new Node("SystemLoadingPopup", _UICanvas);
            n.AddComponent<UIArea>().Stretch();
            n.AddComponent<SystemLoadingPopup>();
            sSystemLoadingPopup = n;
        }
        sSystemLoadingPopup.SetActive(show);
    }

    public static bool IsSystemLoadingScreenShowing()
        => sSystemLoadingPopup != null && !sSystemLoadingPopup.IsDestroyed && sSystemLoadingPopup.ActiveInHierarchy;

    // ---- banner strip ----------------------------------------------------------------------------

    /// <summary>Insets the UI area by <paramref name="height"/> canvas units at the top or bottom; the Ads area covers the strip.</summary>
    public static void SetAdsBannerSize(bool top, int height)
    {
        if (EnsureManager() == null) return;
        float h = Math.Clamp(height, 0, Canvas.ReferenceHeight);
        var inner = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight - h);
        _UIRectTrans.Set(new Vector2(0, top ? -h / 2 : h / 2), inner);
        foreach (var c in _layers) c.GetComponent<UIArea>()?.Set(Vector2.Zero, inner);
        SetAdsStrip(top, h);
    }

    /// <summary>Insets only one layer's container (the others stay over the whole UI area).</summary>
    public static void SetAdsBannerSize(eUILayer layer, bool top, int height)
    {
        if (EnsureManager() == null) return;
        var ui = _UIRectTrans.Size;
        float h = Math.Clamp(height, 0, ui.Y);
        _layers[LayerIndex(layer)].GetComponent<UIArea>()?.Set(new Vector2(0, top ? -h / 2 : h / 2), new Vector2(ui.X, ui.Y - h));
        SetAdsStrip(top, h);
    }

    public static void SetAdsBannerSizeByRatio(bool top, float ratioByWidth)
    {
        if (EnsureManager() == null) return;
        SetAdsBannerSize(top, (int)MathF.Ceiling(_AdsRectTrans.Size.X * ratioByWidth));
    }

    static void SetAdsStrip(bool top, float h)
    {
        float edge = Canvas.ReferenceHeight / 2 - h / 2;
        _AdsRectTrans.Set(new Vector2(0, top ? edge : -edge), new Vector2(Canvas.ReferenceWidth, h));
        if (_adsBackground != null) _adsBackground.Size = _AdsRectTrans.Size;
    }

    public static void SetBannerBackgroundColor(Color4 color)
    {
        var img = AdsBackground();
        if (img != null) img.Color = color;
    }

    public static void SetBannerBackgroundSprite(string sprite)
    {
        var img = AdsBackground();
        if (img != null) img.Sprite = sprite;
    }

    static UIImage AdsBackground()
    {
        if (EnsureManager() == null) return null;
        if (_adsBackground == null)
        {
            _adsBackground = _AdsRectTrans.Node.AddComponent<UIImage>();
            _adsBackground.Size = _AdsRectTrans.Size;
            _adsBackground.RaycastTarget = false;
        }
        return _adsBackground;
    }

    /// <summary>Remembers the camera meant to draw the canvas (the renderer always draws the UI above the world).</summary>
    public static void SetRenderCamera(Camera camera) => _renderCamera = camera;

    // ---- per frame -------------------------------------------------------------------------------

    protected override void Update()
    {
        var time = Scene.Time;
        GetCurrentMenuByLayer(eUILayer.Menu)?.UpdateActiveTime(time.UnscaledDeltaTime);

        // the back key is ignored while the loading overlay or a full-screen advert shows
        if (IsSystemLoadingScreenShowing() || Services.AdsManager.IsFullscreenAdShowing()) return;

        float now = time.RealTime;
        var input = Scene.Input;
        bool back = input.GetKey(Key.Escape) || input.GetKey(Key.PadB);
        if (_backLatched)
        {
            // the press that paused the level does nothing more until it is let go
            if (back) return;
            _backLatched = false;
        }
        if (_hasFocus && back && now > mLastBackeyTime)
        {
            mLastBackeyTime = now + BackKeyRepeat;
            var top = GetCurrentMenu(eUILayer.AlwaysOnTop);
            if (top == null)
            {
                // nothing open: in play the back key is the pause button (a fresh press only)
                bool fresh = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB);
                var hud = Presentation.InGameMenu.Instance;
                if (fresh && hud != null && hud.Node != null && hud.Node.ActiveInHierarchy)
                {
                    hud.OnPausePressed();
                    _backLatched = IsPopupShown();
                }
                return;
            }
            try { top.HandleSafeChoice(); }
            catch (Exception e) { Log.Error($"back key on '{top.UIIdentifier}' failed: {e}"); }
        }
    }

    protected override void OnApplicationFocus(bool focused) => _hasFocus = focused;

    // ---- helpers ---------------------------------------------------------------------------------

    static int LayerIndex(eUILayer layer) => Math.Clamp((int)layer, 0, 3);

    static void Raise(Action<BaseUIMenu> handlers, BaseUIMenu view, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<BaseUIMenu>)d)(view); }
            catch (Exception e) { Log.Error($"a listener of '{view.UIIdentifier}' being {what} failed: {e}"); }
        }
    }
}
