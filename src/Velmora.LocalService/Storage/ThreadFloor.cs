namespace Velmora.LocalService.Storage;

/// <summary>
/// Keeps the thread pool's minimum at the store calls waiting on the database server, and a few
/// more. A store call holds its thread while the server answers, and the pool, when every thread
/// is busy, adds one only every half second or so: a busy spell with more calls at once than
/// cores (64 players saving at once) queued behind the blocked threads while the pool grew, for
/// the tens of seconds it took. The floor rises at once when more calls are in flight than ever in
/// the current second, and at the first call a second after a busy spell it goes back down to the
/// last second's calls (never below the runtime's own minimum, its cores): a minimum well above the calls in
/// flight had the pool wake a thread of its own for each work item where a running thread would
/// have taken it, and cost a quiet time more than the spell gained.
/// </summary>
public sealed class ThreadFloor
{
    // Far above any connection pool's size: a mistake (calls that never leave) grows the pool no further.
    private const int MostCalls = 512;
    private const long WindowMilliseconds = 1000;
    // Threads beyond the calls in flight, for the work around them (reading and answering requests).
    private const int Headroom = 4;

    private readonly Func<long> _clock;
    private readonly Action<int> _setMinimum;
    private readonly int _cores;
    private readonly Lock _gate = new();
    private int _inFlight;
    private int _peak;
    private int _minimum;
    private long _windowEnds;

    public ThreadFloor(Func<long> clock, Action<int> setMinimum, int cores)
    {
        _clock = clock;
        _setMinimum = setMinimum;
        _cores = cores;
        _minimum = cores;
        _windowEnds = clock() + WindowMilliseconds;
    }

    /// <summary>The process's floor: every store on a database server in the process shares its one pool.</summary>
    public static ThreadFloor Shared { get; } = new(() => Environment.TickCount64, SetPoolMinimum, CoresMinimum());

    /// <summary>The minimum last set.</summary>
    public int Minimum => Volatile.Read(ref _minimum);

    /// <summary>A call begins waiting on the database server.</summary>
    public void Enter()
    {
        var calls = Interlocked.Increment(ref _inFlight);
        if (calls > Volatile.Read(ref _peak)) NotePeak(calls);
        if (_clock() >= Volatile.Read(ref _windowEnds)) CloseWindow();
    }

    /// <summary>The call is answered (or failed).</summary>
    public void Leave() => Interlocked.Decrement(ref _inFlight);

    private void NotePeak(int calls)
    {
        lock (_gate)
        {
            if (calls <= _peak) return;
            _peak = calls;
            if (Wanted(calls) > _minimum) Set(Wanted(calls));
        }
    }

    // Once a second the floor follows the second's busiest moment, and the next second's peak
    // starts from the calls in flight now.
    private void CloseWindow()
    {
        lock (_gate)
        {
            var now = _clock();
            if (now < _windowEnds) return;
            Volatile.Write(ref _windowEnds, now + WindowMilliseconds);
            var last = _peak;
            _peak = Volatile.Read(ref _inFlight);
            var wanted = Wanted(Math.Max(last, _peak));
            if (wanted != _minimum) Set(wanted);
        }
    }

    private int Wanted(int calls) => Math.Max(_cores, Math.Min(calls, MostCalls) + Headroom);

    private void Set(int minimum)
    {
        _setMinimum(minimum);
        Volatile.Write(ref _minimum, minimum);
    }

    private static int CoresMinimum()
    {
        ThreadPool.GetMinThreads(out var workers, out _);
        return workers;
    }

    private static void SetPoolMinimum(int workers)
    {
        ThreadPool.GetMinThreads(out _, out var completions);
        ThreadPool.SetMinThreads(workers, completions);
    }
}
