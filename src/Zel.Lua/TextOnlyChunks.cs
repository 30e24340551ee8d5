using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua;

/// <summary>
/// Replaces <c>load</c>, <c>loadfile</c> and <c>dofile</c> with text-only forms: precompiled chunks are
/// never verified by the interpreter, so crafted bytecode could corrupt memory. Asking for a binary mode
/// is a Lua error; a binary chunk given in text mode fails as Lua reports it.
/// </summary>
internal static unsafe class TextOnlyChunks
{
    private static ReadOnlySpan<byte> Code => """
local G, load, loadfile, error, select, type, find = ...
local function refuse_binary(mode, fname)
  if mode ~= nil and (type(mode) ~= "string" or find(mode, "b", 1, true)) then
    error(fname .. ": binary chunks are not accepted (mode must be \"t\")", 3)
  end
end
G.load = function(chunk, chunkname, mode, ...)
  refuse_binary(mode, "load")
  if select("#", ...) > 0 then return load(chunk, chunkname, "t", (...)) end
  return load(chunk, chunkname, "t")
end
G.loadfile = function(filename, mode, ...)
  refuse_binary(mode, "loadfile")
  if select("#", ...) > 0 then return loadfile(filename, "t", (...)) end
  return loadfile(filename, "t")
end
G.dofile = function(filename)
  local f, e = loadfile(filename, "t")
  if f == nil then error(e, 0) end
  return f()
end
"""u8;

    public static void Install(IntPtr L)
    {
        int top = gettop(L);
        if (LoadBuffer(L, Code, "=[zel.chunks]") != LUA_OK)
            throw new InvalidOperationException("text-only loaders: " + Native.LuaNative.ToString(L, -1));
        rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        foreach (var name in new[] { "load", "loadfile", "error", "select", "type" })
        {
            PushString(L, name);
            rawget(L, top + 2);
        }
        PushString(L, "string"); rawget(L, top + 2);
        PushString(L, "find"); rawget(L, -2);
        rotate(L, -2, 1);
        settop(L, -2);
        if (pcall(L, 7, 0, 0) != LUA_OK)
            throw new InvalidOperationException("text-only loaders: " + Native.LuaNative.ToString(L, -1));
        settop(L, top);
    }
}
