namespace Zel.Engine.UI;

/// <summary>
/// A widget event: a plain ordered list of listeners. Adding the same listener twice calls it twice;
/// listeners run in the order they were added. A listener that throws is logged and the rest still run,
/// so one faulty callback never breaks the widget or the frame.
/// </summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = [];
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    /// <summary>Removes the last occurrence of <paramref name="listener"/>; false when it was not there.</summary>
    public bool RemoveListener(Action<T> listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i < 0) return false;
        _listeners.RemoveAt(i);
        _changed = true;
        return true;
    }

    public void RemoveAllListeners() { _listeners.Clear(); _changed = true; }

    /// <summary>Calls every listener with <paramref name="value"/>; listeners added meanwhile wait for the next call.</summary>
    public void Invoke(T value)
    {
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var listener in _snapshot)
        {
            try { listener(value); }
            catch (Exception e) { ConsoleLog.Error($"UI event listener failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
