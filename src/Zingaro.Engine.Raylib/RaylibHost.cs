using System.Numerics;
using Raylib_cs;

namespace Zingaro.Engine.RaylibBackend;

/// <summary>How the host runs: window or headless, how long, and what it leaves behind.</summary>
public sealed class RaylibHostOptions
{
    public bool Headless;
    /// <summary>Exit after this many frames (0 = until the window closes or the game quits).</summary>
    public int Frames;
    /// <summary>PNG of the last frame, written just before exit.</summary>
    public string Screenshot;
    public int? Seed;
    public int WindowWidth = 540, WindowHeight = 960;
    public string Title = "Zingaro";
    /// <summary>
    /// The window opens where it was last closed (size, place, fullscreen; kept in the key-value
    /// store) and is remembered when it closes. Off for runs that need a known window: a given
    /// size or a screenshot.
    /// </summary>
    public bool RememberWindow;
    /// <summary>4× multisampling: null decides by the GPU (off on a software renderer), true or false forces it.</summary>
    public bool? AntiAliasing;
    /// <summary>Frames a second with the focus elsewhere (the window may still be seen), and minimised (it is not).</summary>
    public int BackgroundFrameRate = 5, MinimisedFrameRate = 2;

    public static RaylibHostOptions From(LaunchOptions o) => new()
    {
        Headless = o.Headless, Frames = o.Frames, Screenshot = o.Screenshot, Seed = o.Seed,
        WindowWidth = o.WindowWidth, WindowHeight = o.WindowHeight,
        RememberWindow = !o.WindowGiven && o.Screenshot == null,
    };
}

/// <summary>
/// Runs a scene in a window. Each frame: the window's size gives the letterboxed 9:16 view; mouse
/// and keys go into the scene's input; the music stream is fed; <see cref="Scene.Frame"/> runs
/// the whole game frame (its render step captures the draw list); then the captured frame is drawn.
/// Focus, minimise and close become the scene's application hooks.
/// </summary>
public sealed class RaylibHost
{
    public readonly RaylibHostOptions Options;

    /// <summary>The game's pictures, asked for once the window (and its GL context) is open.</summary>
    public Func<IEnumerable<SpriteSource>> Sprites;

    /// <summary>Pictures that come after the first frame; uploaded between frames as they arrive.</summary>
    public SpriteFeed LateSprites;

    /// <summary>Hears about the window and every frame (the --perf summary), or null.</summary>
    public IHostProbe Probe;

    /// <summary>
    /// Called once on the main thread when the start-up is over: after the first frame, or, with
    /// late pictures, once the last of them is uploaded.
    /// </summary>
    public Action StartupDone;

    /// <summary>The GL renderer's name once the window is open ("llvmpipe (LLVM 15.0.6, 256 bits)"), or "".</summary>
    public string GlRenderer { get; private set; } = "";

    /// <summary>The name of the sprite among <see cref="Sprites"/> that becomes the window's icon; null keeps the default.</summary>
    public string WindowIcon;

    public SpriteAtlas Atlas { get; private set; }
    public FontBook Fonts { get; private set; }
    public Scene Scene { get; private set; }
    public int FramesRun { get; private set; }

    static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();

    /// <summary>The line printed (exit code 3) when no window can be had.</summary>
    public const string NoWindowMessage = "no window could be opened (try --headless)";

    public RaylibHost(RaylibHostOptions options) { Options = options ?? new RaylibHostOptions(); }

    /// <summary>Runs until the window closes, the game quits or the frame count is reached; returns the exit code.</summary>
    public int Run(Action<Scene> build)
    {
        if (Options.Seed is int seed) Rng.Seed(seed);
        Application.ResetQuit();
        return Options.Headless ? RunHeadless(build) : RunWindow(build);
    }

    // ---- headless -----------------------------------------------------------------------------

    int RunHeadless(Action<Scene> build)
    {
        var host = new HeadlessHost { BuildDrawList = true };
        Scene = host.Scene;
        Scene.Camera.Aspect = Letterbox.Aspect;
        Scene.Input.ViewOrigin = Vector2.Zero;
        Scene.Input.ViewSize = new Vector2(Options.WindowWidth, Options.WindowWidth / Letterbox.Aspect);
        if (!Build(build)) return 1;
        if (Options.Screenshot != null) Log.Warn("--screenshot needs a window; none written when headless");
        if (Options.Frames <= 0) Log.Info("headless: running until the game quits (--frames N stops sooner)");
        while (Options.Frames <= 0 || FramesRun < Options.Frames)
        {
            host.Frame();
            FramesRun++;
            if (Application.QuitRequested) break;
        }
        Scene.SendApplicationQuit();
        Log.Info($"headless: {FramesRun} frames run");
        return 0;
    }

