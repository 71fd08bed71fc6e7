using System.Runtime.InteropServices;

namespace Zingaro.Engine.RaylibBackend;

/// <summary>
/// Asks whether a window can be opened before Raylib is told to open one. The Linux build of
/// Raylib speaks X11 only (through libX11.so.6, loaded at run time), so there the answer is
/// whether the X server named by DISPLAY accepts a connection. Other systems always have a
/// desktop to open a window on.
/// </summary>
public static class DisplayProbe
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr XOpenDisplayFn(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XCloseDisplayFn(IntPtr display);

    public static bool CanOpen(out string why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;

        string display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set)"
                : "DISPLAY is not set (the window needs X11 or XWayland)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            why = "libX11.so.6 cannot be loaded";
            return false;
        }
        // libX11 stays loaded: GLFW loads it again straight away.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
        {
            why = "libX11.so.6 lacks XOpenDisplay";
            return false;
        }
        IntPtr d = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(open)(IntPtr.Zero);
        if (d == IntPtr.Zero)
        {
            why = $"the display '{display}' cannot be reached";
            return false;
        }
        Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(close)(d);
        return true;
    }
}
