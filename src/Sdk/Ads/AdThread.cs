namespace Salvo.Sdk.Ads;

/// <summary>
/// The SDK's own background thread. Work is queued for a time on the SDK's clock and runs in
/// that order, each item when the clock has reached its time; the host can wait until
/// everything due by now has run, so a frame of the host sees the same events on every run.
/// </summary>
internal sealed class AdThread : IDisposable
{
    // Only a fallback for a clock that nobody settles: the host wakes the thread every frame.
    private const int PollMilliseconds = 10;

    private readonly object gate = new();
    private readonly List<(double Due, long Order, Action Work)> queue = [];
    private readonly IAdClock clock;
    private readonly Thread thread;
    private readonly Action<Exception> report;
    private long order;
    private bool running;
    private bool stopping;

    public AdThread(IAdClock clock, Action<Exception> report)
    {
        this.clock = clock;
        this.report = report;
        thread = new Thread(Run) { IsBackground = true, Name = "Ad SDK" };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    public bool IsCurrent => Environment.CurrentManagedThreadId == thread.ManagedThreadId;

    /// <summary>Runs <paramref name="work"/> on the SDK's thread as soon as it can.</summary>
    public void Post(Action work) => At(double.NegativeInfinity, work);

    /// <summary>Runs <paramref name="work"/> on the SDK's thread once its clock reads <paramref name="due"/>.</summary>
    public void At(double due, Action work)
    {
        lock (gate)
        {
            var item = (due, order++, work);
            var i = queue.Count;
            while (i > 0 && queue[i - 1].Due > due)
            {
                i--;
            }
            queue.Insert(i, item);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every item due by the clock's time has run; false when <paramref name="limit"/> ran out first.</summary>
    public bool Settle(TimeSpan limit)
    {
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (gate)
        {
            Monitor.PulseAll(gate);
            while (running || HasDueWork())
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || stopping)
                {
                    return false;
                }
                Monitor.Wait(gate, (int)left);
            }
        }
        return true;
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        if (!IsCurrent)
        {
            thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    private bool HasDueWork() => queue.Count > 0 && queue[0].Due <= clock.Now;

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (gate)
            {
                running = false;
                Monitor.PulseAll(gate);
                while (true)
                {
                    if (stopping)
                    {
                        return;
                    }
                    if (HasDueWork())
                    {
                        work = queue[0].Work;
                        queue.RemoveAt(0);
                        running = true;
                        break;
                    }
                    Monitor.Wait(gate, PollMilliseconds);
                }
            }
            try
            {
                work();
            }
            catch (Exception e)
            {
                // An app's handler that throws must not take the SDK's thread with it.
                report(e);
            }
        }
    }
}
