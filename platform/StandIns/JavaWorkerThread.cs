namespace Platform;

/// <summary>
/// The one "java" thread the Java side calls back on: work runs in order of its due time, and in
/// posting order when due together. Started on first use; stopped (pending work dropped) when its
/// test world ends.
/// </summary>
internal sealed class JavaWorkerThread
{
    public const string ThreadName = "java";

    readonly object gate = new();
    readonly PriorityQueue<Action, (long due, long seq)> queue = new();
    readonly Action<Exception> report;
    Thread? thread;
    long seq;
    bool busy, stopped;

    public JavaWorkerThread(Action<Exception> report) => this.report = report;

    public int? ManagedThreadId { get; private set; }

    /// <summary>Work queued and not yet started, delayed work included.</summary>
    public int Pending { get { lock (gate) return queue.Count; } }

    public bool IsStopped { get { lock (gate) return stopped; } }

    public void Post(Action work, TimeSpan delay)
    {
        lock (gate)
        {
            if (stopped) return;
            long due = Environment.TickCount64 + (long)Math.Max(0, Math.Ceiling(delay.TotalMilliseconds));
            queue.Enqueue(work, (due, ++seq));
            if (thread is null)
            {
                thread = new Thread(Run) { Name = ThreadName, IsBackground = true };
                thread.Start();
                ManagedThreadId = thread.ManagedThreadId;
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until nothing is queued (delayed work included) and nothing runs. False on time-out.</summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        if (Environment.CurrentManagedThreadId == ManagedThreadId) return queue.Count == 0;
        long end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while ((queue.Count > 0 || busy) && !stopped)
            {
                long left = end - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    public void Stop()
    {
        lock (gate)
        {
            stopped = true;
            queue.Clear();
            Monitor.PulseAll(gate);
        }
    }

    void Run()
    {
        while (true)
        {
            Action work;
            lock (gate)
            {
                while (true)
                {
                    if (stopped) return;
                    if (queue.TryPeek(out _, out var key))
                    {
                        long wait = key.due - Environment.TickCount64;
                        if (wait <= 0) break;
                        Monitor.Wait(gate, (int)Math.Min(wait, int.MaxValue));
                    }
                    else Monitor.Wait(gate);
                }
                work = queue.Dequeue();
                busy = true;
            }
            try { work(); }
            catch (Exception ex) { report(ex); }
            finally
            {
                lock (gate)
                {
                    busy = false;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }
}
