using System.Runtime.CompilerServices;

namespace Zel.Lua.Binding;

/// <summary>When and where the compiled invokers of the fast path are built.</summary>
internal static class FastPath
{
    /// <summary>
    /// On: a member's first calls go through reflection; from its second call the compiler thread
    /// builds its invoker (the first expression-tree compile of a process costs tens of milliseconds, which
    /// would otherwise land on the first call). Off: compile on first use, on the calling thread.
    /// </summary>
    internal static bool CompileInBackground = true;

    private static readonly Queue<Action> Pending = new();
    private static bool _running;

    /// <summary>Runs work on the process's one compiler thread, started with the first request.</summary>
    internal static void Enqueue(Action work)
    {
        lock (Pending)
        {
            Pending.Enqueue(work);
            if (_running) { Monitor.Pulse(Pending); return; }
            _running = true;
        }
        new Thread(Drain) { IsBackground = true, Name = "Zel.Lua compiler", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private static void Drain()
    {
        while (true)
        {
            Action work;
            lock (Pending)
            {
                while (Pending.Count == 0) Monitor.Wait(Pending);
                work = Pending.Dequeue();
            }
            work();
        }
    }
}

/// <summary>
/// A fast-path delegate that is served by its reflective twin until the compiled one is ready.
/// The compiled delegate is published once, with a volatile write, and never changes afterwards.
/// </summary>
internal sealed class Tiered<T> where T : Delegate
{
    private readonly Func<T> _compile, _reflective;
    private T? _compiled;
    private int _calls;

    public Tiered(Func<T> compile, Func<T> reflective) { _compile = compile; _reflective = reflective; }

    public bool IsCompiled => Volatile.Read(ref _compiled) != null;

    public T Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _compiled ?? Start();
    }

    /// <summary>The delegate to call now; <paramref name="settled"/> is true once it is the compiled one, which callers may keep.</summary>
    public T Get(out bool settled)
    {
        var compiled = Volatile.Read(ref _compiled);
        settled = compiled != null;
        return compiled ?? Start();
    }

    private T Start()
    {
        if (!FastPath.CompileInBackground) return _compiled = _compile();
        // From the second call on: a member used once (setup code) is never compiled.
        if (Interlocked.Increment(ref _calls) == 2) FastPath.Enqueue(Publish);
        return _reflective();
    }

    private void Publish()
    {
        T built;
        // A member the compiler cannot build keeps its reflective invoker, which behaves the same.
        try { built = _compile(); }
        catch (Exception) { built = _reflective(); }
        Volatile.Write(ref _compiled, built);
    }
}
