using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zingaro.Engine.RaylibBackend;

/// <summary>
/// Raylib's own messages, printed as Raylib would print them, with one rescue: when its window
/// layer cannot start (the X server went away between our probe and GLFW's own connection, or no
/// GL context can be made), Raylib logs it and then runs on into code that jumps through unset GL
/// pointers. The message arrives here before that happens, so the process ends right there with
/// the no-window exit code instead of a segmentation fault.
/// </summary>
public static unsafe class RaylibTraceLog
{
    /// <summary>Raylib's messages that mean the window layer did not start.</summary>
    static readonly string[] Fatal =
    {
        "Failed to initialize GLFW",
        "Failed to initialize Window",
        "Failed to initialize platform",
    };

    /// <summary>
    /// GLFW errors that, while the window is being opened, mean it will not open: no GL API, no GL
    /// version, no pixel format, a platform error, no platform (65542 to 65545, 65550).
    /// </summary>
    static readonly string[] FatalWhileOpening =
    {
        "GLFW: Error: 65542 ", "GLFW: Error: 65543 ", "GLFW: Error: 65544 ",
        "GLFW: Error: 65545 ", "GLFW: Error: 65550 ",
    };

    /// <summary>Set around InitWindow: GLFW's start-up errors are fatal only then.</summary>
    public static bool Opening;

    public static int NoWindowExitCode = 3;

    public static void Install()
    {
        try { Raylib.SetTraceLogCallback(&OnLog); }
        catch (Exception e) { Log.Warn("raylib: no log callback: " + e.Message); }
    }

    /// <summary>True when the message says the window layer could not start.</summary>
    public static bool IsFatal(string text, bool opening)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (string f in Fatal)
            if (text.Contains(f, StringComparison.Ordinal)) return true;
        if (opening)
            foreach (string f in FatalWhileOpening)
                if (text.StartsWith(f, StringComparison.Ordinal)) return true;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnLog(int level, sbyte* format, sbyte* args)
    {
        string text = Format(format, args);
        if (level >= (int)TraceLogLevel.Warning && IsFatal(text, Opening))
        {
            Log.Error(RaylibHost.NoWindowMessage + ": " + text);
            Environment.Exit(NoWindowExitCode);
        }
        string prefix = level switch
        {
            (int)TraceLogLevel.Trace => "TRACE: ",
            (int)TraceLogLevel.Debug => "DEBUG: ",
            (int)TraceLogLevel.Info => "INFO: ",
            (int)TraceLogLevel.Warning => "WARNING: ",
            (int)TraceLogLevel.Error => "ERROR: ",
            (int)TraceLogLevel.Fatal => "FATAL: ",
            _ => "",
        };
        Console.WriteLine(prefix + text);
    }

    static string Format(sbyte* format, sbyte* args)
    {
        string fmt = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        if (!OperatingSystem.IsLinux() || fmt.IndexOf('%') < 0) return fmt;
        try
        {
            // The arguments come as the C va_list; the C library formats them.
            byte* buffer = stackalloc byte[1024];
            int n = vsnprintf(buffer, 1024, format, args);
            return n >= 0 ? Marshal.PtrToStringUTF8((IntPtr)buffer) ?? fmt : fmt;
        }
        catch
        {
            return fmt;
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
