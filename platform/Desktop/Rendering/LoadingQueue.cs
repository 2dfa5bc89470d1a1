namespace Casus.Desktop.Rendering;

/// <summary>
/// Work done ahead of use on one loading thread at a time, in the order it was asked for: a page's glyphs
/// and pictures are made one after another, not all at once, so they neither crowd the window's own thread
/// off the processor nor hold many rasterising buffers at the same moment.
/// </summary>
internal sealed class LoadingQueue
{
    private Task _last = Task.CompletedTask;

    /// <summary>Runs the work after everything asked for before it (whether that succeeded or not).</summary>
    public Task<T> Add<T>(Func<T> work)
    {
        var next = _last.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        _last = next;
        return next;
    }
}
