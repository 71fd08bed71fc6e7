namespace Zingaro.Engine;

/// <summary>
/// What the game asks of whatever runs it: stop, and how many frames a second to aim for.
/// The window host and the headless loop both read these between frames.
/// </summary>
public static class Application
{
    /// <summary>Frames per second the window aims for (the game start-up sets 60).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    // set from a signal handler's thread too, read by the frame loop
    static volatile bool quitRequested;

    public static bool QuitRequested => quitRequested;

    /// <summary>
    /// True while the host is still bringing in pictures that were made after the first frame;
    /// the loading screen holds its end until this is false.
    /// </summary>
    public static bool BackgroundLoading { get; set; }

    /// <summary>Asks the host to end the run after the current frame (quit hooks still run).</summary>
    public static void Quit()
    {
        if (!QuitRequested) Log.Info("application: quit requested");
        quitRequested = true;
    }

    /// <summary>Forgets a quit request (a host starting a new run, or a test).</summary>
    public static void ResetQuit() => quitRequested = false;
}
