/*
 * Adapts listeners without a parameter to an inner UIEvent of bool, which keeps their order, runs
 * them and logs those that throw.
 */
namespace Zel.Engine.UI;

/// <summary>A widget event without a value (a button's click).</summary>
public sealed class UIEvent
{
    private readonly UIEvent<bool> _inner = new();
    private readonly Dictionary<Action, List<Action<bool>>> _wrappers = new();

    public int ListenerCount => _inner.ListenerCount;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // A fresh lambda never equals an earlier one, so the wrapper is stored for RemoveListener
        // to find it again.
        Action<bool> wrapper = _ => listener();
        if (!_wrappers.TryGetValue(listener, out var list)) _wrappers[listener] = list = new();
        list.Add(wrapper);
        _inner.AddListener(wrapper);
    }

    public bool RemoveListener(Action listener)
    {
        if (!_wrappers.TryGetValue(listener, out var list) || list.Count == 0) return false;
        // Newest first: with A, B, A added, the last A goes. An emptied list stays as the key's
        // value, hence the Count test.
        var wrapper = list[^1];
        list.RemoveAt(list.Count - 1);
        return _inner.RemoveListener(wrapper);
    }

    public void RemoveAllListeners() { _inner.RemoveAllListeners(); _wrappers.Clear(); }

    public void Invoke() => _inner.Invoke(true);
}
