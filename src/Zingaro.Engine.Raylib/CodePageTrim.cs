namespace Zingaro.Engine.RaylibBackend;

/// <summary>
/// When the window host gives back the start-up's code pages (<see cref="WorkingSet"/>): once the
/// first screens have been drawn for a while after the start-up (the software GL driver compiles
/// the shaders they need during their first frames), and again whenever the window goes to the
/// background, at most every half minute. The trim runs on a worker, never on a frame.
/// </summary>
sealed class CodePageTrim
{
    public const double AfterStartup = 2.0, MinInterval = 30.0;

    double _due = -1, _last = double.NegativeInfinity;
    int _running;
    bool _logged;

    public void StartupOver(double now) => _due = now + AfterStartup;

    public void Away(double now)
    {
        if (now - _last >= MinInterval) _due = now;
    }

    /// <summary>Once a frame, with the host's clock in seconds.</summary>
    public void Tick(double now)
    {
        if (_due < 0 || now < _due) return;
        _due = -1;
        _last = now;
        if (Interlocked.Exchange(ref _running, 1) == 1) return;
        bool log = !_logged;
        _logged = true;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            long freed = WorkingSet.TrimCodePages();
            if (log) Log.Info($"memory: {freed / 1048576.0:0} MiB of start-up code pages given back; resident {Environment.WorkingSet / 1048576.0:0} MiB");
            Volatile.Write(ref _running, 0);
        }, null);
    }
}
