using Tessivar.Utility;

namespace Tessivar.Workers;

public enum TaskState
{
    Idle,
    Running,
    Succeeded,
    Failed,
    Aborted,
}

/// <summary>
/// One unit of work of a <see cref="Worker{T}"/>. It ends with <see cref="Success"/>,
/// <see cref="Fail"/> or <see cref="Abort"/>, at once or later. Main thread.
/// </summary>
public abstract class Task
{
    public TaskState State { get; private set; } = TaskState.Idle;

    /// <summary>Raised once when the task ends.</summary>
    public event Action<Task>? Ended;

    public bool IsDone => State is TaskState.Succeeded or TaskState.Failed or TaskState.Aborted;

    /// <summary>Whether the task still makes sense to run.</summary>
    public virtual bool IsValidTask => true;

    /// <summary>Whether running this task right after <paramref name="task"/> undoes it (show, then hide).</summary>
    public virtual bool WouldCancel(Task task) => false;

    /// <summary>Whether this task does the same as <paramref name="task"/>.</summary>
    public virtual bool IsTheSameAs(Task task) => task.GetType() == GetType();

    public void Execute()
    {
        if (State != TaskState.Idle) return;
        State = TaskState.Running;
        Run();
    }

    protected abstract void Run();

    public void Success() => End(TaskState.Succeeded);
    public void Fail() => End(TaskState.Failed);
    public void Abort() => End(TaskState.Aborted);

    void End(TaskState state)
    {
        if (IsDone) return;
        State = state;
        Ended?.Invoke(this);
    }
}

/// <summary>
/// Runs queued tasks one after another. While locked nothing starts. Before running, tasks that
/// cancel each other out are dropped and A-B-A sequences collapse to A. Main thread.
/// </summary>
public class Worker<T> where T : Task
{
    readonly Semaphore lockCount = new();
    readonly ManagedQueue<T> tasks = new();
    T? running;

    public Worker() => lockCount.Unlocked += () => TryRunTasks();

    public int LockDepth => lockCount.Value;
    public int Count => tasks.Count;
    public T? Running => running;

    public void Lock() => lockCount.Raise();
    public void Unlock() => lockCount.Release();

    public void RegisterTask(T task) => tasks.Enqueue(task);

    public int RemoveTask(Predicate<T> match) => tasks.RemoveAllMatching(match);

    public void ClearTasks() => tasks.Clear();

    /// <summary>Starts the next task unless locked or one is running; false when nothing started.</summary>
    public bool TryRunTasks()
    {
        if (lockCount.IsLocked || running is not null) return false;
        Simplify();
        while (tasks.Count > 0)
        {
            var next = tasks.Dequeue();
            if (!next.IsValidTask) continue;
            running = next;
            next.Ended += OnEnded;
            next.Execute();
            return true;
        }
        return false;
    }

    void OnEnded(Task task)
    {
        task.Ended -= OnEnded;
        if (ReferenceEquals(task, running)) running = null;
        TryRunTasks();
    }

    /// <summary>Drops adjacent pairs whose second undoes the first, until none is left (A-B-A becomes A).</summary>
    void Simplify()
    {
        var list = tasks.ToList();
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = 0; i + 1 < list.Count; i++)
            {
                if (!list[i + 1].WouldCancel(list[i])) continue;
                list.RemoveRange(i, 2);
                changed = true;
                break;
            }
        }
        tasks.Clear();
        foreach (var t in list) tasks.Enqueue(t);
    }
}
