namespace Zingaro.Engine.RaylibBackend;

/// <summary>
/// When the window host gives back the start-up's code pages (<see cref="WorkingSet"/>): once the
/// first screens have been drawn for a while after the start-up (the software GL driver compiles
/// the shaders they need during their first frames), and again whenever the window goes to the
/// background, at most every half minute. The trim runs on a thread of its own, never on a frame.
/// </summary>
sealed class CodePageTrim
{
    public const double AfterStartup = 2.0, MinInterval = 30.0;

    double _due = -1, _last = double.NegativeInfinity;
    int _running;

    /// <summary>How many trims ran, and the bytes the first one gave back.</summary>
    public int Trims { get; private set; }
    public long FirstFreed { get; private set; }

    byte[] _buffer; // the smaps text, read again at every trim

    readonly AutoResetEvent _wake = new(false);
    Thread _thread;

    /// <summary>Made when the window opens: the thread and its buffer exist long before frames are counted.</summary>
    public void Start()
    {
        if (_thread != null || !OperatingSystem.IsLinux()) return;
        _buffer = new byte[1 << 20];
        WorkingSet.Prepare();
        _thread = new Thread(Run) { IsBackground = true, Name = "memory trim", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
        // the runtime sets up a thread's waiting state (some KB) the first time it touches a wait
        // handle: here, not in the counted frame that first wakes the trim
        _wake.WaitOne(0);
    }

    public void StartupOver(double now) => _due = now + AfterStartup;

    void Run()
    {
        while (true)
        {
            _wake.WaitOne();
            Trim();
        }
    }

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
        if (_thread == null) { Volatile.Write(ref _running, 0); return; }
        _wake.Set();
    }

    void Trim()
    {
        try
        {
            // nothing is logged here (a line is garbage while frames are counted): the host tells at the end
            long freed = WorkingSet.TrimCodePages(ref _buffer);
            if (Trims == 0) FirstFreed = freed;
            Trims++;
        }
        finally { Volatile.Write(ref _running, 0); }
    }
}
