/*
 * Compares the cost of crossing between Lua and .NET in several Lua bindings, in both directions.
 * The abstract base prepares one environment per engine, each defining a global Lua function
 * `run`, and holds the benchmarks that its derived classes inherit. A derived class supplies the
 * loop text and the host bindings, then loads the loop into the floor state itself and adds the
 * baseline. Callbacks from host to Lua are measured separately, without a loop, by one call per
 * invocation.
 */
using BenchmarkDotNet.Attributes;
using MoonSharp.Interpreter;
using Zel.Lua;

namespace Zel.Bench.Lua;

/// <summary>A Lua loop of 1000 operations run on every engine; results are per operation.</summary>
public abstract class LoopBenchmarks
{
    /// <summary>
    /// Setup creates this state but does not load the loop into it; a derived class must do so
    /// before its baseline can call `run`.
    /// </summary>
    protected KeraLua.Lua Floor = null!;
    // Never read: holds the floor's callbacks so the collector cannot free delegates native Lua still calls.
    private KeraLua.LuaFunction[] _keep = null!;
    private LuaEnv _fast = null!, _unlimited = null!, _slow = null!;
    private Action _fastRun = null!, _unlimitedRun = null!, _slowRun = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaRun = null!;
    private Script _moon = null!;
    private DynValue _moonRun = null!;

    /// <summary>
    /// The host bindings are installed before each loop is loaded. MoonSharp takes its own loop
    /// text because its bindings may be spelled differently in Lua.
    /// </summary>
    protected void Setup(string loop, Action<NLua.Lua> prepareNLua, Action<Script> prepareMoon, string moonLoop)
    {
        Floor = Setups.KeraLuaFloor(out _keep);
        (_fast, _fastRun) = Zel(true, loop);
        (_unlimited, _unlimitedRun) = Zel(true, loop);
        // The floors run without a hook; the call time limit's count hook slows every Lua instruction.
        _unlimited.CallTimeLimit = TimeSpan.Zero;
        (_slow, _slowRun) = Zel(false, loop);
        _nlua = new NLua.Lua();
        prepareNLua(_nlua);
        _nlua.DoString(loop);
        _nluaRun = _nlua.GetFunction("run");
        _moon = new Script();
        prepareMoon(_moon);
        _moon.DoString(moonLoop);
        _moonRun = _moon.Globals.Get("run");
    }

    /// <summary>
    /// Returns the environment with the delegate, since the caller must keep it alive while calling
    /// `run` and dispose it afterwards.
    /// </summary>
    private static (LuaEnv, Action) Zel(bool fast, string loop)
    {
        var env = Setups.Zel(fast);
        env.DoString(loop);
        return (env, env.GetGlobal<Action>("run")!);
    }

    /// <summary>
    /// MoonSharp is a managed interpreter, so its script needs no disposal here, unlike the native
    /// Lua states.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() { _fast.Dispose(); _unlimited.Dispose(); _slow.Dispose(); Floor.Dispose(); _nlua.Dispose(); }

    /// <summary>
    /// One invocation runs the whole Lua loop, and BenchmarkDotNet divides its time by the
    /// operation count, which must therefore match the iterations in the loop text.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Setups.Loop)] public void Zel_Generated() => _fastRun();
    [Benchmark(OperationsPerInvoke = Setups.Loop)] public void Zel_Generated_NoTimeLimit() => _unlimitedRun();
    [Benchmark(OperationsPerInvoke = Setups.Loop)] public void Zel_Reflection() => _slowRun();
    [Benchmark(OperationsPerInvoke = Setups.Loop)] public void NLua() => _nluaRun.Call();
    [Benchmark(OperationsPerInvoke = Setups.Loop)] public void MoonSharp() => _moon.Call(_moonRun);
}

