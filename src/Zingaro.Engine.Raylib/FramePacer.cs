using System.Diagnostics;

namespace Zingaro.Engine.RaylibBackend;

/// <summary>
/// Keeps the window's frames to a rate by sleeping until each frame's turn (never spinning), and
/// tells the time between frames. Turns are counted from the last one, so a short sleep is made
/// up by the next; after a stall the count starts again from now instead of rushing.
/// </summary>
public sealed class FramePacer
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _next, _lastStart;

    /// <summary>Seconds from the start of the last frame to the start of this one (1/60 s for the first).</summary>
    public float FrameTime { get; private set; } = 1f / 60f;

    /// <summary>Sleeps until the next frame's turn at <paramref name="fps"/> frames a second (0 or less: no wait).</summary>
    public void Wait(int fps)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (fps > 0)
        {
            double period = 1.0 / fps;
            _next = Math.Max(_next + period, now - period);
            if (_next > now + period) _next = now + period; // a faster rate from a slower one
            double ms = (_next - now) * 1000.0;
            if (ms >= 1.0) Thread.Sleep((int)ms);
            now = _clock.Elapsed.TotalSeconds;
        }
        FrameTime = (float)Math.Clamp(now - _lastStart, 0.0, 0.25);
        _lastStart = now;
    }
}
