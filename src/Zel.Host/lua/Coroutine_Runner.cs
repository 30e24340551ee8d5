using System.Collections;
using Zel.Engine;

namespace zel.proj;

/// <summary>Lets a script wait for a value the engine can wait on and then be called back. Scripts add
/// it to their own scene objects; the wait ends with the component.</summary>
public sealed class Coroutine_Runner : Behaviour
{
    /// <summary>Waits for <paramref name="to_yield"/> (a task, a wait instruction, a web request, or nothing
    /// for one frame), then calls <paramref name="callback"/> once.</summary>
    public void YieldAndCallback(object? to_yield, Action? callback) => StartTask(WaitThenCall(to_yield, callback));

    private IEnumerator WaitThenCall(object? toYield, Action? callback)
    {
        yield return toYield is IEnumerator routine ? StartTask(routine) : toYield;
        if (callback is null) throw new InvalidOperationException("YieldAndCallback was given no callback to call when the wait ended");
        callback();
    }
}