/// <summary>Lua → host static int Add(int, int), per call inside a Lua loop.</summary>
[ShortRunJob]
public class StaticCallBenchmarks : LoopBenchmarks
{
    private KeraLua.Lua _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        // NLua binds the method under the global name `ADD`, which the loop calls as it stands.
        // MoonSharp reaches it as a static member of `Calc`, so each `ADD` in its text becomes
        // `Calc.Add`.
        Setup(Setups.CallLoop,
            nlua => nlua.RegisterFunction("ADD", typeof(BenchCalc).GetMethod(nameof(BenchCalc.Add))),
            moon => { UserData.RegisterType(typeof(BenchCalc)); moon.Globals["Calc"] = UserData.CreateStatic(typeof(BenchCalc)); },
            Setups.CallLoop.Replace("ADD", "Calc.Add"));
        Floor.DoString(Setups.CallLoop);
        // A second KeraLua state runs the same loop with the callbacks of `RawFloor`, so the two
        // floors differ only in how the host side is registered.
        _raw = new KeraLua.Lua();
        RawFloor.Register(_raw);
        _raw.DoString(Setups.CallLoop);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Setups.Loop)] public void Floor_KeraLua() => Setups.RunGlobal(Floor, "run");
    [Benchmark(OperationsPerInvoke = Setups.Loop)] public void Floor_RawUnmanaged() => Setups.RunGlobal(_raw, "run");
}

/// <summary>Lua reading an int property of a host object, per read inside a Lua loop.</summary>
[ShortRunJob]
public class PropertyReadBenchmarks : LoopBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        Setup(Setups.ReadLoop,
            nlua => nlua["obj"] = new BenchObject(),
            moon => { UserData.RegisterType<BenchObject>(); moon.Globals["obj"] = new BenchObject(); },
            Setups.ReadLoop);
        Floor.DoString(Setups.ReadLoop);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Setups.Loop)] public void Floor_KeraLuaIndex() => Setups.RunGlobal(Floor, "run");
}

/// <summary>Host → Lua: one callback call with one string argument.</summary>
[ShortRunJob]
public class CallbackBenchmarks
{
    private KeraLua.Lua _floor = null!;
    private int _floorRef;
    private LuaEnv _zel = null!;
    private LFuncString _callback = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaFn = null!;
    private Script _moon = null!;
    private DynValue _moonFn = null!;
    private const string Code = "n = 0; function cb(s) n = n + 1 end";

    [GlobalSetup]
    public void Setup()
    {
        _floor = new KeraLua.Lua();
        _floor.DoString(Code);
        _floor.GetGlobal("cb");
        // Ref pops the function off the stack and keeps it in the registry under an integer key,
        // so the benchmark avoids a global lookup by name.
        _floorRef = _floor.Ref(KeraLua.LuaRegistry.Index);
        _zel = Setups.Zel(fast: true);
        _zel.DoString(Code);
        _callback = _zel.GetGlobal<LFuncString>("cb")!;
        _nlua = new NLua.Lua();
        _nlua.DoString(Code);
        _nluaFn = _nlua.GetFunction("cb");
        _moon = new Script();
        _moon.DoString(Code);
        _moonFn = _moon.Globals.Get("cb");
    }

    [GlobalCleanup]
    public void Cleanup() { _zel.Dispose(); _floor.Dispose(); _nlua.Dispose(); }

    [Benchmark(Baseline = true)]
    public void Floor_KeraLuaPCall()
    {
        // Pushes the function, then its argument; PCall consumes both and asks for no results, so
        // a successful call leaves the stack at its earlier height however often this repeats.
        _floor.RawGetInteger(KeraLua.LuaRegistry.Index, _floorRef);
        _floor.PushString("hello");
        if (_floor.PCall(1, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException();
    }

    [Benchmark] public void Zel_LFuncString() => _callback("hello");
    [Benchmark] public void NLua() => _nluaFn.Call("hello");
    [Benchmark] public void MoonSharp() => _moon.Call(_moonFn, "hello");
}
