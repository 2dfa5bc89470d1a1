namespace Casus.Platform;

/// <summary>
/// The one saver of the game's stores (the preferences, the word list): writes them in the order they were
/// handed over, each with <see cref="AtomicFile.Write"/> (temporary file, fsync, rename, directory fsync), so
/// that the thread handing them over never waits for the disk. A background writer has one thread of its own;
/// <see cref="Inline"/> writes at once on the caller's thread (tests, tools). Two writes of one file next to
/// each other in the queue are one: the later bytes, with both callbacks.
/// A failed write that asked to be retried is kept, with why (<see cref="ProblemOf"/>, <see cref="Problem"/>),
/// until a later write of its file succeeds: <see cref="RetryDue"/>, called every frame, tries it again on a
/// back-off (<see cref="FirstRetrySeconds"/>, doubling up to <see cref="MaxRetrySeconds"/>), and
/// <see cref="DrainAtExit"/> once more: call that at quit, on a termination signal and before the process exits.
/// <see cref="Drain"/> waits until everything handed over is written or has failed.
/// </summary>
public sealed class StoreWriter : IDisposable
{
    private sealed class Job(string path, byte[] bytes, Action<Exception?>? done, bool makeFolder, bool retry)
    {
        public string Path { get; } = path;
        public byte[] Bytes { get; set; } = bytes;
        public Action<Exception?>? Done { get; set; } = done;
        public bool MakeFolder { get; set; } = makeFolder;
        public bool Retry { get; set; } = retry;
    }

    /// <summary>The wait before the first retry of a failed write; each further one waits twice as long, up to <see cref="MaxRetrySeconds"/>.</summary>
    public const double FirstRetrySeconds = 1;
    public const double MaxRetrySeconds = 30;

    private readonly object _gate = new();
    private readonly List<Job> _queue = new();
    // Failed writes to try again, one a file: a later write of the file takes its place.
    private readonly List<Job> _failed = new();
    // Why each file's last write failed, while it stands.
    private readonly Dictionary<string, SaveProblem> _problems = new(StringComparer.Ordinal);
    private volatile SaveProblem? _firstProblem;
    private double _retryDelay = FirstRetrySeconds;
    private double _retryAt = double.NaN;
    private readonly bool _inline;
    private Thread? _thread;
    private bool _busy;
    private bool _stopping;
    private bool _ended;

    private StoreWriter(bool inline) => _inline = inline;

    /// <summary>A writer with its own background thread (started at the first write).</summary>
    public static StoreWriter Background() => new(inline: false);

    /// <summary>A writer that writes at once on the thread that hands the file over.</summary>
    public static StoreWriter Inline() => new(inline: true);

    /// <summary>
    /// Hands a file over. <paramref name="done"/> is called once it is written (null) or has failed (the
    /// IOException or UnauthorizedAccessException), on the writer's thread; it must not block. With
    /// <paramref name="makeFolder"/> the file's folder is made first, when it is missing; with
    /// <paramref name="retry"/> a failed write is kept and tried again (<see cref="RetryDue"/>,
    /// <see cref="DrainAtExit"/>), unless a later write of the same file was handed over meanwhile. The bytes
    /// must not change afterwards.
    /// </summary>
    public void Write(string path, byte[] bytes, Action<Exception?>? done = null, bool makeFolder = false, bool retry = false)
    {
        var job = new Job(path, bytes, done, makeFolder, retry);
        if (_inline)
        {
            lock (_gate) _failed.RemoveAll(j => j.Path == path);
            Run(job);
            return;
        }
        lock (_gate)
        {
            Enqueue(job);
            Monitor.PulseAll(_gate);
        }
    }

    // Under the gate.
    private void Enqueue(Job job)
    {
        _failed.RemoveAll(j => j.Path == job.Path);
        if (_queue.Count > 0 && _queue[^1].Path == job.Path)
        {
            var last = _queue[^1];
            last.Bytes = job.Bytes;
            last.Done += job.Done;
            last.MakeFolder = job.MakeFolder;
            last.Retry = job.Retry;
        }
        else
        {
            _queue.Add(job);
        }
        // A write handed over after Dispose (at process exit) gets a thread again, which ends once it is written.
        if (_thread == null || _ended)
        {
            _ended = false;
            _thread = new Thread(Loop) { Name = "store writer", IsBackground = true };
            _thread.Start();
        }
    }

