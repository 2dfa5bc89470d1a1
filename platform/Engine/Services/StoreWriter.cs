namespace Casus.Platform;

/// <summary>
/// Writes store files in the order they were handed over, each with <see cref="AtomicFile.Write"/> (temporary
/// file, fsync, rename, directory fsync), so that the thread handing them over never waits for the disk.
/// A background writer has one thread of its own; <see cref="Inline"/> writes at once on the caller's thread
/// (tests, tools). Two writes of one file next to each other in the queue are one: the later bytes, with both
/// callbacks. <see cref="Drain"/> waits until everything handed over is written or has failed: call it at quit,
/// on a termination signal and before the process exits.
/// </summary>
public sealed class StoreWriter : IDisposable
{
    private sealed class Job(string path, byte[] bytes, Action<Exception?>? done)
    {
        public string Path { get; } = path;
        public byte[] Bytes { get; set; } = bytes;
        public Action<Exception?>? Done { get; set; } = done;
    }

    private readonly object _gate = new();
    private readonly List<Job> _queue = new();
    private readonly bool _inline;
    private Thread? _thread;
    private bool _busy;
    private bool _stopping;

    private StoreWriter(bool inline) => _inline = inline;

    /// <summary>A writer with its own background thread (started at the first write).</summary>
    public static StoreWriter Background() => new(inline: false);

    /// <summary>A writer that writes at once on the thread that hands the file over.</summary>
    public static StoreWriter Inline() => new(inline: true);

    /// <summary>
    /// Hands a file over. <paramref name="done"/> is called once it is written (null) or has failed (the
    /// IOException or UnauthorizedAccessException), on the writer's thread; it must not block.
    /// </summary>
    public void Write(string path, byte[] bytes, Action<Exception?>? done = null)
    {
        if (_inline)
        {
            Run(new Job(path, bytes, done));
            return;
        }
        lock (_gate)
        {
            if (_queue.Count > 0 && _queue[^1].Path == path)
            {
                _queue[^1].Bytes = bytes;
                _queue[^1].Done += done;
            }
            else
            {
                _queue.Add(new Job(path, bytes, done));
            }
            if (_thread == null)
            {
                _thread = new Thread(Loop) { Name = "store writer", IsBackground = true };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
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

    private void Loop()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while (_queue.Count == 0)
                {
                    if (_stopping) return;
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

    private static void Run(Job job)
    {
        Exception? error = null;
        try
        {
            AtomicFile.Write(job.Path, job.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
        }
        job.Done?.Invoke(error);
    }

    /// <summary>Writes what is waiting, then ends the thread.</summary>
    public void Dispose()
    {
        Drain(TimeSpan.FromSeconds(10));
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
    }
}
