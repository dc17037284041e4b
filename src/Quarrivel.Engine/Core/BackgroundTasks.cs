using System.Collections.Concurrent;

namespace Quarrivel.Engine;

/// <summary>
/// Runs a function off the main thread and hands its result to a handler on the main thread,
/// during the frame loop (before the Update handlers). A function that throws delivers nothing;
/// the error is logged.
/// </summary>
public sealed class BackgroundTasks
{
    readonly ConcurrentQueue<Action> _results = new();
    int _inFlight;
    // Pulsed whenever a result is queued, so a deterministic delivery sleeps until the work is done
    // rather than spinning (a spin backs off into whole-millisecond sleeps).
    readonly object _finished = new();
    long _waitTicks, _worstWaitTicks;

    /// <summary>The runtime whose log switch the work obeys on its worker threads.</summary>
    internal Runtime? Owner { get; init; }

    /// <summary>
    /// When set (headless runs), the frame waits at its delivery point for all work started before it,
    /// so results arrive on the same frame in every run and a replay gives the same report. The work
    /// itself still runs on a worker.
    /// </summary>
    public bool Deterministic { get; set; }

    /// <summary>
    /// Called on the main thread as a deterministic delivery begins to wait for work still running
    /// (a test holds its work until then, so the frame is sure to wait for it).
    /// </summary>
    internal Action? WaitBegins;

    /// <summary>Work started and not yet delivered.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Time the main thread has spent waiting at deterministic deliveries for work still running, in
    /// stopwatch ticks (all of it, and the longest single wait). A windowed run never waits; the frame
    /// figures leave this time out, so they measure the game rather than the wait.
    /// </summary>
    public long WaitTicks => _waitTicks;
    public long WorstWaitTicks => _worstWaitTicks;

    void Queue(Action result)
    {
        _results.Enqueue(result);
        lock (_finished) Monitor.PulseAll(_finished);
    }

    public void Run<T>(Func<T> work, Action<T> onResult) => Run(work, onResult, ownThread: false);

    /// <summary>
    /// As <see cref="Run{T}(Func{T}, Action{T})"/>; with <paramref name="ownThread"/> the work gets a
    /// thread of its own instead of waiting for a pool thread, for short work that must not queue
    /// behind long parallel jobs (the ambience while the sound library is being synthesised).
    /// </summary>
    public void Run<T>(Func<T> work, Action<T> onResult, bool ownThread)
    {
        Interlocked.Increment(ref _inFlight);
        var owner = Owner;
        Task.Factory.StartNew(() =>
        {
            using var scope = Log.OnBehalfOf(owner);
            try
            {
                var r = work();
                Queue(() => onResult(r));
            }
            catch (Exception e)
            {
                Log.Exception(e, "background task");
                Queue(Nothing);
            }
        }, CancellationToken.None, ownThread ? TaskCreationOptions.LongRunning : TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    /// <summary>
    /// Starts a job made once and run again and again (a periodic snapshot): unlike <see cref="Run{T}"/>
    /// it allocates nothing on the calling thread. A job runs once at a time.
    /// </summary>
    public void Run(BackgroundJob job)
    {
        if (Interlocked.Exchange(ref job.Running, 1) != 0)
            throw new InvalidOperationException(job.GetType().Name + " is already running");
        job.Owner = this;
        Interlocked.Increment(ref _inFlight);
        ThreadPool.UnsafeQueueUserWorkItem(job, preferLocal: false);
    }

    internal void Finished(BackgroundJob job, bool deliver)
    {
        // Free to start again from its own handler.
        Volatile.Write(ref job.Running, 0);
        Queue(deliver ? job.DeliverAction : Nothing);
    }

    static readonly Action Nothing = static () => { };

    /// <summary>Runs the handlers of finished work, in the order it finished.</summary>
    internal void DeliverResults()
    {
        if (Deterministic && Volatile.Read(ref _inFlight) > _results.Count)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            WaitBegins?.Invoke();
            // Checked under the lock the workers pulse with, so no completion slips between the test and the wait.
            lock (_finished)
                while (Volatile.Read(ref _inFlight) > _results.Count) Monitor.Wait(_finished);
            long waited = System.Diagnostics.Stopwatch.GetTimestamp() - start;
            _waitTicks += waited;
            if (waited > _worstWaitTicks) _worstWaitTicks = waited;
        }
        while (_results.TryDequeue(out var a))
        {
            Interlocked.Decrement(ref _inFlight);
            try { a(); }
            catch (Exception e) { Log.Exception(e, "background result handler"); }
        }
    }

    /// <summary>Blocks until everything started has been delivered (tests and an orderly quit).</summary>
    public bool Drain(TimeSpan timeout)
    {
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (InFlight > 0)
        {
            DeliverResults();
            if (InFlight == 0) break;
            if (deadline.Elapsed > timeout) return false;
            Thread.Yield();
        }
        return true;
    }
}

/// <summary>
/// Background work kept for reuse: <see cref="Work"/> runs on a worker, then <see cref="Deliver"/> on
/// the main thread at the frame's delivery point. A job whose work throws delivers nothing; the error
/// is logged.
/// </summary>
public abstract class BackgroundJob : IThreadPoolWorkItem
{
    internal BackgroundTasks? Owner;
    internal int Running;
    internal readonly Action DeliverAction;

    protected BackgroundJob() => DeliverAction = Deliver;

    /// <summary>Whether the job was started and has not finished its work yet.</summary>
    public bool IsRunning => Volatile.Read(ref Running) != 0;

    /// <summary>On a worker thread: must not touch scene objects.</summary>
    protected abstract void Work();

    /// <summary>On the main thread, during the frame loop (before the Update handlers).</summary>
    protected abstract void Deliver();

    void IThreadPoolWorkItem.Execute()
    {
        using var scope = Log.OnBehalfOf(Owner!.Owner);
        bool ok = false;
        try { Work(); ok = true; }
        catch (Exception e) { Log.Exception(e, "background job " + GetType().Name); }
        Owner!.Finished(this, ok);
    }
}