    /// <summary>Whether files handed over are still waiting or being written.</summary>
    public bool Pending
    {
        get
        {
            lock (_gate) return _queue.Count > 0 || _busy;
        }
    }

    /// <summary>Why the last write of the file failed, while no later one has succeeded; null otherwise. Any thread.</summary>
    public SaveProblem? ProblemOf(string path)
    {
        lock (_gate) return _problems.GetValueOrDefault(path);
    }

    /// <summary>One of the problems that stand (the first to come), or null when every file is saved. Any thread.</summary>
    public SaveProblem? Problem => _firstProblem;

    /// <summary>
    /// Called every frame with the real clock (read only while some write failed): tries the failed ones again
    /// on the back-off, not once a frame; with nothing failed the back-off starts again from its first wait.
    /// </summary>
    public void RetryDue(Func<double> realClock)
    {
        Job[] again;
        lock (_gate)
        {
            if (_failed.Count == 0)
            {
                _retryDelay = FirstRetrySeconds;
                _retryAt = double.NaN;
                return;
            }
            double realSeconds = realClock();
            if (double.IsNaN(_retryAt)) _retryAt = realSeconds + _retryDelay;
            if (realSeconds < _retryAt || _queue.Count > 0 || _busy) return;
            _retryDelay = Math.Min(_retryDelay * 2, MaxRetrySeconds);
            _retryAt = realSeconds + _retryDelay;
            again = TakeFailed();
        }
        if (_inline)
        {
            foreach (var job in again) Run(job);
        }
    }

    // Under the gate: the failed writes, queued again (a background writer) or handed back to be run (inline).
    private Job[] TakeFailed()
    {
        var again = _failed.ToArray();
        _failed.Clear();
        if (!_inline)
        {
            foreach (var job in again) Enqueue(job);
            Monitor.PulseAll(_gate);
        }
        return again;
    }

    /// <summary>
    /// Waits until every file handed over so far is written or has failed; false when one write took longer
    /// than <paramref name="stall"/> (a disk that hangs), so that quitting never hangs with it.
    /// </summary>
    public bool Drain(TimeSpan stall)
    {
        if (_inline) return true;
        lock (_gate)
        {
            while (_queue.Count > 0 || _busy)
            {
                if (!Monitor.Wait(_gate, stall)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// As <see cref="Drain"/>, then tries once more each write that failed and asked for it, and waits for
    /// those too; safe from any thread, for the moment the process ends.
    /// </summary>
    public bool DrainAtExit(TimeSpan stall)
    {
        if (!Drain(stall)) return false;
        Job[] again;
        lock (_gate)
        {
            if (_failed.Count == 0) return true;
            // Queued in the same step, so that a write handed over meanwhile still comes after them.
            again = TakeFailed();
        }
        if (_inline)
        {
            foreach (var job in again) Run(job);
        }
        return Drain(stall);
    }

    private void Loop()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while (_queue.Count == 0)
                {
                    if (_stopping)
                    {
                        _ended = true;
                        return;
                    }
                    Monitor.Wait(_gate);
                }
                job = _queue[0];
                _queue.RemoveAt(0);
                _busy = true;
            }
            Run(job);
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Run(Job job)
    {
        Exception? error = null;
        try
        {
            if (job.MakeFolder) Directory.CreateDirectory(System.IO.Path.GetDirectoryName(job.Path)!);
            AtomicFile.Write(job.Path, job.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
        }
        lock (_gate)
        {
            if (error == null) _problems.Remove(job.Path);
            else _problems[job.Path] = SaveProblem.From(error, job.Path);
            _firstProblem = _problems.Count == 0 ? null : _firstProblem is { } standing && _problems.ContainsValue(standing) ? standing : _problems.Values.First();
            // Unless a later write of the file is waiting already: its bytes are the ones to keep.
            if (error != null && job.Retry)
            {
                _failed.RemoveAll(j => j.Path == job.Path);
                if (!_queue.Exists(j => j.Path == job.Path)) _failed.Add(job);
            }
        }
        job.Done?.Invoke(error);
    }

    /// <summary>Writes what is waiting, then ends the thread; a write handed over later starts one again.</summary>
    public void Dispose()
    {
        var stall = TimeSpan.FromSeconds(10);
        bool drained = Drain(stall);
        Thread? thread;
        lock (_gate)
        {
            _stopping = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }
        if (drained) thread?.Join(stall);
    }
}