    bool Build(Action<Scene> build)
    {
        try
        {
            build?.Invoke(Scene);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("cannot build the scene: " + e);
            return false;
        }
    }

    // ---- window -------------------------------------------------------------------------------

    int RunWindow(Action<Scene> build)
    {
        // Raylib carries on after a failed platform start and crashes inside InitWindow (its GL
        // loader was never set up), so the display is asked for first, the way GLFW will ask.
        if (!DisplayProbe.CanOpen(out string why))
        {
            Log.Error(NoWindowMessage + ": " + why);
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibTraceLog.Install();
        bool msaa = GpuFacts.WantMultisampling(Options.AntiAliasing);
        if (GpuFacts.ExpectSoftware()) GpuFacts.TuneSoftwareRenderer();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // the glyphs come from the cache or are rasterised on a worker while the window opens;
        // only their atlas's upload needs the window
        var fontsReady = Task.Run(() => FontBook.Prepare(Path.Combine(Device.AssetsDirectory, "Fonts"), Device.CacheDirectory));
        RaylibTraceLog.Opening = true;
        using (StartupPhases.Time("window"))
            Raylib.InitWindow(Options.WindowWidth, Options.WindowHeight, Options.Title);
        RaylibTraceLog.Opening = false;
        if (!Raylib.IsWindowReady())
        {
            // Nothing of the window may be touched now, not even CloseWindow.
            Log.Error(NoWindowMessage + ": the window layer did not start");
            return 3;
        }
        Device.Multisampling = msaa;
        GlRenderer = GpuFacts.ReadRenderer();
        GpuFacts.Remember(GlRenderer);
        Log.Info($"window: GL renderer '{GlRenderer}'{(GpuFacts.IsSoftware(GlRenderer) ? " (software)" : "")}, multisampling {(msaa ? "on" : "off")}");
        Probe?.WindowOpened(GlRenderer);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        // the frames are paced here, asleep: Raylib's own wait spins through the last part of
        // every frame (a twentieth of a core, and half of what the game costs while away)
        Raylib.SetTargetFPS(0);
        var pace = new FramePacer();
        _trim.Start();

        RaylibAudio audio = null;
        Renderer renderer = null;
        int code = 0;
        try
        {
            using (StartupPhases.Time("atlas"))
                Atlas = new SpriteAtlas();
            using (StartupPhases.Time("sprites"))
                LoadSprites();
            using (StartupPhases.Time("fonts"))
                Fonts = new FontBook(PreparedFonts(fontsReady));
            renderer = new Renderer(Atlas, Fonts) { ReuseStillFrames = !msaa && GpuFacts.IsSoftware(GlRenderer) };
            using (StartupPhases.Time("audio"))
                audio = new RaylibAudio();
            Application.BackgroundLoading = LateSprites != null;

            Scene = new Scene { Audio = audio, Clipboard = new RaylibClipboard() };
            Scene.Camera.Aspect = Letterbox.Aspect;
            UpdateView(Scene);
            Scene.Render = renderer.Capture;
            using (StartupPhases.Time("scene"))
                if (!Build(build)) return 1;

            if (Options.RememberWindow) RestorePlacement();

            bool focused = Raylib.IsWindowFocused();
            bool minimised = Raylib.IsWindowMinimized();
            bool quitting = false;
            while (!quitting)
            {
                if (Raylib.WindowShouldClose()) break;

                bool f = Raylib.IsWindowFocused();
                if (f != focused) { focused = f; Scene.SendApplicationFocus(f); if (!f) _trim.Away(Raylib.GetTime()); }
                bool m = Raylib.IsWindowMinimized();
                if (m != minimised) { minimised = m; Scene.SendApplicationPause(m); if (m) _trim.Away(Raylib.GetTime()); }
                _trim.Tick(Raylib.GetTime());
                // away from the window the game is paused: a few frames a second are enough
                int want = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
                if ((!f || m) && Options.BackgroundFrameRate > 0) want = Math.Min(want, Options.BackgroundFrameRate);
                if (m && Options.MinimisedFrameRate > 0) want = Math.Min(want, Options.MinimisedFrameRate);
                fps = want;
                if (LateSprites != null) UploadLateSprites();

                ToggleFullscreenOnKeys();
                if (Options.RememberWindow && !minimised && !IsFullscreen) _windowed = CurrentRect();
                var (origin, size) = UpdateView(Scene);
                ReadInput(Scene.Input);
                audio.Update();

                // a counted run (--frames) steps a fixed frame, so frame N shows the same moment on
                // any machine and a screenshot can be asked for by its frame
                Probe?.FrameBegin();
                Scene.Frame(Options.Frames > 0 ? 1f / fps : pace.FrameTime);
                Probe?.FrameUpdated();
                FramesRun++;
                bool last = Options.Frames > 0 && FramesRun >= Options.Frames;
                quitting = last || Application.QuitRequested;

                // away from the window, a frame that shows nothing new is not drawn at all (the window
                // keeps the last one; once a second it is drawn anyway, in case it was covered)
                bool away = !f || m;
                double now = Raylib.GetTime();
                if (away && !quitting && Options.Frames == 0 && !renderer.Plan(origin, size) && now - _presentedAt < 1.0)
                {
                    Raylib.PollInputEvents();
                    FramesSkipped++;
                }
                else
                {
                    Raylib.BeginDrawing();
                    renderer.Draw(origin, size);
                    if (quitting && Options.Screenshot != null) SaveScreenshot(Options.Screenshot);
                    Raylib.EndDrawing();
                    _presentedAt = now;
                }
                Probe?.FramePresented();
                if (LateSprites == null && StartupDone != null) RunStartupDone();
                pace.Wait(fps);
            }
            Probe?.Closing();
            Scene.SendApplicationQuit();
            if (Options.RememberWindow) SavePlacement();
            Log.Info($"window: closed after {FramesRun} frames" + (renderer.ReuseStillFrames ? $", {renderer.FramesReused} of them from the still texture" : "")
                     + (FramesSkipped > 0 ? $", {FramesSkipped} unchanged ones away from the window not drawn" : ""));
            if (_trim.Trims > 0) Log.Info($"memory: the start-up's code pages given back {_trim.Trims} time(s), {_trim.FirstFreed / 1048576.0:0} MiB the first");
        }
        catch (Exception e)
        {
            Log.Error("window: stopped by an error: " + e);
            code = 1;
        }
        finally
        {
            audio?.Dispose();
            renderer?.Dispose();
            Fonts?.Dispose();
            Atlas?.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    static FontBook.Prepared PreparedFonts(Task<FontBook.Prepared> ready)
    {
        try { return ready.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Error("fonts: the font could not be prepared: " + e.Message);
            return null;
        }
    }

    // ---- fullscreen and the remembered window -------------------------------------------------

    /// <summary>The window's place before it went fullscreen (what is remembered while fullscreen).</summary>
    ScreenRect _windowed;

    static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    ScreenRect CurrentRect()
    {
        var p = Raylib.GetWindowPosition();
        return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>F11, or Alt+Enter: fullscreen on the window's monitor, or back to the window it was.</summary>
    void ToggleFullscreenOnKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
    }

    /// <summary>Fullscreen (a borderless window over the whole monitor) on or off.</summary>
    public void ToggleFullscreen()
    {
        try
        {
            if (!IsFullscreen) _windowed = CurrentRect();
            Raylib.ToggleBorderlessWindowed();
            Log.Info("window: fullscreen " + (IsFullscreen ? "on" : "off"));
        }
        catch (Exception e) { Log.Error("window: cannot toggle fullscreen: " + e.Message); }
    }

    static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    void RestorePlacement()
    {
        try
        {
            var saved = WindowPlacement.Load();
            _windowed = CurrentRect();
            if (saved == null) return;
            var place = WindowPlacement.Restore(saved, Monitors());
            if (place == null)
            {
                Log.Info($"window: the remembered place {saved.Width}x{saved.Height} at ({saved.X}, {saved.Y}) is on no monitor; the default window opens");
                return;
            }
            Raylib.SetWindowSize(place.Width, place.Height);
            Raylib.SetWindowPosition(place.X, place.Y);
            _windowed = place.Rect;
            if (place.Fullscreen) ToggleFullscreen();
            _windowed = place.Rect;
        }
        catch (Exception e) { Log.Error("window: cannot restore its place: " + e.Message); }
    }

    void SavePlacement()
    {
        try
        {
            bool full = IsFullscreen;
            var r = _windowed;
            if (r.Width <= 0 || r.Height <= 0) return;
            new WindowPlacement(r.X, r.Y, r.Width, r.Height, full).Save();
        }
        catch (Exception e) { Log.Error("window: cannot remember its place: " + e.Message); }
    }

    void LoadSprites()
    {
        if (Sprites == null) return;
        try
        {
            int before = Atlas.Count;
            var sprites = Sprites()?.ToList() ?? new List<SpriteSource>();
            Atlas.AddRange(sprites);
            Log.Info($"sprites: {Atlas.Count - before} uploaded");
            // with late pictures the icon may come with them (see UploadLateSprites)
            var icon = sprites.FirstOrDefault(s => s.Name == WindowIcon);
            if (WindowIcon != null && (icon.Name != null || LateSprites == null)) SetIcon(icon);
        }
        catch (Exception e) { Log.Error("sprites: cannot make the pictures: " + e); }
    }

    /// <summary>
    /// Uploads the late pictures that have arrived, for at most a few milliseconds a frame so that
    /// the loading bar keeps moving; once the feed is drained, says so.
    /// </summary>
    void UploadLateSprites()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            while (LateSprites.TryTake(out var s))
            {
                Atlas.Add(s);
                if (WindowIcon != null && s.Name == WindowIcon) SetIcon(s);
                if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > 6) break;
            }
        }
        catch (Exception e) { Log.Error("sprites: a late picture failed to upload: " + e.Message); }
        StartupPhases.Add("late uploads", System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        if (!LateSprites.Drained) return;
        LateSprites = null;
        Log.Info($"sprites: {Atlas.Count} in the atlas, the last ones uploaded after the first frame");
        Application.BackgroundLoading = false;
        RunStartupDone();
    }

    readonly CodePageTrim _trim = new();
    double _presentedAt;

    /// <summary>Frames away from the window that showed nothing new and were not drawn.</summary>
    public int FramesSkipped { get; private set; }

    void RunStartupDone()
    {
        var done = StartupDone;
        StartupDone = null;
        _trim.StartupOver(Raylib.GetTime());
        try { done?.Invoke(); }
        catch (Exception e) { Log.Error("window: the end of the start-up failed: " + e.Message); }
    }

    /// <summary>The taskbar's and the window manager's picture of the game (RGBA8, copied by the window layer).</summary>
    unsafe void SetIcon(SpriteSource s)
    {
        if (s.Rgba == null || s.Width <= 0 || s.Height <= 0 || s.Rgba.Length < s.Width * s.Height * 4)
        {
            Log.Warn($"window: no usable picture '{WindowIcon}' for the icon");
            return;
        }
        fixed (byte* p = s.Rgba)
        {
            var img = new Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img);
        }
    }

