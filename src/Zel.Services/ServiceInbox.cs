using System.Collections.Concurrent;
using Zel.Engine;

namespace Zel.Services;

/// <summary>
/// Where the stand-ins' workers hand over what must happen on the main thread (answers to the scene):
/// posted from any thread, run at the start of a later frame once their delay on the engine's clock has
/// passed, in posting order. Nothing posted ever runs inside the call that posted it.
/// </summary>
public sealed class ServiceInbox : EngineSystem
{
    private readonly ConcurrentQueue<(Action Call, double Delay)> _posted = new();
    private readonly List<(double Due, Action Call)> _waiting = new();

    public override int Order => -900;

    public void Post(Action call, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(call);
        _posted.Enqueue((call, delaySeconds));
    }

    public override void OnInput(Zel.Engine.Engine engine)
    {
        double now = engine.Backend.Now;
        while (_posted.TryDequeue(out var p)) _waiting.Add((now + p.Delay, p.Call));
        for (int i = 0; i < _waiting.Count;)
        {
            var (due, call) = _waiting[i];
            if (due > now) { i++; continue; }
            _waiting.RemoveAt(i);
            try { call(); }
            catch (Exception e) { ConsoleLog.Error($"native side: a posted answer failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
