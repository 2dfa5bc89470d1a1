namespace Casus.Platform;

/// <summary>
/// Writes store files in the order they were handed over, each with <see cref="AtomicFile.Write"/> (temporary
/// file, fsync, rename, directory fsync), so that the thread handing them over never waits for the disk.
/// A background writer has one thread of its own; <see cref="Inline"/> writes at once on the caller's thread
/// (tests, tools). Two writes of one file next to each other in the queue are one: the later bytes, with both
/// callbacks. <see cref="Drain"/> waits until everything handed over is written or has failed;
/// <see cref="DrainAtExit"/> also tries once more the failed writes that asked for it: call it at quit, on a
/// termination signal and before the process exits.
/// </summary>
public sealed class StoreWriter : IDisposable
{
    private sealed class Job(string path, byte[] bytes, Action<Exception?>? done, bool makeFolder, bool retryAtExit)
    {
        public string Path { get; } = path;
        public byte[] Bytes { get; set; } = bytes;
        public Action<Exception?>? Done { get; set; } = done;
        public bool MakeFolder { get; set; } = makeFolder;
        public bool RetryAtExit { get; set; } = retryAtExit;
    }

    private readonly object _gate = new();
    private readonly List<Job> _queue = new();
    // Failed writes to try once more at exit, one a file: a later write of the file takes its place.
    private readonly List<Job> _failed = new();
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
    /// <paramref name="retryAtExit"/> a failed write is tried once more by <see cref="DrainAtExit"/>, unless
    /// a later write of the same file was handed over meanwhile. The bytes must not change afterwards.
    /// </summary>
    public void Write(string path, byte[] bytes, Action<Exception?>? done = null, bool makeFolder = false, bool retryAtExit = false)
    {
        var job = new Job(path, bytes, done, makeFolder, retryAtExit);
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
            last.RetryAtExit = job.RetryAtExit;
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
            again = _failed.ToArray();
            _failed.Clear();
            // Queued in the same step, so that a write handed over meanwhile still comes after them.
            if (!_inline)
            {
                foreach (var job in again) Enqueue(job);
                Monitor.PulseAll(_gate);
            }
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
        if (error != null && job.RetryAtExit)
        {
            lock (_gate)
            {
                // Unless a later write of the file is waiting already: its bytes are the ones to keep.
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