    /// <summary>Fits the 9:16 view into the window and tells the scene where it is.</summary>
    static (Vector2 origin, Vector2 size) UpdateView(Scene scene)
    {
        var (origin, size) = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        scene.Input.ViewOrigin = origin;
        scene.Input.ViewSize = size;
        scene.Camera.Aspect = Letterbox.Aspect;
        return (origin, size);
    }

    static void ReadInput(InputState input)
    {
        var mouse = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        // a click that went down and up between two frames is still a press and a release
        if (!held && Raylib.IsMouseButtonPressed(MouseButton.Left)) input.SetPointer(mouse, true);
        input.SetPointer(mouse, held);
        input.AddWheel(Raylib.GetMouseWheelMove());
        foreach (var (key, rk) in KeyMap)
        {
            bool down = Raylib.IsKeyDown(rk);
            if (!down && Raylib.IsKeyPressed(rk)) input.TapKey(key);
            input.SetKey(key, down);
        }
        ReadGamepad(input);
        // typed text for the text fields: Raylib queues one code point per character
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
            if (cp <= 0xFFFF) input.AddChar((char)cp);
    }

    static readonly (Key key, GamepadButton raylib)[] PadMap =
    {
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadX, GamepadButton.RightFaceLeft), (Key.PadY, GamepadButton.RightFaceUp),
        (Key.PadLeftShoulder, GamepadButton.LeftTrigger1), (Key.PadRightShoulder, GamepadButton.RightTrigger1),
        (Key.PadStart, GamepadButton.MiddleRight), (Key.PadBack, GamepadButton.MiddleLeft),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
    };

    /// <summary>The first gamepad, when one is plugged in: its buttons as keys and its left stick.</summary>
    static void ReadGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            foreach (var (key, _) in PadMap) input.SetKey(key, false);
            input.SetPadStick(0f, 0f);
            return;
        }
        foreach (var (key, button) in PadMap)
        {
            bool down = Raylib.IsGamepadButtonDown(0, button);
            if (!down && Raylib.IsGamepadButtonPressed(0, button)) input.TapKey(key);
            input.SetKey(key, down);
        }
        input.SetPadStick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
    }

    /// <summary>
    /// Writes the back buffer as a PNG at the full path given. Raylib's own screenshot call puts
    /// the file in the working directory whatever folder it is given, so the picture is read back
    /// and exported here instead.
    /// </summary>
    static void SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Log.Info("screenshot: " + full);
            else Log.Error("screenshot: cannot write " + full);
        }
        catch (Exception e) { Log.Error("screenshot failed: " + e.Message); }
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++)
            map.Add((Key.A + i, KeyboardKey.A + i));
        var fKeys = new[] { Key.F1, Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F8, Key.F9, Key.F10, Key.F11, Key.F12 };
        for (int i = 0; i < fKeys.Length; i++)
            map.Add((fKeys[i], KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++)
            map.Add((Key.D0 + i, KeyboardKey.Zero + i));
        return map.ToArray();
    }
}

/// <summary>The window's clipboard, through the window layer.</summary>
sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        try
        {
            Raylib.SetClipboardText(text ?? "");
            return true;
        }
        catch (Exception e)
        {
            Log.Error("clipboard: cannot set the text: " + e.Message);
            return false;
        }
    }
}
