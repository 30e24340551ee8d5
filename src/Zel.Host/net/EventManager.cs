using Zel.Wire;

namespace zel.proj;

/// <summary>Callbacks of a connection: by request id (responses, the connected event) and by name (pushes, events).</summary>
public sealed class EventManager
{
    private readonly Dictionary<uint, Action<Message>> _intMap = [];
    private readonly Dictionary<string, Action<Message>> _strMap = new(StringComparer.Ordinal);

    internal int PendingCount => _intMap.Count;

    internal bool HasInt(uint id) => _intMap.ContainsKey(id);

    /// <summary>Adds a callback under an id; an id already present is an error.</summary>
    public void Int_AddEvent(uint id, Action<Message> callback)
    {
        if (!_intMap.TryAdd(id, callback)) throw new InvalidOperationException($"Request id {id} is already waiting for a response");
    }

    public void Int_RemoveEvent(uint id) => _intMap.Remove(id);

    /// <summary>Runs the callback of id once: it is removed before it runs.</summary>
    public void Int_InvokeEvent(uint id, Message data)
    {
        if (_intMap.Remove(id, out var callback)) callback(data);
    }

    public void Int_ClearMap() => _intMap.Clear();

    /// <summary>Drops every id callback but those of the given ids.</summary>
    internal void Int_KeepOnly(IReadOnlySet<uint> ids)
    {
        foreach (var id in _intMap.Keys.Where(id => !ids.Contains(id)).ToList()) _intMap.Remove(id);
    }

    /// <summary>One listener per name: the latest wins.</summary>
    public void Str_AddEvent(string eventName, Action<Message> callback)
    {
        _strMap.Remove(eventName);
        Zel.Engine.ConsoleLog.Info("Str_AddEvent eventName:" + eventName);
        _strMap.Add(eventName, callback);
    }

    public void Str_RemoveEvent(string eventName)
    {
        Zel.Engine.ConsoleLog.Info("Str_RemoveEvent eventName:" + eventName);
        _strMap.Remove(eventName);
    }

    public void Str_InvokeEvent(string eventName, Message msg)
    {
        if (_strMap.TryGetValue(eventName, out var callback)) callback(msg);
        else Zel.Engine.ConsoleLog.Info("Str_InvokeEvent: Dont register this push:" + eventName);
    }

    public void Str_ClearMap() => _strMap.Clear();

    public void Dispose()
    {
        Int_ClearMap();
        Str_ClearMap();
    }
}
