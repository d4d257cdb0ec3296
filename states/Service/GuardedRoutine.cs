using System.Collections;
using Engine;

namespace Tessivar.States;

/// <summary>
/// Runs a routine and the routines it yields as one flat routine, so that an exception anywhere
/// inside ends it through <paramref name="onFailure"/> instead of killing it silently with the
/// machine's flags still set. Waits (frames, engine waits, handles) pass through to the scheduler.
/// On failure the suspended routines are disposed, so their <c>finally</c> blocks release what they hold.
/// </summary>
internal sealed class GuardedRoutine : IEnumerator
{
    readonly Stack<IEnumerator> stack = new();
    readonly Action<Exception> onFailure;
    object? current;

    public GuardedRoutine(IEnumerator body, Action<Exception> onFailure)
    {
        stack.Push(body);
        this.onFailure = onFailure;
    }

    public object? Current => current;

    public bool MoveNext()
    {
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                stack.Pop();
                DisposeAll(ex);
                current = null;
                onFailure(ex);
                return false;
            }
            if (!more)
            {
                stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested and not IWait)
            {
                stack.Push(nested);
                continue;
            }
            current = yielded;
            return true;
        }
        current = null;
        return false;
    }

    void DisposeAll(Exception original)
    {
        while (stack.Count > 0)
        {
            var suspended = stack.Pop();
            try { (suspended as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.ErrorFormat("Cleaning up after '{0}' threw: {1}", original.Message, ex); }
        }
    }

    public void Reset() => throw new NotSupportedException();
}
