using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Callbacks;

/// <summary>
/// A host-held reference to a Lua value (registry slot). When the host drops it, the finalizer only
/// queues the slot; <see cref="LuaEnv.Tick"/> releases it on the main thread.
/// </summary>
internal abstract unsafe class LuaRef
{
    internal readonly LuaEnv Env;
    internal readonly int Ref;

    protected LuaRef(LuaEnv env, int reference) { Env = env; Ref = reference; }

    ~LuaRef() { Env.QueueRelease(this); }

    internal void PushValue(IntPtr L) => rawgeti(L, LUA_REGISTRYINDEX, Ref);

    /// <summary>Called on the main thread when the slot is released (drops cache entries).</summary>
    internal virtual void OnReleased() { }
}
