using System.Runtime.InteropServices;

namespace Zingaro.Engine.RaylibBackend;

/// <summary>
/// What the game knows about the GPU. A software renderer (Mesa's llvmpipe or softpipe, a virtual
/// machine's) pays for 4× multisampling with whole cores, and the sprites are anti-aliased already,
/// so there it is off unless the "AntiAliasing" setting asks for it. Multisampling is chosen before
/// the window opens, so the renderer seen at the last launch (kept in the cache directory) decides.
/// </summary>
public static class GpuFacts
{
    /// <summary>Prefs key: 1 forces multisampling on, 0 off; absent = decided by the GPU.</summary>
    public const string AntiAliasingKey = Device.AntiAliasingKey;
    const string RendererFile = "gl-renderer";
    const uint GlRendererName = 0x1F01;

    static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "software", "lavapipe", "svga3d", "gdi generic" };

    public static bool IsSoftware(string renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var n in SoftwareNames)
            if (renderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Whether to ask for 4× multisampling: the option if given, else the setting, else off when
    /// the window is expected to render in software (<see cref="ExpectSoftware"/>), else on.
    /// </summary>
    public static bool WantMultisampling(bool? option)
    {
        if (option is bool forced) return forced;
        try
        {
            if (Storage.Prefs.HasKey(AntiAliasingKey)) return Storage.Prefs.GetInt(AntiAliasingKey, 1) != 0;
        }
        catch (Exception e) { Log.Warn("gpu: cannot read the anti-aliasing setting: " + e.Message); }
        return !ExpectSoftware();
    }

    /// <summary>
    /// Whether the window about to open will render in software: the environment asks for it, the
    /// last launch's renderer was software, or (at the very first launch) a Linux machine has no GPU
    /// device at all.
    /// </summary>
    public static bool ExpectSoftware()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (IsSoftware(Environment.GetEnvironmentVariable("GALLIUM_DRIVER"))) return true;
        string last = LastRenderer();
        if (last.Length > 0) return IsSoftware(last);
        return OperatingSystem.IsLinux() && !GpuDevices.Present("/dev");
    }

    /// <summary>Rasteriser threads for Mesa's software renderer, unless LP_NUM_THREADS is set already.</summary>
    public const int SoftwareThreads = 4;

    /// <summary>
    /// Mesa's software renderer starts one rasteriser thread per core. The game's frames are a small
    /// changed box and one copy of the window, where a dozen threads spend more time handing work to
    /// each other than drawing: a few do the same frames for much less CPU. Must run before the
    /// window opens; a value the user set is left alone.
    /// </summary>
    public static void TuneSoftwareRenderer()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        try
        {
            int n = Math.Clamp(Environment.ProcessorCount, 1, SoftwareThreads);
            if (setenv("LP_NUM_THREADS", n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) != 0)
                Log.Warn("gpu: cannot set the software renderer's threads");
        }
        catch (Exception e) { Log.Warn("gpu: cannot set the software renderer's threads: " + e.Message); }
    }

    // Mesa reads its settings from the C library's environment, which the runtime's own copy does not reach
    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    /// <summary>The renderer recorded at the last launch, or "".</summary>
    public static string LastRenderer()
    {
        try
        {
            string path = Path.Combine(Device.CacheDirectory, RendererFile);
            return File.Exists(path) ? File.ReadAllText(path).Trim() : "";
        }
        catch (Exception) { return ""; }
    }

    public static void Remember(string renderer)
    {
        if (string.IsNullOrEmpty(renderer) || renderer == LastRenderer()) return;
        try { Storage.AtomicFile.WriteAllText(Path.Combine(Device.CacheDirectory, RendererFile), renderer); }
        catch (Exception e) { Log.Warn("gpu: cannot remember the renderer: " + e.Message); }
    }

    /// <summary>GL_RENDERER of the current context (needs an open window), or "" when it cannot be read.</summary>
    public static string ReadRenderer()
    {
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? WinGetString(GlRendererName) : GetString(GlRendererName);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
        }
        catch (Exception e)
        {
            Log.Warn("gpu: cannot read the GL renderer: " + e.Message);
            return "";
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GetString(uint name);

    [DllImport("opengl32.dll", EntryPoint = "glGetString")]
    static extern IntPtr WinGetString(uint name);
}
